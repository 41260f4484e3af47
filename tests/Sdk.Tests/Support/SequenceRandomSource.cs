using Engine.Device;

namespace Sdk.Tests.Support;

/// <summary>Hands out the given values in order, so a test knows every "random" number drawn.</summary>
public sealed class SequenceRandomSource(params int[] values) : IRandomSource
{
    private int _next;

    public int Drawn => _next;

    public int Next(int minInclusive, int maxExclusive)
    {
        if (_next >= values.Length) throw new InvalidOperationException("The test's random values are used up.");
        int value = values[_next++];
        if (value < minInclusive || value >= maxExclusive) throw new ArgumentOutOfRangeException(nameof(maxExclusive), $"{value} is outside [{minInclusive}, {maxExclusive}).");
        return value;
    }
}
