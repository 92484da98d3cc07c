using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Account update body.</summary>
public sealed class UpdateNamePayload : IWireRecord
{
    public string first_name = "";
    public string last_name = "";
    public string email = "";

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.String(w, "first_name"u8, first_name);
        WireWriter.String(w, "last_name"u8, last_name);
        WireWriter.String(w, "email"u8, email);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.String(ref r, "first_name"u8, ref first_name)
            || WireReader.String(ref r, "last_name"u8, ref last_name)
            || WireReader.String(ref r, "email"u8, ref email)
            || WireReader.Skip(ref r);
    }
}
