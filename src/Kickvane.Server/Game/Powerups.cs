namespace Kickvane.Server.Game;

public enum PowerupType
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

/// <summary>One row of the fixed powerup catalogue. Positions are as the attacking player sees the pitch.</summary>
public sealed record Powerup(PowerupType Type, bool Attacking, string Name, int XpUnlock, int Cost, PowerupType Counter, int[]? AllowedPositions)
{
    public int Id => (int)Type;

    public bool IsValid(int position, int power) =>
        (AllowedPositions is null || AllowedPositions.Contains(position)) && power >= Cost;

    /// <summary>How far the ball moves on after an attack event played with this powerup.</summary>
    public int PositionAdjustment() => Type switch
    {
        PowerupType.ShortPass => 2,
        PowerupType.LongPass => 4,
        _ => 1,
    };
}

public static class Powerups
{
    public const int Cost = 4;

    public static readonly IReadOnlyList<Powerup> All =
    [
        new(PowerupType.SkipTackle, true, "Skip Tackle", 300, Cost, PowerupType.BlockTackle, [0, 1, 2, 3, 4, 5]),
        new(PowerupType.BlockTackle, false, "Block Tackle", 900, Cost, PowerupType.SkipTackle, null),
        new(PowerupType.ShortPass, true, "Short Pass", 2100, Cost, PowerupType.InterceptPass, [0, 1, 2, 3, 4]),
        new(PowerupType.InterceptPass, false, "Intercept Pass", 4500, Cost, PowerupType.ShortPass, null),
        new(PowerupType.LongPass, true, "Long Pass", 9300, Cost, PowerupType.InterceptLong, [0, 1, 2]),
        new(PowerupType.InterceptLong, false, "Intercept Long", 18900, Cost, PowerupType.LongPass, null),
        new(PowerupType.PowerShot, true, "Power Shot", 30000, Cost, PowerupType.BlockPowerShot, [6]),
        new(PowerupType.BlockPowerShot, false, "Save Shot", 40000, Cost, PowerupType.PowerShot, null),
        new(PowerupType.LongShot, true, "Long Shot", 50000, Cost, PowerupType.None, [5]),
        new(PowerupType.MindReader, false, "Mind Reader", 60000, Cost, PowerupType.None, null),
    ];

    /// <summary>The catalogue entry with this id, or null for 0 and unknown ids.</summary>
    public static Powerup? ById(int id) => id is >= 1 and <= 10 ? All[id - 1] : null;

    /// <summary>Ball step after an event carrying this powerup id (1 without one).</summary>
    public static int Step(int powerupId) => ById(powerupId)?.PositionAdjustment() ?? 1;
}
