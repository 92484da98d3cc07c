namespace Kickvane.Engine.Randomness;

/// <summary>The game's one shared generator, safe to draw from on any thread.</summary>
public sealed class SharedRandomSource : IRandomSource
{
    private SharedRandomSource()
    {
    }

    public static SharedRandomSource Instance { get; } = new();

    public int Range(int minInclusive, int maxExclusive) => Random.Shared.Next(minInclusive, maxExclusive);
}
