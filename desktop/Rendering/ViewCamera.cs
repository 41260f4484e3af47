using System.Numerics;
using Engine.Runtime;

namespace Desktop.Rendering;

/// <summary>Where the scene is seen from, in world space (z away from the viewer, y up).</summary>
internal readonly record struct ViewCamera(Vector3 Position, Quaternion Rotation, float FieldOfViewDegrees, float Near, float Far)
{
    /// <summary>Used when the scene has no camera: in front of the plane z = 0, looking at it.</summary>
    public static readonly ViewCamera Default = new(new Vector3(0f, 2f, -12f), Quaternion.Identity,
        Camera.DefaultFieldOfView, Camera.DefaultNearClip, Camera.DefaultFarClip);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The view of the scene's first active camera, or <see cref="Default"/>.</summary>
    public static ViewCamera Of(EngineHost host)
    {
        foreach (var component in new SceneWalk(host))
            if (component is Camera camera && camera.IsActiveAndEnabled)
                return new ViewCamera(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView,
                    camera.NearClipPlane, camera.FarClipPlane);
        return Default;
    }
}
