using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Sign-in body.</summary>
public sealed class LoginDetails : IWireRecord
{
    public string email = "";
    public string password = "";

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.String(w, "email"u8, email);
        WireWriter.String(w, "password"u8, password);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.String(ref r, "email"u8, ref email)
            || WireReader.String(ref r, "password"u8, ref password)
            || WireReader.Skip(ref r);
    }
}
