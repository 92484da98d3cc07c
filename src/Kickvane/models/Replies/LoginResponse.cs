namespace com.vastmere.kickvane.models;

/// <summary>Reply of sign-in, guest creation and the Facebook calls: the account and its access token.</summary>
public sealed class LoginResponse : IWireRecord
{
    public string token = "";
    public User? user;
    public List<string> errors = [];

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.String("token"u8, ref token);
        b.Record("user"u8, ref user);
        b.Strings("errors"u8, ref errors);
    }
}
