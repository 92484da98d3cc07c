/*
 * Holds five lists that one Bind writes or reads; an array read replaces a list's contents and
 * drops null items, while a missing or null key leaves the list as it was, empty in a new record.
 */
namespace com.vastmere.kickvane.models;

/// <summary>The signed-in player's matches by list, as the server sorts them.</summary>
public sealed class MatchList : IWireRecord
{
    public List<Match> completed = [];
    public List<Match> challenge_sent = [];
    public List<Match> challenge_received = [];
    public List<Match> active_my_turn = [];
    public List<Match> active_awaiting_turn = [];

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.List("completed"u8, ref completed);
        b.List("challenge_sent"u8, ref challenge_sent);
        b.List("challenge_received"u8, ref challenge_received);
        b.List("active_my_turn"u8, ref active_my_turn);
        b.List("active_awaiting_turn"u8, ref active_awaiting_turn);
    }
}
