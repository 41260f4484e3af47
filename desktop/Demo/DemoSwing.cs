using System.Numerics;
using Engine.Audio;
using Engine.Render;
using Engine.Runtime;

namespace Desktop.Demo;

/// <summary>Swings the demo's body as a pendulum under its hook and lays the rope line from hook to body.</summary>
internal sealed class DemoSwing : Component
{
    public const float Gravity = 9.81f;
    public const float MaxAngleDegrees = 35f;
    public const int RopePoints = 12;

    public Transform Hook = null!;
    public Transform Body = null!;
    public LineRenderer Rope = null!;
    public float Length = 5f;
    public AudioClip? TurnSound;

    private int _lastDirection;

    /// <summary>How many times the body has turned at the top of a swing.</summary>
    public int Turns { get; private set; }

    protected override void Start()
    {
        Rope.PositionCount = RopePoints;
        Place(0f);
    }

    protected override void Update() => Place(Time.TimeSinceStart);

    private void Place(float t)
    {
        float omega = MathF.Sqrt(Gravity / Length);
        float angle = MaxAngleDegrees * MathUtil.Deg2Rad * MathF.Cos(omega * t);
        var hook = Hook.Position;
        Body.Position = hook + new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0f) * Length;
        Body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        for (int i = 0; i < RopePoints; i++)
            Rope.SetPosition(i, Vector3.Lerp(hook, Body.Position, i / (float)(RopePoints - 1)));

        int direction = Math.Sign(-MathF.Sin(omega * t));
        if (_lastDirection != 0 && direction != _lastDirection)
        {
            Turns++;
            GetComponent<AudioSource>()?.PlayOneShot(TurnSound);
        }
        if (direction != 0) _lastDirection = direction;
    }
}
