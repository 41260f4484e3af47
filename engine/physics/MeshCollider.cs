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
        return new PointCloudShape(points);
    }
}
