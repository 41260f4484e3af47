using System.Numerics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>A bar whose handle, <see cref="Size"/> of its length, sits at <see cref="Value"/> along it (left to right).</summary>
public sealed class Scrollbar : Component
{
    private float _value;
    private float _size = 0.2f;
    private RectTransform? _handleRect;

    /// <summary>Position of the handle from 0 (left) to 1 (right); clamped.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Length of the handle as a fraction of the bar, 0 to 1; clamped.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    protected override void Awake() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (HandleRect is not { } handle) return;
        float start = _value * (1f - _size);
        handle.AnchorMin = new Vector2(start, 0f);
        handle.AnchorMax = new Vector2(start + _size, 1f);
    }
}
