namespace com.vastmere.kickvane.models;

/// <summary>Password change body; creating a first password leaves old_password empty.</summary>
public sealed class UpdatePasswordPayload : IWireRecord
{
    public string old_password = "";
    public string password = "";
    public string confirm_password = "";

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.String("old_password"u8, ref old_password);
        b.String("password"u8, ref password);
        b.String("confirm_password"u8, ref confirm_password);
    }
}
