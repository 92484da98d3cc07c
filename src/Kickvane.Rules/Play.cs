namespace Kickvane.Rules;

/// <summary>The three choices of an attack and of a tackle.</summary>
public static class Choices
{
    public const int Count = 3;

    public static bool IsValid(int choice) => choice is >= 0 and < Count;
}

/// <summary>
/// The power meters. Each player has an attack and a defence meter: a plain attack event, or an answer given
/// without a powerup, raises its meter by one up to <see cref="Max"/>; a powerup uses up its cost.
/// </summary>
public static class PowerMeter
{
    public const int Min = 0;
    public const int Max = 4;

    public static int Raised(int power) => Math.Min(Max, power + 1);

    public static int Paid(int power, PowerupRule powerup) => power - powerup.Cost;
}

/// <summary>What an answer does to the event it answers.</summary>
public static class Tackle
{
    /// <summary>A tackle choice equal to the attack choice is a right guess.</summary>
    public static bool Guessed(int attackChoice, int tackleChoice) => attackChoice == tackleChoice;

    /// <summary>
    /// Whether a right guess wins the ball online. An attack powerup shields its event unless it is answered
    /// with its counter; Long Shot, which has none, can never be tackled. Mind Reader changes nothing here.
    /// </summary>
    public static bool WinsBall(int attackChoice, int tackleChoice, int attackPowerupId, int defencePowerupId) =>
        Guessed(attackChoice, tackleChoice) && !Shields(PowerupCatalogue.ById(attackPowerupId), defencePowerupId);

    private static bool Shields(PowerupRule? attack, int defencePowerupId) =>
        attack is not null && (attack.Counter == PowerupKind.None || defencePowerupId != (int)attack.Counter);
}

/// <summary>The match clock and full time.</summary>
public static class MatchClock
{
    /// <summary>Match minutes per event.</summary>
    public const int MinutesPerEvent = 3;

    /// <summary>The last ordering at which the ball may still change sides without ending the match.</summary>
    public const int FullTimeOrdering = 30;

    /// <summary>Whether the ball changing sides at the event with this ordering brings full time.</summary>
    public static bool IsFullTimeAt(int ordering) => ordering > FullTimeOrdering;

    public static int Minutes(int ordering) => ordering * MinutesPerEvent;
}
