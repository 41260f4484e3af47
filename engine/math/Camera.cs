using System.Numerics;

namespace Engine.Runtime;

/// <summary>
/// A perspective camera on its object: it sits at the transform's position and looks along the transform's forward
/// axis, with the transform's right axis to the right of the screen and its up axis up.
/// </summary>
/// <remarks>
/// The game plays in the plane z = 0 seen from the front: a camera at negative z with no rotation looks along +z
/// with world x to the right and y up. Screen positions are pixels with the origin at the bottom left and y up;
/// the desktop sets the viewport size from its window.
/// </remarks>
public sealed class Camera : Component
{
    public const float DefaultFieldOfView = 60f;
    public const float DefaultNearClip = 0.3f;
    public const float DefaultFarClip = 1000f;
    public const int DefaultPixelWidth = 1280;
    public const int DefaultPixelHeight = 720;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = DefaultFieldOfView;

    public float NearClipPlane { get; set; } = DefaultNearClip;
    public float FarClipPlane { get; set; } = DefaultFarClip;

    /// <summary>Viewport width in pixels.</summary>
    public int PixelWidth { get; set; } = DefaultPixelWidth;

    /// <summary>Viewport height in pixels.</summary>
    public int PixelHeight { get; set; } = DefaultPixelHeight;

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    private float TanHalfHeight => MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>
    /// The six planes of the view volume in the order left, right, bottom, top, near, far, each with its normal
    /// pointing into the volume.
    /// </summary>
    public Plane[] ViewPlanes()
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        float tanY = TanHalfHeight;
        float tanX = tanY * Aspect;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        Plane Side(Vector3 cameraNormal)
        {
            var n = Vector3.Normalize(Vector3.Transform(cameraNormal, rotation));
            return new Plane(n, -Vector3.Dot(n, position));
        }

        return
        [
            Side(new Vector3(1f, 0f, tanX)),
            Side(new Vector3(-1f, 0f, tanX)),
            Side(new Vector3(0f, 1f, tanY)),
            Side(new Vector3(0f, -1f, tanY)),
            new Plane(forward, -Vector3.Dot(forward, position + forward * NearClipPlane)),
            new Plane(-forward, Vector3.Dot(forward, position + forward * FarClipPlane)),
        ];
    }

    /// <summary>A world point as screen pixels (x, y) and its depth in front of the camera (z, world units).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanY = TanHalfHeight;
        float tanX = tanY * Aspect;
        float x = c.X / (c.Z * tanX);
        float y = c.Y / (c.Z * tanY);
        return new Vector3((x + 1f) * 0.5f * PixelWidth, (y + 1f) * 0.5f * PixelHeight, c.Z);
    }

    /// <summary>The world point under screen pixel (x, y) at depth z (world units in front of the camera).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float tanY = TanHalfHeight;
        float tanX = tanY * Aspect;
        float x = PixelWidth > 0 ? screen.X / PixelWidth * 2f - 1f : 0f;
        float y = PixelHeight > 0 ? screen.Y / PixelHeight * 2f - 1f : 0f;
        var c = new Vector3(x * tanX * screen.Z, y * tanY * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }
}
