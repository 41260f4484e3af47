namespace Engine.Anim;

/// <summary>How a tween's progress maps to its value.</summary>
public enum TweenEase
{
    Linear = 0,
    /// <summary>Starts and ends gently (smoothstep).</summary>
    Smooth = 1,
}
