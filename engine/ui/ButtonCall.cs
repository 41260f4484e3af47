using System.Globalization;
using System.Reflection;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A control binding from scene data: a public method, found by name, on a target component or object,
/// with no argument or one constant argument (a slot index, a flag, a text).
/// </summary>
public sealed class ButtonCall
{
    public ButtonCall() { }

    public ButtonCall(object? target, string method, object? argument = null)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    /// <summary>The component (or scene object) whose method runs.</summary>
    public object? Target { get; set; }

    public string Method { get; set; } = "";

    /// <summary>The one argument passed, converted to the parameter's type; none calls a parameterless method.</summary>
    public object? Argument { get; set; }

    /// <summary>
    /// Runs the method. A missing target, a destroyed component or object, or a method that is not there is
    /// written to the error log; an exception thrown by the method is logged and goes no further.
    /// </summary>
    /// <returns>True when the method ran to its end.</returns>
    public bool Invoke(string control)
    {
        switch (Target)
        {
            case null:
                Log.Error($"Control '{control}' has no target for '{Method}'.");
                return false;
            case Component c when !Component.IsAlive(c):
            case SceneObject o when !SceneObject.IsAlive(o):
                return false;
        }
        var method = Find(Target.GetType(), out var args);
        if (method is null)
        {
            Log.Error($"Control '{control}': {Target.GetType().Name} has no public method '{Method}' taking {(Argument is null ? "no argument" : Argument.GetType().Name)}.");
            return false;
        }
        try
        {
            method.Invoke(Target, args);
            return true;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException);
            return false;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    private MethodInfo? Find(Type type, out object?[]? args)
    {
        args = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != Method || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (Argument is null && ps.Length == 0) return m;
            if (Argument is not null && ps.Length == 1 && TryConvert(Argument, ps[0].ParameterType, out var value))
            {
                args = [value];
                return m;
            }
        }
        return null;
    }

    private static bool TryConvert(object value, Type type, out object? converted)
    {
        converted = null;
        if (type.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        if (value is not IConvertible || !(type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type.IsEnum))
            return false;
        try
        {
            converted = type.IsEnum
                ? Enum.ToObject(type, Convert.ToInt64(value, CultureInfo.InvariantCulture))
                : Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    public override string ToString() => Argument is null ? $"{Target}.{Method}()" : $"{Target}.{Method}({Argument})";
}
