using Kickvane.Engine.Randomness;

namespace Kickvane.Tests.TestSupport;

/// <summary>Hands out the given draws in order, so a test can fix what the computer opponent picks.</summary>
public sealed class ScriptedRandomSource(params int[] draws) : IRandomSource
{
    private readonly Queue<int> draws = new(draws);

    public int Range(int minInclusive, int maxExclusive)
    {
        if (!draws.TryDequeue(out var value))
        {
            throw new InvalidOperationException("The test scripted fewer draws than the code made.");
        }

        if (value < minInclusive || value >= maxExclusive)
        {
            throw new InvalidOperationException($"Scripted draw {value} is outside [{minInclusive}, {maxExclusive}).");
        }

        return value;
    }

    public int Remaining => draws.Count;
}
