namespace Kickvane.Rules;

/// <summary>The ten powerups. A powerup's id is its value, and match events record it by that number.</summary>
public enum PowerupKind
{
    None = 0,
    SkipTackle = 1,
    BlockTackle = 2,
    ShortPass = 3,
    InterceptPass = 4,
    LongPass = 5,
    InterceptLong = 6,
    PowerShot = 7,
    BlockPowerShot = 8,
    LongShot = 9,
    MindReader = 10,
}

/// <summary>What stands in the way of playing a powerup now, checked in this order.</summary>
public enum PowerupCheck
{
    Playable,
    /// <summary>A paired defence powerup asked for against another attack than its partner.</summary>
    NotAgainstThisAttack,
    NotAllowedHere,
    NotAffordable,
}

/// <summary>
/// One row of the fixed powerup catalogue. Positions are pitch positions as the attacking player sees them:
/// he runs from 0 toward 6, where he shoots.
/// </summary>
public sealed class PowerupRule
{
    internal PowerupRule(PowerupKind kind, bool attacking, string name, int xpUnlock, PowerupKind counter, int[]? allowedPositions)
    {
        Kind = kind;
        Attacking = attacking;
        Name = name;
        XpUnlock = xpUnlock;
        Counter = counter;
        AllowedPositions = allowedPositions;
    }

    public PowerupKind Kind { get; }

    public int Id => (int)Kind;

    public bool Attacking { get; }

    /// <summary>The English display name.</summary>
    public string Name { get; }

    /// <summary>The experience from which the powerup is unlocked, exactly.</summary>
    public int XpUnlock { get; }

    public int Cost => PowerupCatalogue.Cost;

    /// <summary>The powerup it is paired with, None for none; for a defence powerup, the attack it answers.</summary>
    public PowerupKind Counter { get; }

    /// <summary>The positions at which it may be played; null means everywhere.</summary>
    public IReadOnlyList<int>? AllowedPositions { get; }

    public bool IsUnlockedAt(int xp) => xp >= XpUnlock;

    public bool IsAllowedAt(int position) => AllowedPositions is null || AllowedPositions.Contains(position);

    /// <summary>Whether it may be played at <paramref name="position"/> with <paramref name="power"/> points of power.</summary>
    public bool IsValid(int position, int power) => IsAllowedAt(position) && power >= Cost;

    /// <summary>How many positions the ball moves on after an attack event played with it.</summary>
    public int Step => Kind switch
    {
        PowerupKind.ShortPass => 2,
        PowerupKind.LongPass => 4,
        _ => 1,
    };

    /// <summary>
    /// Whether it may be played now: a paired defence powerup only against its partner (<paramref name="attackToAnswer"/>
    /// is the attack powerup of the event being answered, null for none), then the position and the power.
    /// </summary>
    public PowerupCheck CanPlay(PowerupRule? attackToAnswer, int position, int power)
    {
        if (!Attacking && Counter != PowerupKind.None && attackToAnswer?.Kind != Counter)
        {
            return PowerupCheck.NotAgainstThisAttack;
        }
        if (!IsAllowedAt(position))
        {
            return PowerupCheck.NotAllowedHere;
        }
        return power >= Cost ? PowerupCheck.Playable : PowerupCheck.NotAffordable;
    }

    public override string ToString() => Name;
}

/// <summary>The fixed catalogue of the ten powerups, in order of their unlock values, which rise strictly.</summary>
public static class PowerupCatalogue
{
    /// <summary>What every powerup costs.</summary>
    public const int Cost = 4;

    public static readonly IReadOnlyList<PowerupRule> All =
    [
        new(PowerupKind.SkipTackle, true, "Skip Tackle", 300, PowerupKind.BlockTackle, [0, 1, 2, 3, 4, 5]),
        new(PowerupKind.BlockTackle, false, "Block Tackle", 900, PowerupKind.SkipTackle, null),
        new(PowerupKind.ShortPass, true, "Short Pass", 2100, PowerupKind.InterceptPass, [0, 1, 2, 3, 4]),
        new(PowerupKind.InterceptPass, false, "Intercept Pass", 4500, PowerupKind.ShortPass, null),
        new(PowerupKind.LongPass, true, "Long Pass", 9300, PowerupKind.InterceptLong, [0, 1, 2]),
        new(PowerupKind.InterceptLong, false, "Intercept Long", 18900, PowerupKind.LongPass, null),
        new(PowerupKind.PowerShot, true, "Power Shot", 30000, PowerupKind.BlockPowerShot, [6]),
        new(PowerupKind.BlockPowerShot, false, "Save Shot", 40000, PowerupKind.PowerShot, null),
        new(PowerupKind.LongShot, true, "Long Shot", 50000, PowerupKind.None, [5]),
        new(PowerupKind.MindReader, false, "Mind Reader", 60000, PowerupKind.None, null),
    ];

    /// <summary>The entry with this id; null for 0 and for ids outside the catalogue.</summary>
    public static PowerupRule? ById(int id) => id >= 1 && id <= All.Count ? All[id - 1] : null;

    public static PowerupRule? ByKind(PowerupKind kind) => ById((int)kind);

    /// <summary>How far the ball moves on after an event played with this powerup id (1 without one).</summary>
    public static int Step(int powerupId) => ById(powerupId)?.Step ?? 1;

    /// <summary>The highest powerup unlocked at <paramref name="xp"/> points; null below the first unlock.</summary>
    public static PowerupRule? HighestUnlocked(int xp)
    {
        var count = UnlockedCount(xp);
        return count == 0 ? null : All[count - 1];
    }

    /// <summary>How many powerups are unlocked at <paramref name="xp"/> points, 0 to 10.</summary>
    public static int UnlockedCount(int xp)
    {
        var count = 0;
        while (count < All.Count && All[count].IsUnlockedAt(xp))
        {
            count++;
        }
        return count;
    }

    /// <summary>
    /// The choice the Mind Reader takes off the defender's menu: one of the two choices other than the attacker's
    /// <paramref name="choice"/>, picked by <paramref name="draw"/> (0 or 1, drawn with equal chance). A choice
    /// other than 0 and 2 (1, or -1 when there is none to read) leaves 0 or 2.
    /// </summary>
    public static int MindReaderRemoveChoice(int choice, int draw) => choice switch
    {
        0 => 1 + draw,
        2 => draw,
        _ => draw * 2,
    };
}
