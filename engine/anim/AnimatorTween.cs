using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Anim;

/// <summary>
/// A tween from scene data: while the boolean <see cref="Parameter"/> is true the property moves to
/// <see cref="WhenTrue"/>, while it is false to <see cref="WhenFalse"/>, taking <see cref="Duration"/> seconds
/// of game time from wherever it is when the parameter changes.
/// </summary>
/// <remarks>Values are four floats: positions and scales use x, y, z; colours r, g, b, a.</remarks>
public sealed class AnimatorTween
{
    public string Parameter { get; set; } = "";
    public TweenProperty Property { get; set; }

    /// <summary>The object moved; none means the animator's own object.</summary>
    public SceneObject? Target { get; set; }

    public Vector4 WhenFalse { get; set; }
    public Vector4 WhenTrue { get; set; }

    /// <summary>Seconds of game time; 0 or less jumps at once.</summary>
    public float Duration { get; set; }

    public TweenEase Ease { get; set; } = TweenEase.Linear;

    // Run state, owned by the animator.
    internal Vector4 From;
    internal Vector4 To;
    internal float Elapsed;
    internal bool Running;

    public static AnimatorTween Position(string parameter, Vector3 whenFalse, Vector3 whenTrue, float duration, SceneObject? target = null) =>
        new() { Parameter = parameter, Property = TweenProperty.Position, WhenFalse = new(whenFalse, 0), WhenTrue = new(whenTrue, 0), Duration = duration, Target = target };

    public static AnimatorTween Scale(string parameter, Vector3 whenFalse, Vector3 whenTrue, float duration, SceneObject? target = null) =>
        new() { Parameter = parameter, Property = TweenProperty.Scale, WhenFalse = new(whenFalse, 0), WhenTrue = new(whenTrue, 0), Duration = duration, Target = target };

    public static AnimatorTween Color(string parameter, Color whenFalse, Color whenTrue, float duration, SceneObject? target = null) =>
        new() { Parameter = parameter, Property = TweenProperty.Color, WhenFalse = whenFalse.ToVector(), WhenTrue = whenTrue.ToVector(), Duration = duration, Target = target };

    public Vector4 ValueFor(bool state) => state ? WhenTrue : WhenFalse;

    /// <summary>The current value of the property on the target, or none when the target cannot take it.</summary>
    internal static Vector4? Read(SceneObject obj, TweenProperty property)
    {
        switch (property)
        {
            case TweenProperty.Position:
                if (obj.GetComponent<RectTransform>() is { } rt) return new Vector4(rt.AnchoredPosition, obj.Transform.LocalPosition.Z, 0);
                return new Vector4(obj.Transform.LocalPosition, 0);
            case TweenProperty.Scale:
                return new Vector4(obj.Transform.LocalScale, 0);
            default:
                return obj.GetComponent<Graphic>() is { } g ? g.Color.ToVector() : null;
        }
    }

    internal static void Write(SceneObject obj, TweenProperty property, Vector4 value)
    {
        switch (property)
        {
            case TweenProperty.Position:
                if (obj.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(value.X, value.Y);
                else obj.Transform.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenProperty.Scale:
                obj.Transform.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            default:
                // Walked in place: this runs every frame of a colour tween, and a component list per frame is garbage.
                var color = Engine.Render.Color.FromVector(value);
                var components = obj.Components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is Graphic g && !g.IsDestroyed) g.Color = color;
                break;
        }
    }
}
