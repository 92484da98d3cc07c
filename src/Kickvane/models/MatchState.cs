using com.vastmere.kickvane.models;
using Kickvane.Rules;

/// <summary>One event of a match: an attack choice at one position and the defender's answer to it.</summary>
public partial class MatchState : IWireRecord
{
    public int id;
    public int ordering;
    public int possession_choice;

    /// <summary>The defender's answer; -1 while unanswered.</summary>
    public int tackle_choice = -1;

    /// <summary>The stored position, measured in user1's attack direction.</summary>
    public int position;
    public int possession_user_id;
    public int tackle_choice_powerup_id;
    public int possession_choice_powerup_id;
    public bool change_possession;

    /// <summary>The kick-off position.</summary>
    public static int StartPosition() => Pitch.KickOff;

    /// <summary>Whether the defender won the ball here; the player is not consulted.</summary>
    public bool UserDidTackle(User user) => change_possession;

    /// <summary>Whether the event lies at its attacker's final position; pass the match's user1.</summary>
    public bool IsLastEvent(User user1) => position == Pitch.FinalPosition(possession_user_id == user1.id);

    /// <summary>An answered shot at the final position that did not lose the ball; pass the match's user1.</summary>
    public bool IsGoal(User user1) => IsLastEvent(user1) && tackle_choice >= 0 && !change_possession;

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Int("id"u8, ref id);
        b.Int("ordering"u8, ref ordering);
        b.Int("possession_choice"u8, ref possession_choice);
        b.Int("tackle_choice"u8, ref tackle_choice);
        b.Int("position"u8, ref position);
        b.Int("possession_user_id"u8, ref possession_user_id);
        b.Int("tackle_choice_powerup_id"u8, ref tackle_choice_powerup_id);
        b.Int("possession_choice_powerup_id"u8, ref possession_choice_powerup_id);
        b.Bool("change_possession"u8, ref change_possession);
    }
}
