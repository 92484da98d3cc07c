using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Reply of a call that returns no data; also what most calls resolve with.</summary>
public sealed class GenericResult : IWireRecord
{
    public long responseCode;
    public List<string> errors = [];

    public GenericResult()
    {
    }

    public GenericResult(long responseCode, List<string> errors)
    {
        this.responseCode = responseCode;
        this.errors = errors;
    }

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("responseCode"u8, responseCode);
        WireWriter.StringList(w, "errors"u8, errors);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Long(ref r, "responseCode"u8, ref responseCode)
            || WireReader.StringList(ref r, "errors"u8, errors)
            || WireReader.Skip(ref r);
    }
}
