namespace com.vastmere.kickvane.models;

/// <summary>Push token registration body.</summary>
public sealed class UpdatePushToken : IWireRecord
{
    public string pushToken = "";

    void IWireRecord.Bind(ref WireBinder b)
    {
        // The wire name is camel case, unlike first_name or home_kit_id in other bodies.
        b.String("pushToken"u8, ref pushToken);
    }
}
