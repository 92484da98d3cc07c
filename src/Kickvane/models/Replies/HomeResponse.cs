namespace com.vastmere.kickvane.models;

/// <summary>Reply of the home call: match lists and counts, friends, suggested players and the player himself.</summary>
public sealed class HomeResponse : IWireRecord
{
    public long responseCode;
    public MatchList? match_lists;
    public MatchCounts? match_counts;
    public List<User> friends = [];
    public List<User> suggestedUsers = [];
    public User? user;
    public List<string> errors = [];

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Long("responseCode"u8, ref responseCode);
        b.Record("match_lists"u8, ref match_lists);
        b.Record("match_counts"u8, ref match_counts);
        b.List("friends"u8, ref friends);
        b.List("suggestedUsers"u8, ref suggestedUsers);
        b.Record("user"u8, ref user);
        b.Strings("errors"u8, ref errors);
    }
}
