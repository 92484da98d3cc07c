using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Registration body.</summary>
public sealed class RegisterPayload : IWireRecord
{
    public string email = "";
    public string first_name = "";
    public string last_name = "";
    public string password = "";
    public string confirm_password = "";

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.String(w, "email"u8, email);
        WireWriter.String(w, "first_name"u8, first_name);
        WireWriter.String(w, "last_name"u8, last_name);
        WireWriter.String(w, "password"u8, password);
        WireWriter.String(w, "confirm_password"u8, confirm_password);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.String(ref r, "email"u8, ref email)
            || WireReader.String(ref r, "first_name"u8, ref first_name)
            || WireReader.String(ref r, "last_name"u8, ref last_name)
            || WireReader.String(ref r, "password"u8, ref password)
            || WireReader.String(ref r, "confirm_password"u8, ref confirm_password)
            || WireReader.Skip(ref r);
    }
}
