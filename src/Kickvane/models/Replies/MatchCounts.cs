using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>The number of the signed-in player's matches in each list.</summary>
public sealed class MatchCounts : IWireRecord
{
    public int challenge_sent_count;
    public int challenge_received_count;
    public int active_my_turn_count;
    public int active_awaiting_turn_count;
    public int completed_count;

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("challenge_sent_count"u8, challenge_sent_count);
        w.WriteNumber("challenge_received_count"u8, challenge_received_count);
        w.WriteNumber("active_my_turn_count"u8, active_my_turn_count);
        w.WriteNumber("active_awaiting_turn_count"u8, active_awaiting_turn_count);
        w.WriteNumber("completed_count"u8, completed_count);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Int(ref r, "challenge_sent_count"u8, ref challenge_sent_count)
            || WireReader.Int(ref r, "challenge_received_count"u8, ref challenge_received_count)
            || WireReader.Int(ref r, "active_my_turn_count"u8, ref active_my_turn_count)
            || WireReader.Int(ref r, "active_awaiting_turn_count"u8, ref active_awaiting_turn_count)
            || WireReader.Int(ref r, "completed_count"u8, ref completed_count)
            || WireReader.Skip(ref r);
    }
}
