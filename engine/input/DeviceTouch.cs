using System.Numerics;

namespace Engine.Input;

/// <summary>A contact as a device reports it: the finger's id and where it is now.</summary>
/// <param name="Id">Stable id of the contact while it lasts.</param>
/// <param name="Position">Pixels, origin at the bottom left, y up.</param>
/// <param name="Canceled">The device gave the contact up; it is reported as canceled and then forgotten.</param>
public readonly record struct DeviceTouch(int Id, Vector2 Position, bool Canceled = false);
