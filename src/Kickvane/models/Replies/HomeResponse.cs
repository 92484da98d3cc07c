using System.Text.Json;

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

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("responseCode"u8, responseCode);
        WireWriter.Record(w, "match_lists"u8, match_lists);
        WireWriter.Record(w, "match_counts"u8, match_counts);
        WireWriter.RecordList(w, "friends"u8, friends);
        WireWriter.RecordList(w, "suggestedUsers"u8, suggestedUsers);
        WireWriter.Record(w, "user"u8, user);
        WireWriter.StringList(w, "errors"u8, errors);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Long(ref r, "responseCode"u8, ref responseCode)
            || WireReader.Record(ref r, "match_lists"u8, ref match_lists)
            || WireReader.Record(ref r, "match_counts"u8, ref match_counts)
            || WireReader.RecordList(ref r, "friends"u8, friends)
            || WireReader.RecordList(ref r, "suggestedUsers"u8, suggestedUsers)
            || WireReader.Record(ref r, "user"u8, ref user)
            || WireReader.StringList(ref r, "errors"u8, errors)
            || WireReader.Skip(ref r);
    }
}
