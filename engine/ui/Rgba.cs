using System.Numerics;

namespace Engine.UI;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Straight blend from <paramref name="a"/> to <paramref name="b"/>, <paramref name="t"/> clamped to 0..1.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) => FromVector(Vector4.Lerp(a.ToVector(), b.ToVector(), Math.Clamp(t, 0f, 1f)));

    public Vector4 ToVector() => new(R, G, B, A);

    public static Rgba FromVector(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Channels as 8-bit values, rounded and clamped (for a renderer).</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
