namespace Kickvane.Engine.Randomness;

/// <summary>A repeatable source: the same seed gives the same draws, so a test can replay a match.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private readonly Random random;

    public SeededRandomSource(int seed)
    {
        random = new Random(seed);
    }

    public int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}
