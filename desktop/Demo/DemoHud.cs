using System.Numerics;
using Engine.Render;
using Engine.Runtime;

namespace Desktop.Demo;

/// <summary>A bar that fills and empties with time and a label with the swing count.</summary>
internal sealed class DemoHud : Component
{
    public const float BarWidth = 4f;
    public const float CycleSeconds = 4f;

    public Transform BarFill = null!;
    public WorldText Label = null!;
    public DemoSwing Swing = null!;

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Fill { get; private set; }

    protected override void Update()
    {
        float phase = Time.TimeSinceStart / CycleSeconds % 1f;
        Fill = phase < 0.5f ? phase * 2f : 2f - phase * 2f;
        float width = MathF.Max(Fill * BarWidth, 0.001f);
        BarFill.LocalScale = new Vector3(width, 1f, 1f);
        BarFill.LocalPosition = new Vector3((width - BarWidth) / 2f, 0f, -0.01f);
        Label.Text = $"Swings: {Swing.Turns}";
    }
}
