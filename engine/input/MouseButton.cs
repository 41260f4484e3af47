namespace Engine.Input;

/// <summary>Mouse buttons by number: 0 is the primary button.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
