namespace com.vastmere.kickvane.models;

/// <summary>Body that posts one answer to the event with the given id.</summary>
public sealed class DefendPayload : IWireRecord
{
    public int id;
    public int tackle_choice;
    public int tackle_choice_powerup_id;

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Int("id"u8, ref id);
        b.Int("tackle_choice"u8, ref tackle_choice);
        b.Int("tackle_choice_powerup_id"u8, ref tackle_choice_powerup_id);
    }
}
