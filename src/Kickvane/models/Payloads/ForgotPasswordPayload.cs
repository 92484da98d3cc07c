using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Password reset request body.</summary>
public sealed class ForgotPasswordPayload : IWireRecord
{
    public string email = "";

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.String(w, "email"u8, email);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.String(ref r, "email"u8, ref email)
            || WireReader.Skip(ref r);
    }
}
