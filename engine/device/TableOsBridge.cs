/*
 * Static reads and calls look up a class name in a table, instance ones cast their target, and
 * both end in an `OsObject` that does the work. Registration creates class entries on demand and
 * returns the bridge for chaining. Lookups create nothing, so a class must be registered before it
 * is used.
 */
namespace Engine.Device;

/// <summary>
/// An OS bridge answered from a table of classes and objects. The desktop fills one from the machine
/// (<see cref="DesktopOsBridge"/>); tests fill their own.
/// </summary>
public sealed class TableOsBridge : IOsBridge
{
    /// <summary>
    /// Keys match by exact case; each value holds one class's static members.
    /// </summary>
    private readonly Dictionary<string, OsObject> _classes = new(StringComparer.Ordinal);

    public TableOsBridge(OsObject currentActivity) => CurrentActivity = currentActivity;

    public object CurrentActivity { get; }

    public TableOsBridge StaticField(string className, string fieldName, Func<object?> value)
    {
        Class(className).Field(fieldName, value);
        return this;
    }

    public TableOsBridge StaticMethod(string className, string methodName, Func<object?[], object?> body)
    {
        Class(className).Method(methodName, body);
        return this;
    }

    public object? GetStaticField(string className, string fieldName) => Find(className).Read(fieldName);

    public object? CallStatic(string className, string methodName, params object?[] args) => Find(className).Invoke(methodName, args);

    public object? Call(object target, string methodName, params object?[] args) => AsOsObject(target).Invoke(methodName, args);

    public object? GetField(object target, string fieldName) => AsOsObject(target).Read(fieldName);

    /// <summary>
    /// Gets or creates, so registering two members under one class name puts both on the same
    /// object.
    /// </summary>
    private OsObject Class(string className)
    {
        if (!_classes.TryGetValue(className, out var cls)) _classes[className] = cls = new OsObject(className);
        return cls;
    }

    private OsObject Find(string className) =>
        _classes.TryGetValue(className, out var cls) ? cls : throw new OsBridgeException($"Class not found: {className}");

    /// <summary>
    /// A null target fails the cast too, giving "Not an OS object: null".
    /// </summary>
    private static OsObject AsOsObject(object? target) =>
        target as OsObject ?? throw new OsBridgeException($"Not an OS object: {target?.GetType().Name ?? "null"}");
}
