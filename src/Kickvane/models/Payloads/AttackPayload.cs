namespace com.vastmere.kickvane.models;

/// <summary>Body that posts an attack run: the events not yet on the server, every field written.</summary>
public sealed class AttackPayload : IWireRecord
{
    public List<MatchState> events = [];

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.List("events"u8, ref events);
    }
}
