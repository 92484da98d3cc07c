/*
 * Gathers what a new e-mail account needs; Bind lists each field with its wire name, so a new
 * field also needs a line there.
 */
namespace com.vastmere.kickvane.models;

/// <summary>Registration body.</summary>
public sealed class RegisterPayload : IWireRecord
{
    public string email = "";
    public string first_name = "";
    public string last_name = "";
    public string password = "";
    public string confirm_password = "";

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.String("email"u8, ref email);
        b.String("first_name"u8, ref first_name);
        b.String("last_name"u8, ref last_name);
        b.String("password"u8, ref password);
        // Bound separately from password and not compared here, so a caller sets both.
        b.String("confirm_password"u8, ref confirm_password);
    }
}
