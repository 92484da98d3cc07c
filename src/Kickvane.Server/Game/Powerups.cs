using Kickvane.Rules;

namespace Kickvane.Server.Game;

/// <summary>
/// Whether a posted powerup may be played, by the game's own powerup rules, and the error key of each refusal.
/// The checks run in a fixed order: the catalogue and the side, the unlock, then what the rules check.
/// </summary>
public static class Powerups
{
    /// <summary>Why an attack powerup may not be played at the attacker's <paramref name="position"/>; null when it may.</summary>
    public static string? AttackRefusal(int powerupId, int xp, int position, int power)
    {
        var powerup = PowerupCatalogue.ById(powerupId);
        if (powerup is null || !powerup.Attacking)
        {
            return "attack.badpowerup";
        }
        if (!powerup.IsUnlockedAt(xp))
        {
            return "attack.poweruplocked";
        }
        return powerup.CanPlay(null, position, power) switch
        {
            PowerupCheck.Playable => null,
            PowerupCheck.NotAllowedHere => "attack.powerupnotallowedhere",
            _ => "attack.powerupnotaffordable",
        };
    }

    /// <summary>
    /// Why a defence powerup may not answer the event with <paramref name="attackPowerupId"/> at the attacker's
    /// <paramref name="position"/>; null when it may.
    /// </summary>
    public static string? DefenceRefusal(int powerupId, int xp, int attackPowerupId, int position, int power)
    {
        var powerup = PowerupCatalogue.ById(powerupId);
        if (powerup is null || powerup.Attacking)
        {
            return "defend.badpowerup";
        }
        if (!powerup.IsUnlockedAt(xp))
        {
            return "defend.poweruplocked";
        }
        return powerup.CanPlay(PowerupCatalogue.ById(attackPowerupId), position, power) switch
        {
            PowerupCheck.Playable => null,
            PowerupCheck.NotAgainstThisAttack => "defend.powerupnotavailable",
            _ => "defend.powerupnotaffordable",
        };
    }
}
