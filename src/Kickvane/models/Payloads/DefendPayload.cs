using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Body that posts one answer to the event with the given id.</summary>
public sealed class DefendPayload : IWireRecord
{
    public int id;
    public int tackle_choice;
    public int tackle_choice_powerup_id;

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("id"u8, id);
        w.WriteNumber("tackle_choice"u8, tackle_choice);
        w.WriteNumber("tackle_choice_powerup_id"u8, tackle_choice_powerup_id);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Int(ref r, "id"u8, ref id)
            || WireReader.Int(ref r, "tackle_choice"u8, ref tackle_choice)
            || WireReader.Int(ref r, "tackle_choice_powerup_id"u8, ref tackle_choice_powerup_id)
            || WireReader.Skip(ref r);
    }
}
