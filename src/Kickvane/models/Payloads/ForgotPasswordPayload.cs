/*
 * Carries the e-mail of a password reset request; Bind ties it to its wire name.
 */
namespace com.vastmere.kickvane.models;

/// <summary>Password reset request body.</summary>
public sealed class ForgotPasswordPayload : IWireRecord
{
    public string email = "";

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.String("email"u8, ref email);
    }
}
