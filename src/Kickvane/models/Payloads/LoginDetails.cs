/*
 * Holds the sign-in credentials, which Bind passes by reference to the binder, each under its own
 * wire name.
 */
namespace com.vastmere.kickvane.models;

/// <summary>Sign-in body.</summary>
public sealed class LoginDetails : IWireRecord
{
    public string email = "";
    public string password = "";

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.String("email"u8, ref email);
        b.String("password"u8, ref password);
    }
}
