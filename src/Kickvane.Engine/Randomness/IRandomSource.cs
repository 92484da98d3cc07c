namespace Kickvane.Engine.Randomness;

/// <summary>A uniform integer random source.</summary>
public interface IRandomSource
{
    /// <summary>A uniformly drawn integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int minInclusive, int maxExclusive);
}
