namespace Engine.Device;

/// <summary>An OS class, member or object that the bridge cannot reach.</summary>
public sealed class OsBridgeException(string message) : Exception(message);
