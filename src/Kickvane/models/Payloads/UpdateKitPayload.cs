/*
 * Carries both kits in one body, so a caller changing one also sets the other, which otherwise
 * stays 0.
 */
namespace com.vastmere.kickvane.models;

/// <summary>Kit change body: the KitColour values.</summary>
public sealed class UpdateKitPayload : IWireRecord
{
    public int home_kit_id;
    public int away_kit_id;

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Int("home_kit_id"u8, ref home_kit_id);
        b.Int("away_kit_id"u8, ref away_kit_id);
    }
}
