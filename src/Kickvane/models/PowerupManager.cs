using Kickvane.Rules;

namespace com.vastmere.kickvane.models;

/// <summary>The fixed catalogue of the ten powerups, in catalogue order, with its queries; the rules' catalogue behind it.</summary>
public static class PowerupManager
{
    public static readonly IReadOnlyList<Powerup> powerups =
        PowerupCatalogue.All.Select(rule => new Powerup((PowerupType)rule.Id)).ToArray();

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
    public static Powerup? PowerupFromXp(int xp) => PowerupById(PowerupCatalogue.HighestUnlocked(xp)?.Id ?? 0);

    public static int PowerupsUnlocked(int xp) => PowerupCatalogue.UnlockedCount(xp);
}
