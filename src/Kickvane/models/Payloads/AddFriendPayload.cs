namespace com.vastmere.kickvane.models;

/// <summary>Body that adds a friend by e-mail.</summary>
public sealed class AddFriendPayload : IWireRecord
{
    public string email = "";

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.String("email"u8, ref email);
    }
}
