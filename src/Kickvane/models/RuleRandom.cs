using Kickvane.Engine;
using Kickvane.Engine.Randomness;

namespace com.vastmere.kickvane.models;

/// <summary>The rules' draws: from the running engine's source, or the game's shared generator without one.</summary>
internal static class RuleRandom
{
    public static int Range(int minInclusive, int maxExclusive) =>
        (GameEngine.CurrentOrNull?.Random ?? SharedRandomSource.Instance).Range(minInclusive, maxExclusive);
}
