namespace Engine.Physics;

/// <summary>
/// The project's physics layers: numbers 0 to 31, each with an optional name, and one symmetric table of which
/// layers meet. Layers that do not meet pass through each other, do not trigger each other and are not seen by
/// each other's ray queries with a layer mask.
/// </summary>
/// <remarks>Every pair meets until the project data says otherwise.</remarks>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const int AllLayers = ~0;
    public const string DefaultLayerName = "Default";

    private readonly string[] _names = new string[Count];
    private readonly uint[] _meets = new uint[Count];

    public PhysicsLayers()
    {
        Array.Fill(_names, "");
        Array.Fill(_meets, uint.MaxValue);
        _names[0] = DefaultLayerName;
    }

    /// <summary>Names a layer (scene/project data). An empty name unnames it.</summary>
    public PhysicsLayers SetName(int layer, string name)
    {
        Check(layer);
        _names[layer] = name ?? "";
        return this;
    }

    /// <summary>The layer's name, or an empty text for an unnamed one.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The number of the layer with this exact name, or -1 when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(_names, name);
    }

    /// <summary>Sets whether two layers meet (both directions).</summary>
    public PhysicsLayers SetMeet(int a, int b, bool meet)
    {
        Check(a);
        Check(b);
        if (meet)
        {
            _meets[a] |= 1u << b;
            _meets[b] |= 1u << a;
        }
        else
        {
            _meets[a] &= ~(1u << b);
            _meets[b] &= ~(1u << a);
        }
        return this;
    }

    public bool Meet(int a, int b) => (uint)a < Count && (uint)b < Count && (_meets[a] & (1u << b)) != 0;

    /// <summary>The bit mask of the layers that meet <paramref name="layer"/>.</summary>
    public int MaskOf(int layer) => (uint)layer < Count ? unchecked((int)_meets[layer]) : 0;

    private static void Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }
}
