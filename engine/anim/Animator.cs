using System.Numerics;
using Engine.Runtime;

namespace Engine.Anim;

/// <summary>
/// Boolean parameters that drive tweens (<see cref="Tweens"/>, from scene data): setting a parameter starts
/// every tween bound to it toward that state's value, over its duration in game time, from where it is.
/// </summary>
/// <remarks>
/// When the animator starts, each tween's property is put at the value of its parameter's state (false unless
/// set before), so the scene's pose for each state comes from the data. A parameter set again to the value
/// it holds changes nothing; one set to the other value mid-way turns back from where it is.
/// </remarks>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public List<AnimatorTween> Tweens { get; } = [];

    /// <summary>True while any tween is still moving.</summary>
    public bool IsAnimating => Tweens.Exists(static t => t.Running);

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        if (GetBool(name) == value && _bools.ContainsKey(name)) return;
        _bools[name] = value;
        if (!Started) return;
        foreach (var tween in Tweens)
        {
            if (tween.Parameter != name) continue;
            var target = TargetOf(tween);
            if (target is null || AnimatorTween.Read(target, tween.Property) is not { } current) continue;
            tween.From = current;
            tween.To = tween.ValueFor(value);
            tween.Elapsed = 0f;
            tween.Running = true;
            if (tween.Duration <= 0f) Finish(tween, target);
        }
    }

    public Animator AddTween(AnimatorTween tween)
    {
        Tweens.Add(tween);
        return this;
    }

    protected override void Start()
    {
        // The host marks the component started just before this runs, so a SetBool from here on tweens.
        foreach (var tween in Tweens)
        {
            var target = TargetOf(tween);
            if (target is null) continue;
            tween.Running = false;
            AnimatorTween.Write(target, tween.Property, tween.ValueFor(GetBool(tween.Parameter)));
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var tween in Tweens)
        {
            if (!tween.Running) continue;
            var target = TargetOf(tween);
            if (target is null)
            {
                tween.Running = false;
                continue;
            }
            tween.Elapsed += dt;
            if (tween.Elapsed >= tween.Duration)
            {
                Finish(tween, target);
                continue;
            }
            float t = tween.Elapsed / tween.Duration;
            if (tween.Ease == TweenEase.Smooth) t = t * t * (3f - 2f * t);
            AnimatorTween.Write(target, tween.Property, Vector4.Lerp(tween.From, tween.To, t));
        }
    }

    private static void Finish(AnimatorTween tween, SceneObject target)
    {
        tween.Running = false;
        AnimatorTween.Write(target, tween.Property, tween.To);
    }

    private SceneObject? TargetOf(AnimatorTween tween)
    {
        var target = tween.Target ?? Object;
        return SceneObject.IsAlive(target) ? target : null;
    }
}
