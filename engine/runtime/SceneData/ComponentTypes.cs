using System.Reflection;

namespace Engine.Runtime.SceneData;

/// <summary>
/// The component types scene files may name: by full name, or by short name where that is unique
/// (twins with one class name in two namespaces must be named in full).
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public ComponentTypes Register(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition)
                Register(type);
        return this;
    }

    public ComponentTypes Register(Type type)
    {
        var fullName = type.FullName!.Replace('+', '.');
        if (!_byFullName.TryAdd(fullName, type)) return this;
        if (!_byName.TryGetValue(type.Name, out var list)) _byName[type.Name] = list = [];
        list.Add(type);
        return this;
    }

    /// <summary>Finds a type, or says why it cannot.</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (_byFullName.TryGetValue(name, out var type)) return type;
        if (_byName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); name it in full";
            return null;
        }
        problem = $"unknown component type '{name}'";
        return null;
    }
}
