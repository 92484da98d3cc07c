namespace Kickvane.Rules;

/// <summary>
/// The pitch: seven positions, 0 to 6, kick-off at 3. Stored positions run in user1's direction: user1 attacks
/// from 0 toward 6 and shoots at 6, user2 attacks from 6 toward 0 and shoots at 0.
/// </summary>
public static class Pitch
{
    public const int First = 0;
    public const int Last = 6;
    public const int KickOff = 3;

    /// <summary>The same place seen from the other end.</summary>
    public static int Mirror(int position) => Last - position;

    /// <summary>Where a run of this attacker ends with the shot, stored.</summary>
    public static int FinalPosition(bool attackerIsUser1) => attackerIsUser1 ? Last : First;

    public static int Direction(bool attackerIsUser1) => attackerIsUser1 ? 1 : -1;

    /// <summary>A stored position as the attacker sees it: he always runs from 0 toward 6.</summary>
    public static int AttackerView(int stored, bool attackerIsUser1) => attackerIsUser1 ? stored : Mirror(stored);

    /// <summary>Where the ball is after an attack event at <paramref name="stored"/> played with <paramref name="powerupId"/> (0 for none).</summary>
    public static int After(int stored, bool attackerIsUser1, int powerupId) =>
        stored + Direction(attackerIsUser1) * PowerupCatalogue.Step(powerupId);
}
