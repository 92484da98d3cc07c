using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Reply of the list-by-type call: every match of one list.</summary>
public sealed class MatchesResponse : IWireRecord
{
    public long responseCode;
    public List<Match> matches = [];
    public List<string> errors = [];

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("responseCode"u8, responseCode);
        WireWriter.RecordList(w, "matches"u8, matches);
        WireWriter.StringList(w, "errors"u8, errors);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Long(ref r, "responseCode"u8, ref responseCode)
            || WireReader.RecordList(ref r, "matches"u8, matches)
            || WireReader.StringList(ref r, "errors"u8, errors)
            || WireReader.Skip(ref r);
    }
}
