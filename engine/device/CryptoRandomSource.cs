using System.Security.Cryptography;

namespace Engine.Device;

/// <summary>Random integers from the operating system's cryptographic generator (ids must not be guessable).</summary>
public sealed class CryptoRandomSource : IRandomSource
{
    public static readonly CryptoRandomSource Instance = new();

    public int Next(int minInclusive, int maxExclusive) => RandomNumberGenerator.GetInt32(minInclusive, maxExclusive);
}
