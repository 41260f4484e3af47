namespace Engine.Device;

/// <summary>
/// Calls into the operating system by class and member name: static fields and methods of named classes, and
/// methods and fields of the objects they return.
/// </summary>
/// <remarks>Every call is made anew; nothing obtained over the bridge is cached by the bridge. A class or
/// member that is not there fails with <see cref="OsBridgeException"/>.</remarks>
public interface IOsBridge
{
    /// <summary>The application's current activity object, the root of context lookups.</summary>
    object CurrentActivity { get; }

    object? GetStaticField(string className, string fieldName);
    object? CallStatic(string className, string methodName, params object?[] args);
    object? Call(object target, string methodName, params object?[] args);
    object? GetField(object target, string fieldName);
}
