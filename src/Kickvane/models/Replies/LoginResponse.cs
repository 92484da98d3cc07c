using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Reply of sign-in, guest creation and the Facebook calls: the account and its access token.</summary>
public sealed class LoginResponse : IWireRecord
{
    public string token = "";
    public User? user;
    public List<string> errors = [];

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.String(w, "token"u8, token);
        WireWriter.Record(w, "user"u8, user);
        WireWriter.StringList(w, "errors"u8, errors);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.String(ref r, "token"u8, ref token)
            || WireReader.Record(ref r, "user"u8, ref user)
            || WireReader.StringList(ref r, "errors"u8, errors)
            || WireReader.Skip(ref r);
    }
}
