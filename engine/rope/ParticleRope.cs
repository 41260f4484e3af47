using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Rope;

/// <summary>
/// A rope between two bodies (the hook at its start, the player at its end), simulated at the fixed step.
/// </summary>
/// <remarks>
/// Two parts work together. The pull on the bodies is a tension-only spring-damper along the line between them:
/// nothing while the bodies are closer than the rest length, and a pull that grows with the stretch once they are
/// farther apart, so a heavier load or a sudden shortening stretches the rope more. It is solved implicitly, which
/// keeps it stable at the fixed step for any mass and any shortening. The look and the measured length come from
/// a chain of particles (Verlet with distance limits) pinned to both bodies: slack it sags, taut it is straight
/// and as long as the distance between the bodies.
/// </remarks>
public sealed class ParticleRope : Component
{
    public const float DefaultCapacity = 30f;
    public const float DefaultStiffness = 400f;
    public const float DefaultDampingRatio = 1f;
    public const int DefaultParticleCount = 16;
    public const int MinimumParticleCount = 2;

    /// <summary>Chain relaxation passes per step; enough for the chain to come straight when the rope is taut.</summary>
    public const int ChainIterations = 30;

    /// <summary>Fraction of a particle's velocity lost per step, so a slack chain calms down.</summary>
    public const float ChainDamping = 0.02f;

    private Vector3[] _points = [];
    private Vector3[] _previous = [];
    private int _particleCount = DefaultParticleCount;
    private float _capacity = DefaultCapacity;
    private float _restLength;

    /// <summary>The body at the rope's start (the hook).</summary>
    public Rigidbody? StartBody { get; set; }

    /// <summary>The body at the rope's end (the player).</summary>
    public Rigidbody? EndBody { get; set; }

    /// <summary>The longest rest length the rope can take, in metres.</summary>
    public float Capacity
    {
        get => _capacity;
        set
        {
            _capacity = float.IsFinite(value) ? MathF.Max(0f, value) : DefaultCapacity;
            if (_restLength > _capacity) _restLength = _capacity;
        }
    }

    /// <summary>The rest length in metres; changed only through <see cref="SetRestLength"/>.</summary>
    public float RestLength => _restLength;

    /// <summary>Pull per metre of stretch, in newtons.</summary>
    public float Stiffness { get; set; } = DefaultStiffness;

    /// <summary>1 damps the stretch critically (no bouncing); less lets the load bob on the rope.</summary>
    public float DampingRatio { get; set; } = DefaultDampingRatio;

    /// <summary>Particles of the drawn chain, both ends included (at least 2).</summary>
    public int ParticleCount
    {
        get => _particleCount;
        set
        {
            _particleCount = Math.Max(MinimumParticleCount, value);
            _points = [];
        }
    }

    /// <summary>The pull the rope exerted on the last step, in newtons.</summary>
    public float Tension { get; private set; }

    /// <summary>
    /// Sets the rest length, clamped to the range from 0 to <see cref="Capacity"/>. The change is sudden: a shorter
    /// length pulls at once.
    /// </summary>
    public void SetRestLength(float length)
    {
        if (float.IsNaN(length)) return;
        _restLength = Math.Clamp(length, 0f, _capacity);
    }

    /// <summary>The length of the simulated chain, measured now (its ends at the bodies' current positions).</summary>
    /// <remarks>The chain's own solver error is taken out: it is never shorter than the straight line between the
    /// bodies, a slack chain is never longer than the rest length, and a taut one is straight.</remarks>
    public float MeasuredLength
    {
        get
        {
            if (!TryAnchors(out var a, out var b)) return 0f;
            EnsureChain(a, b);
            int last = _points.Length - 1;
            float length = 0f;
            var from = a;
            for (int i = 1; i < last; i++)
            {
                length += Vector3.Distance(from, _points[i]);
                from = _points[i];
            }
            length += Vector3.Distance(from, b);
            float distance = Vector3.Distance(a, b);
            return Math.Clamp(length, distance, MathF.Max(distance, _restLength));
        }
    }

    /// <summary>Measured length minus rest length.</summary>
    public float Stretch => MeasuredLength - _restLength;

    /// <summary>The chain's points from start to end, for drawing a line through them.</summary>
    public IReadOnlyList<Vector3> Points
    {
        get
        {
            if (!TryAnchors(out var a, out var b)) return [];
            EnsureChain(a, b);
            _points[0] = a;
            _points[^1] = b;
            return _points;
        }
    }

    protected override void FixedUpdate()
    {
        Tension = 0f;
        if (!TryAnchors(out var a, out var b)) return;
        float dt = Time.FixedDeltaTime;
        Pull(a, b, dt);
        EnsureChain(a, b);
        StepChain(a, b, dt);
    }

    /// <summary>The tension-only spring-damper on the two bodies, one implicit step.</summary>
    private void Pull(Vector3 a, Vector3 b, float dt)
    {
        Tension = 0f;
        var delta = b - a;
        float distance = delta.Length();
        float stretch = distance - _restLength;
        if (stretch <= 0f || distance < 1e-6f) return;

        var start = StartBody!;
        var end = EndBody!;
        // A body out of the world (its object hidden) would bank every pull as velocity and leap when it comes back.
        if (!start.IsInWorld || !end.IsInWorld) return;
        float invStart = start.IsKinematic ? 0f : 1f / start.Mass;
        float invEnd = end.IsKinematic ? 0f : 1f / end.Mass;
        float invSum = invStart + invEnd;
        if (invSum <= 0f) return;

        var n = delta / distance;
        float separating = Vector3.Dot(end.Velocity - start.Velocity, n);
        float k = MathF.Max(0f, Stiffness);
        float c = 2f * MathF.Max(0f, DampingRatio) * MathF.Sqrt(k / invSum);
        // Impulse j with the stretch and separating speed taken at the end of the step:
        // j = dt * (k * (s + dt * v') + c * v'), where v' = v - j * invSum.
        float j = dt * (k * stretch + (k * dt + c) * separating) / (1f + dt * (k * dt + c) * invSum);
        if (!(j > 0f)) return;
        Tension = j / dt;
        start.AddImpulse(n * j);
        end.AddImpulse(-n * j);
    }

    private void StepChain(Vector3 a, Vector3 b, float dt)
    {
        var gravity = (PhysicsSystem.Of(Object)?.Gravity ?? PhysicsSystem.DefaultGravity) * (dt * dt);
        int last = _points.Length - 1;
        for (int i = 1; i < last; i++)
        {
            var p = _points[i];
            var v = (p - _previous[i]) * (1f - ChainDamping);
            _previous[i] = p;
            _points[i] = p + v + gravity;
        }
        _points[0] = _previous[0] = a;
        _points[last] = _previous[last] = b;

        // A rope limits distance but never pushes: a segment shorter than its share of the rest length is left alone.
        float segment = _restLength / last;
        for (int iteration = 0; iteration < ChainIterations; iteration++)
        {
            for (int i = 0; i < last; i++)
            {
                var d = _points[i + 1] - _points[i];
                float length = d.Length();
                if (length <= segment || length < 1e-9f) continue;
                float w0 = i == 0 ? 0f : 1f;
                float w1 = i + 1 == last ? 0f : 1f;
                float w = w0 + w1;
                if (w == 0f) continue;
                var correction = d * ((length - segment) / (length * w));
                _points[i] += correction * w0;
                _points[i + 1] -= correction * w1;
            }
        }
    }

    private bool TryAnchors(out Vector3 a, out Vector3 b)
    {
        if (StartBody is null || EndBody is null || !IsAlive(StartBody) || !IsAlive(EndBody))
        {
            a = b = default;
            return false;
        }
        a = StartBody.Position;
        b = EndBody.Position;
        return true;
    }

    /// <summary>Lays the chain straight between the ends the first time (and after a change of particle count).</summary>
    private void EnsureChain(Vector3 a, Vector3 b)
    {
        if (_points.Length == _particleCount) return;
        _points = new Vector3[_particleCount];
        _previous = new Vector3[_particleCount];
        for (int i = 0; i < _particleCount; i++)
            _points[i] = _previous[i] = Vector3.Lerp(a, b, i / (float)(_particleCount - 1));
    }
}
