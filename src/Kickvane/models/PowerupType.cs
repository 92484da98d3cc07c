namespace com.vastmere.kickvane.models;

/// <summary>The ten powerups; a powerup's catalogue id equals its value.</summary>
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
