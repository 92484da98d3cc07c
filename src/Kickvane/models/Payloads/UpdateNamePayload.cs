/*
 * Carries both names and the e-mail together; a field the caller leaves unset stays an empty
 * string, not null.
 */
namespace com.vastmere.kickvane.models;

/// <summary>Account update body.</summary>
public sealed class UpdateNamePayload : IWireRecord
{
    public string first_name = "";
    public string last_name = "";
    public string email = "";

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.String("first_name"u8, ref first_name);
        b.String("last_name"u8, ref last_name);
        b.String("email"u8, ref email);
    }
}
