using System.Numerics;
using Engine.Runtime;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Conversions from the game's world to raylib's. The game's world is left-handed (a camera at negative z looks
/// along +z with x to the right); raylib's is right-handed, so z is mirrored on the way in.
/// </summary>
internal static class RaylibSpace
{
    private static readonly Matrix4x4 s_mirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static RlColor ToRaylib(Engine.Render.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>The object-to-world matrix of a transform, in the game's world (row vectors).</summary>
    public static Matrix4x4 WorldMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    /// <summary>
    /// A game-world matrix as raylib's draw calls take it: mirrored into raylib's space on both sides (which
    /// keeps the triangles' winding) and transposed, since raylib's matrices are column-major.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => Matrix4x4.Transpose(s_mirrorZ * world * s_mirrorZ);
}
