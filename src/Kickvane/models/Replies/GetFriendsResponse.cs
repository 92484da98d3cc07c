using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Reply of the friends list call.</summary>
public sealed class GetFriendsResponse : IWireRecord
{
    public long responseCode;
    public List<User> friends = [];
    public List<string> errors = [];

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("responseCode"u8, responseCode);
        WireWriter.RecordList(w, "friends"u8, friends);
        WireWriter.StringList(w, "errors"u8, errors);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Long(ref r, "responseCode"u8, ref responseCode)
            || WireReader.RecordList(ref r, "friends"u8, friends)
            || WireReader.StringList(ref r, "errors"u8, errors)
            || WireReader.Skip(ref r);
    }
}
