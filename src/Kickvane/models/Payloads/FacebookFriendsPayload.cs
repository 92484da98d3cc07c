namespace com.vastmere.kickvane.models;

/// <summary>Body that adds Facebook friends by their Facebook ids.</summary>
public sealed class FacebookFriendsPayload : IWireRecord
{
    public List<long> facebook_ids = [];

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Longs("facebook_ids"u8, ref facebook_ids);
    }
}
