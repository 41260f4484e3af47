namespace Engine.Device;

/// <summary>A source of random integers.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    int Next(int minInclusive, int maxExclusive);
}
