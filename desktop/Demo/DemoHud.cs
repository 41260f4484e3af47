using System.Numerics;
using Engine.Runtime;
using Engine.UI;

namespace Desktop.Demo;

/// <summary>Drives the demo's canvas: a bar that fills and empties, a shine sweeping through the bar's mask, a
/// radial timer and a label with the swing count.</summary>
internal sealed class DemoHud : Component
{
    public const float CycleSeconds = 4f;
    public const float ShineTravel = 520f;

    public Image BarFill = null!;
    public RectTransform Shine = null!;
    public Image Timer = null!;
    public Text Label = null!;
    public DemoSwing? Swing;

    protected override void Update()
    {
        float phase = Time.TimeSinceStart / CycleSeconds % 1f;
        BarFill.FillAmount = phase < 0.5f ? phase * 2f : 2f - phase * 2f;
        Timer.FillAmount = phase;
        Shine.AnchoredPosition = new Vector2(-60f + phase * ShineTravel, 0f);
        if (Swing is not null) Label.Value = $"Swings: {Swing.Turns}";
    }
}
