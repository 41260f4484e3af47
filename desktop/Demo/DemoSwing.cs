using Engine.Audio;
using Engine.Physics;
using Engine.Render;
using Engine.Rope;
using Engine.Runtime;

namespace Desktop.Demo;

/// <summary>Counts the turns of the demo's swinging body, plays a tick at each one and labels the rope's length.</summary>
internal sealed class DemoSwing : Component
{
    /// <summary>Below this horizontal speed the body is taken to be at rest, not turning.</summary>
    public const float RestSpeed = 0.05f;

    public Rigidbody Body = null!;
    public ParticleRope Rope = null!;
    public WorldText? LengthLabel;
    public AudioClip? TurnSound;

    private int _lastDirection;

    /// <summary>How many times the body has turned at the top of a swing.</summary>
    public int Turns { get; private set; }

    protected override void Update()
    {
        if (LengthLabel is not null) LengthLabel.Text = $"{Rope.MeasuredLength:F2} m";
        float vx = Body.Velocity.X;
        if (MathF.Abs(vx) < RestSpeed) return;
        int direction = Math.Sign(vx);
        if (_lastDirection != 0 && direction != _lastDirection)
        {
            Turns++;
            GetComponent<AudioSource>()?.PlayOneShot(TurnSound);
        }
        _lastDirection = direction;
    }
}
