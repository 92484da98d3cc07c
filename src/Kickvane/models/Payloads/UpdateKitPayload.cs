using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Kit change body: the KitColour values.</summary>
public sealed class UpdateKitPayload : IWireRecord
{
    public int home_kit_id;
    public int away_kit_id;

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("home_kit_id"u8, home_kit_id);
        w.WriteNumber("away_kit_id"u8, away_kit_id);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Int(ref r, "home_kit_id"u8, ref home_kit_id)
            || WireReader.Int(ref r, "away_kit_id"u8, ref away_kit_id)
            || WireReader.Skip(ref r);
    }
}
