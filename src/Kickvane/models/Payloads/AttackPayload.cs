using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Body that posts an attack run: the events not yet on the server, every field written.</summary>
public sealed class AttackPayload : IWireRecord
{
    public List<MatchState> events = [];

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.RecordList(w, "events"u8, events);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.RecordList(ref r, "events"u8, events)
            || WireReader.Skip(ref r);
    }
}
