namespace Engine.Input;

/// <summary>Where a touch is in its life during the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen in this frame.</summary>
    Began,
    /// <summary>The finger moved since the previous frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move since the previous frame.</summary>
    Stationary,
    /// <summary>The finger was lifted; reported for this one frame.</summary>
    Ended,
    /// <summary>The device gave the touch up (a system gesture took it); reported for this one frame.</summary>
    Canceled,
}
