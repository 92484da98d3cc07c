using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Push token registration body.</summary>
public sealed class UpdatePushToken : IWireRecord
{
    public string pushToken = "";

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.String(w, "pushToken"u8, pushToken);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.String(ref r, "pushToken"u8, ref pushToken)
            || WireReader.Skip(ref r);
    }
}
