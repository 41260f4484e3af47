/*
 * Members are registered by chained calls that fill two name-to-delegate tables, and the bridge
 * side later looks them up by exact, case-sensitive name and runs the delegate.
 */
namespace Engine.Device;

/// <summary>An object on the far side of a <see cref="TableOsBridge"/>: named methods and fields answered by delegates.</summary>
public sealed class OsObject
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);

    public OsObject(string className) => ClassName = className;

    public string ClassName { get; }

    public OsObject Method(string name, Func<object?[], object?> body)
    {
        // Registering a name again replaces the earlier body, with no overloads by argument count.
        _methods[name] = body;
        return this;
    }

    public OsObject Field(string name, Func<object?> value)
    {
        _fields[name] = value;
        return this;
    }

    internal object? Invoke(string name, object?[] args) =>
        _methods.TryGetValue(name, out var body) ? body(args) : throw new OsBridgeException($"No method {name} on {ClassName}");

    /// <summary>
    /// The delegate runs on each read, so a value such as the locale stays current; a null result
    /// is returned, and only an unregistered name throws.
    /// </summary>
    internal object? Read(string name) =>
        _fields.TryGetValue(name, out var value) ? value() : throw new OsBridgeException($"No field {name} on {ClassName}");

    public override string ToString() => ClassName;
}
