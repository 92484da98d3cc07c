using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Body that adds Facebook friends by their Facebook ids.</summary>
public sealed class FacebookFriendsPayload : IWireRecord
{
    public List<long> facebook_ids = [];

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.LongList(w, "facebook_ids"u8, facebook_ids);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.LongList(ref r, "facebook_ids"u8, facebook_ids)
            || WireReader.Skip(ref r);
    }
}
