using System.Numerics;
using Engine.Runtime;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A mesh collider, simulated as the convex hull of its vertices (given in the object's local space).
/// </summary>
/// <remarks>Without vertices it stands in as a unit cube, so a scene that forgot its mesh still has a solid object.</remarks>
public sealed class MeshCollider : Collider
{
    internal const string MissingVerticesWarning = "A mesh collider without vertices is simulated as a unit cube: ";

    private static readonly Vector3[] s_unitCube =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
    ];

    private Vector3[] _vertices = [];

    /// <summary>The mesh's vertices in local space; only their convex hull counts.</summary>
    public IReadOnlyList<Vector3> Vertices
    {
        get => _vertices;
        set { _vertices = value?.ToArray() ?? []; Rebuild(); }
    }

    internal override RigidBodyShape CreateLocalShape(Vector3 scale)
    {
        var source = _vertices;
        if (source.Length < 4)
        {
            Log.Warning(MissingVerticesWarning + Name);
            source = s_unitCube;
        }
        var points = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) points[i] = (source[i] * scale).ToJ();
        try
        {
            return new PointCloudShape(points);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return FlatBox(source, scale);
        }
    }

    /// <summary>A flat mesh (a quad, a line of points) has no volume: it stands in as its bounds, given a thickness.</summary>
    private static RigidBodyShape FlatBox(Vector3[] source, Vector3 scale)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in source)
        {
            min = Vector3.Min(min, v * scale);
            max = Vector3.Max(max, v * scale);
        }
        var size = Vector3.Max(max - min, new Vector3(PhysicsSystem.MinimumExtent));
        var box = new BoxShape(size.X, size.Y, size.Z);
        return new TransformedShape(box, ((min + max) * 0.5f).ToJ());
    }
}
