namespace Kickvane.Rules;

/// <summary>
/// The experience a finished match is worth, and the level curve: the level of x points is the id of the last
/// powerup unlocked at x (0 before the first), and a level spans the points up to the next unlock.
/// </summary>
public static class Experience
{
    public const int Play = 100;
    public const int Win = 300;
    public const int Draw = 100;
    public const int Goal = 50;

    public const int MaxLevel = 10;

    /// <summary>The award of one player: 100 for playing, 50 per goal, and 300 more for a win or 100 for a draw.</summary>
    public static int Award(int myScore, int theirScore) =>
        Play + myScore * Goal + (myScore == theirScore ? Draw : myScore > theirScore ? Win : 0);

    /// <summary>The award of a win, whatever the score: what the opponent of a player who leaves earns.</summary>
    public static int WinAward(int myScore) => Play + Win + myScore * Goal;

    public static int Level(int xp) => PowerupCatalogue.HighestUnlocked(xp)?.Id ?? 0;

    /// <summary>Points from the start of <paramref name="level"/> to the next; level 0 spans the first unlock, level 10 is given its own start.</summary>
    public static int SpanOfLevel(int level)
    {
        var all = PowerupCatalogue.All;
        if (level <= 0)
        {
            return all[0].XpUnlock;
        }
        if (level >= MaxLevel)
        {
            return all[^1].XpUnlock;
        }
        return all[level].XpUnlock - all[level - 1].XpUnlock;
    }

    /// <summary>Points gained inside the level that <paramref name="xp"/> is in (xp itself below the first unlock, so negative for a negative total).</summary>
    public static int XpIntoLevel(int xp) => xp - (PowerupCatalogue.HighestUnlocked(xp)?.XpUnlock ?? 0);
}
