/*
 * Holds five totals that a single Bind both writes and reads, the binder's mode deciding which; a
 * count whose key is missing or null in the reply keeps its value, 0 in a new record.
 */
namespace com.vastmere.kickvane.models;

/// <summary>The number of the signed-in player's matches in each list.</summary>
public sealed class MatchCounts : IWireRecord
{
    public int challenge_sent_count;
    public int challenge_received_count;
    public int active_my_turn_count;
    public int active_awaiting_turn_count;
    public int completed_count;

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Int("challenge_sent_count"u8, ref challenge_sent_count);
        b.Int("challenge_received_count"u8, ref challenge_received_count);
        b.Int("active_my_turn_count"u8, ref active_my_turn_count);
        b.Int("active_awaiting_turn_count"u8, ref active_awaiting_turn_count);
        b.Int("completed_count"u8, ref completed_count);
    }
}
