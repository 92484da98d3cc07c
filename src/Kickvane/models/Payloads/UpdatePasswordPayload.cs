using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Password change body; creating a first password leaves old_password empty.</summary>
public sealed class UpdatePasswordPayload : IWireRecord
{
    public string old_password = "";
    public string password = "";
    public string confirm_password = "";

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.String(w, "old_password"u8, old_password);
        WireWriter.String(w, "password"u8, password);
        WireWriter.String(w, "confirm_password"u8, confirm_password);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.String(ref r, "old_password"u8, ref old_password)
            || WireReader.String(ref r, "password"u8, ref password)
            || WireReader.String(ref r, "confirm_password"u8, ref confirm_password)
            || WireReader.Skip(ref r);
    }
}
