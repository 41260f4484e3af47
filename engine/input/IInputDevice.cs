namespace Engine.Input;

/// <summary>
/// The device behind the input layer: the desktop's window, or a scripted fake in tests. Read once per frame,
/// before any pointer routing and before the frame steps.
/// </summary>
public interface IInputDevice
{
    /// <summary>Writes the device's state at this moment into <paramref name="state"/>.</summary>
    /// <remarks>The state object is reused from frame to frame and keeps what the previous call wrote: a device
    /// may update only what changed, but it must clear <see cref="InputDeviceState.Touches"/> itself when it
    /// reports contacts afresh. Positions are pixels with the origin at the bottom left and y up.</remarks>
    void Read(InputDeviceState state);
}
