/*
 * Receives the friends with a response code and errors; both lists start empty, so they can be
 * enumerated even before binding.
 */
namespace com.vastmere.kickvane.models;

/// <summary>Reply of the friends list call.</summary>
public sealed class GetFriendsResponse : IWireRecord
{
    public long responseCode;
    public List<User> friends = [];
    public List<string> errors = [];

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Long("responseCode"u8, ref responseCode);
        b.List("friends"u8, ref friends);
        b.Strings("errors"u8, ref errors);
    }
}
