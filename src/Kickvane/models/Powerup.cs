namespace com.vastmere.kickvane.models;

/// <summary>One entry of the fixed powerup catalogue. Entries are shared and never change.</summary>
public sealed class Powerup
{
    private const int PowerupCost = 4;

    /// <summary>An empty entry: every field unset.</summary>
    public Powerup()
    {
    }

    /// <summary>The catalogue row of <paramref name="powerType"/>; an empty entry for None or an unknown value.</summary>
    public Powerup(PowerupType powerType)
    {
        var row = powerType switch
        {
            PowerupType.SkipTackle => (true, "Skip Tackle", 300, PowerupType.BlockTackle, new[] { 0, 1, 2, 3, 4, 5 }),
            PowerupType.BlockTackle => (false, "Block Tackle", 900, PowerupType.SkipTackle, null),
            PowerupType.ShortPass => (true, "Short Pass", 2100, PowerupType.InterceptPass, new[] { 0, 1, 2, 3, 4 }),
            PowerupType.InterceptPass => (false, "Intercept Pass", 4500, PowerupType.ShortPass, null),
            PowerupType.LongPass => (true, "Long Pass", 9300, PowerupType.InterceptLong, new[] { 0, 1, 2 }),
            PowerupType.InterceptLong => (false, "Intercept Long", 18900, PowerupType.LongPass, null),
            PowerupType.PowerShot => (true, "Power Shot", 30000, PowerupType.BlockPowerShot, new[] { 6 }),
            PowerupType.BlockPowerShot => (false, "Save Shot", 40000, PowerupType.PowerShot, null),
            PowerupType.LongShot => (true, "Long Shot", 50000, PowerupType.None, new[] { 5 }),
            PowerupType.MindReader => (false, "Mind Reader", 60000, PowerupType.None, null),
            _ => ((bool, string, int, PowerupType, int[]?)?)null,
        };
        if (row is not { } entry)
        {
            return;
        }

        id = (int)powerType;
        type = powerType;
        (attacking, name, xp_unlock, var counter, var positions) = entry;
        counter_id = (int)counter;
        allowed_positions = positions;
        cost = PowerupCost;
    }

    public int id { get; }

    public bool attacking { get; }

    /// <summary>The English display name; also the analytics value of the powerup.</summary>
    public string? name { get; }

    public int xp_unlock { get; }

    public int cost { get; }

    /// <summary>The paired powerup's id, 0 for none; for a defence powerup, the attack it answers.</summary>
    public int counter_id { get; }

    /// <summary>The attacker-view positions at which it may be played; null means everywhere.</summary>
    public IReadOnlyList<int>? allowed_positions { get; }

    public PowerupType type { get; }

    public bool IsValid(int position, int power)
    {
        if (allowed_positions is not null && !allowed_positions.Contains(position))
        {
            return false;
        }

        return power >= cost;
    }

    /// <summary>How far the ball moves on after an attack event played with this powerup.</summary>
    public int PositionAdjustment() => type switch
    {
        PowerupType.ShortPass => 2,
        PowerupType.LongPass => 4,
        _ => 1,
    };

    /// <summary>One of the two choices other than the attacker's, each with equal chance.</summary>
    public int MindReaderRemoveChoice(int choice)
    {
        var other = RuleRandom.Range(0, 2);
        return choice switch
        {
            0 => 1 + other,
            2 => other,
            _ => other * 2,
        };
    }
}
