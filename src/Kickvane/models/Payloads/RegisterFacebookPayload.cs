using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Facebook registration and update body; the access token lets the server verify the Facebook id.</summary>
public sealed class RegisterFacebookPayload : IWireRecord
{
    public string email = "";
    public string first_name = "";
    public string last_name = "";
    public long facebook_id;
    public string facebook_access_token = "";

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.String(w, "email"u8, email);
        WireWriter.String(w, "first_name"u8, first_name);
        WireWriter.String(w, "last_name"u8, last_name);
        w.WriteNumber("facebook_id"u8, facebook_id);
        WireWriter.String(w, "facebook_access_token"u8, facebook_access_token);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.String(ref r, "email"u8, ref email)
            || WireReader.String(ref r, "first_name"u8, ref first_name)
            || WireReader.String(ref r, "last_name"u8, ref last_name)
            || WireReader.Long(ref r, "facebook_id"u8, ref facebook_id)
            || WireReader.String(ref r, "facebook_access_token"u8, ref facebook_access_token)
            || WireReader.Skip(ref r);
    }
}
