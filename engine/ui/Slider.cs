using System.Numerics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>A bar showing a value between a minimum and a maximum by the width of its fill rectangle.</summary>
public sealed class Slider : Component
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public float MinValue
    {
        get => _min;
        set { _min = value; Value = _value; }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Value = _value; }
    }

    /// <summary>The value, clamped to the range from <see cref="MinValue"/> to <see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
            _value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
            UpdateVisuals();
        }
    }

    /// <summary>The value as a fraction of the range, 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Stretched from the left edge to the value's fraction of the width.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>Anchored at the value's fraction of the width.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    protected override void Awake() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is { } fill)
        {
            fill.AnchorMin = Vector2.Zero;
            fill.AnchorMax = new Vector2(t, 1f);
        }
        if (HandleRect is { } handle)
        {
            handle.AnchorMin = new Vector2(t, 0f);
            handle.AnchorMax = new Vector2(t, 1f);
        }
    }
}
