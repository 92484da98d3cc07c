using Kickvane.Rules;

namespace com.vastmere.kickvane.models;

/// <summary>
/// The level curve, shared by the full-time view and the home screen. The level of x points is the
/// id of the last powerup unlocked at x (0 before the first), and each level spans the points up
/// to the next unlock.
/// </summary>
public static class Levels
{
    public const int MaxLevel = Experience.MaxLevel;

    public static int LevelForXp(int xp) => Experience.Level(xp);

    /// <summary>Points from the start of <paramref name="level"/> to the next; level 0 spans 300, level 10 is given 60000.</summary>
    public static int SpanOfLevel(int level) => Experience.SpanOfLevel(level);

    /// <summary>Points gained inside the level that <paramref name="xp"/> is in (xp itself below the first unlock, so negative for a negative total).</summary>
    public static int XpIntoLevel(int xp) => Experience.XpIntoLevel(xp);
}
