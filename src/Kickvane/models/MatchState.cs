using System.Text.Json;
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

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("id"u8, id);
        w.WriteNumber("ordering"u8, ordering);
        w.WriteNumber("possession_choice"u8, possession_choice);
        w.WriteNumber("tackle_choice"u8, tackle_choice);
        w.WriteNumber("position"u8, position);
        w.WriteNumber("possession_user_id"u8, possession_user_id);
        w.WriteNumber("tackle_choice_powerup_id"u8, tackle_choice_powerup_id);
        w.WriteNumber("possession_choice_powerup_id"u8, possession_choice_powerup_id);
        w.WriteBoolean("change_possession"u8, change_possession);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Int(ref r, "id"u8, ref id)
            || WireReader.Int(ref r, "ordering"u8, ref ordering)
            || WireReader.Int(ref r, "possession_choice"u8, ref possession_choice)
            || WireReader.Int(ref r, "tackle_choice"u8, ref tackle_choice)
            || WireReader.Int(ref r, "position"u8, ref position)
            || WireReader.Int(ref r, "possession_user_id"u8, ref possession_user_id)
            || WireReader.Int(ref r, "tackle_choice_powerup_id"u8, ref tackle_choice_powerup_id)
            || WireReader.Int(ref r, "possession_choice_powerup_id"u8, ref possession_choice_powerup_id)
            || WireReader.Bool(ref r, "change_possession"u8, ref change_possession)
            || WireReader.Skip(ref r);
    }
}
