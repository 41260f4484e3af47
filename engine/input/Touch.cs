using System.Numerics;

namespace Engine.Input;

/// <summary>One touch as the game reads it in the current frame.</summary>
/// <param name="FingerId">Stable id of the finger for the whole gesture.</param>
/// <param name="Position">Screen position in pixels, origin at the bottom left, y up.</param>
/// <param name="DeltaPosition">Movement since the previous frame, in pixels.</param>
/// <param name="Phase">Where the touch is in its life in this frame.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
