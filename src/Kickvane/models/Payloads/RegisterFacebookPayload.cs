namespace com.vastmere.kickvane.models;

/// <summary>Facebook registration and update body; the access token lets the server verify the Facebook id.</summary>
public sealed class RegisterFacebookPayload : IWireRecord
{
    public string email = "";
    public string first_name = "";
    public string last_name = "";
    public long facebook_id;
    public string facebook_access_token = "";

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.String("email"u8, ref email);
        b.String("first_name"u8, ref first_name);
        b.String("last_name"u8, ref last_name);
        b.Long("facebook_id"u8, ref facebook_id);
        b.String("facebook_access_token"u8, ref facebook_access_token);
    }
}
