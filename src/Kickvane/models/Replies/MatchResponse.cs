using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Reply of the calls that change one match: the match as the server has it afterwards.</summary>
public sealed class MatchResponse : IWireRecord
{
    public long responseCode;
    public Match? match;
    public List<string> errors = [];

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("responseCode"u8, responseCode);
        WireWriter.Record(w, "match"u8, match);
        WireWriter.StringList(w, "errors"u8, errors);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Long(ref r, "responseCode"u8, ref responseCode)
            || WireReader.Record(ref r, "match"u8, ref match)
            || WireReader.StringList(ref r, "errors"u8, errors)
            || WireReader.Skip(ref r);
    }
}
