namespace com.vastmere.kickvane.models;

/// <summary>The fixed catalogue of the ten powerups, in catalogue order, with its queries.</summary>
public static class PowerupManager
{
    public static readonly IReadOnlyList<Powerup> powerups =
        Enumerable.Range(1, 10).Select(value => new Powerup((PowerupType)value)).ToArray();

    public static Powerup? PowerupByType(PowerupType powerType)
    {
        var index = (int)powerType - 1;
        return index >= 0 && index < powerups.Count ? powerups[index] : null;
    }

    public static Powerup? PowerupById(int id)
    {
        foreach (var powerup in powerups)
        {
            if (powerup.id == id)
            {
                return powerup;
            }
        }

        return null;
    }

    /// <summary>The highest powerup unlocked at <paramref name="xp"/> points, none below the first unlock.</summary>
    public static Powerup? PowerupFromXp(int xp)
    {
        for (var i = 0; i < powerups.Count; i++)
        {
            if (powerups[i].xp_unlock > xp)
            {
                return i == 0 ? null : powerups[i - 1];
            }
        }

        return powerups[^1];
    }

    public static int PowerupsUnlocked(int xp)
    {
        var count = 0;
        while (count < powerups.Count && powerups[count].xp_unlock <= xp)
        {
            count++;
        }

        return count;
    }
}
