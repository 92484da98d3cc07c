using Kickvane.Rules;

namespace com.vastmere.kickvane.models;

/// <summary>The ten powerups; a powerup's catalogue id equals its value, the rules' own.</summary>
public enum PowerupType
{
    None = PowerupKind.None,
    SkipTackle = PowerupKind.SkipTackle,
    BlockTackle = PowerupKind.BlockTackle,
    ShortPass = PowerupKind.ShortPass,
    InterceptPass = PowerupKind.InterceptPass,
    LongPass = PowerupKind.LongPass,
    InterceptLong = PowerupKind.InterceptLong,
    PowerShot = PowerupKind.PowerShot,
    BlockPowerShot = PowerupKind.BlockPowerShot,
    LongShot = PowerupKind.LongShot,
    MindReader = PowerupKind.MindReader,
}
