using System.Text.Json;
using Kickvane.Rules;

namespace com.vastmere.kickvane.models;

/// <summary>
/// A match between user1 and user2 and its events, oldest first. Shared by the list that produced
/// it, the selected-match carrier and the match screen; the rules change it in place.
/// </summary>
public partial class Match : IWireRecord
{
    public const int TIME_MULTIPLIER = MatchClock.MinutesPerEvent;
    public const int MAX_POWER = PowerMeter.Max;
    public const int MIN_POWER = PowerMeter.Min;
    public const int XP_PLAY = Experience.Play;
    public const int XP_WIN = Experience.Win;
    public const int XP_DRAW = Experience.Draw;
    public const int XP_GOAL = Experience.Goal;

    public int id;

    // A match always has two players; an absent one reads as an empty record rather than none.
    public User user1 = new();
    public User user2 = new();
    public int user_possession_id;
    public int user_turn_id;
    public string status = "";
    public int user1_score;
    public int user2_score;
    public int user1_power;
    public int user2_power;
    public int user1_power_defend;
    public int user2_power_defend;
    public List<MatchState> MatchStates = [];

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("id"u8, id);
        WireWriter.Record(w, "user1"u8, user1);
        WireWriter.Record(w, "user2"u8, user2);
        w.WriteNumber("user_possession_id"u8, user_possession_id);
        w.WriteNumber("user_turn_id"u8, user_turn_id);
        WireWriter.String(w, "status"u8, status);
        w.WriteNumber("user1_score"u8, user1_score);
        w.WriteNumber("user2_score"u8, user2_score);
        w.WriteNumber("user1_power"u8, user1_power);
        w.WriteNumber("user2_power"u8, user2_power);
        w.WriteNumber("user1_power_defend"u8, user1_power_defend);
        w.WriteNumber("user2_power_defend"u8, user2_power_defend);
        WireWriter.RecordList(w, "MatchStates"u8, MatchStates);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Int(ref r, "id"u8, ref id)
            || WireReader.RequiredRecord(ref r, "user1"u8, ref user1)
            || WireReader.RequiredRecord(ref r, "user2"u8, ref user2)
            || WireReader.Int(ref r, "user_possession_id"u8, ref user_possession_id)
            || WireReader.Int(ref r, "user_turn_id"u8, ref user_turn_id)
            || WireReader.String(ref r, "status"u8, ref status)
            || WireReader.Int(ref r, "user1_score"u8, ref user1_score)
            || WireReader.Int(ref r, "user2_score"u8, ref user2_score)
            || WireReader.Int(ref r, "user1_power"u8, ref user1_power)
            || WireReader.Int(ref r, "user2_power"u8, ref user2_power)
            || WireReader.Int(ref r, "user1_power_defend"u8, ref user1_power_defend)
            || WireReader.Int(ref r, "user2_power_defend"u8, ref user2_power_defend)
            || WireReader.RecordList(ref r, "MatchStates"u8, MatchStates)
            || WireReader.Skip(ref r);
    }
}
