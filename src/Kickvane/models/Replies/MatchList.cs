using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>The signed-in player's matches by list, as the server sorts them.</summary>
public sealed class MatchList : IWireRecord
{
    public List<Match> completed = [];
    public List<Match> challenge_sent = [];
    public List<Match> challenge_received = [];
    public List<Match> active_my_turn = [];
    public List<Match> active_awaiting_turn = [];

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.RecordList(w, "completed"u8, completed);
        WireWriter.RecordList(w, "challenge_sent"u8, challenge_sent);
        WireWriter.RecordList(w, "challenge_received"u8, challenge_received);
        WireWriter.RecordList(w, "active_my_turn"u8, active_my_turn);
        WireWriter.RecordList(w, "active_awaiting_turn"u8, active_awaiting_turn);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.RecordList(ref r, "completed"u8, completed)
            || WireReader.RecordList(ref r, "challenge_sent"u8, challenge_sent)
            || WireReader.RecordList(ref r, "challenge_received"u8, challenge_received)
            || WireReader.RecordList(ref r, "active_my_turn"u8, active_my_turn)
            || WireReader.RecordList(ref r, "active_awaiting_turn"u8, active_awaiting_turn)
            || WireReader.Skip(ref r);
    }
}
