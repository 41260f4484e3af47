using System.Numerics;

namespace Desktop.Rendering;

/// <summary>Where the scene is seen from, in world space (z away from the viewer, y up).</summary>
internal readonly record struct ViewCamera(Vector3 Position, Quaternion Rotation, float FieldOfViewDegrees)
{
    /// <summary>Used when the scene has no camera: in front of the plane z = 0, looking at it.</summary>
    public static readonly ViewCamera Default = new(new Vector3(0f, 2f, -12f), Quaternion.Identity, 60f);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}
