using System.Buffers;
using System.Text;
using System.Text.Json;
using Kickvane.Server.Wire;

namespace Kickvane.Server.Tests;

/// <summary>Replies written by the records' generated writers are byte for byte what the wire options write.</summary>
public sealed class WireReplyTests
{
    // Names that the default escaping would write otherwise: non-ASCII, HTML-sensitive, quotes and control characters.
    private static UserRecord Player(int id, string first) => new()
    {
        id = id,
        first_name = first,
        last_name = "O'Brien <b>&</b>",
        email = "\"quoted\"\t\u0001@example.com",
        profile_image = "https://example.com/p?a=1&b=2",
        hasPassword = true,
        xp = 1250,
        home_kit_id = 3,
    };

    public static TheoryData<string, object> Replies()
    {
        var match = new MatchRecord { id = 9, user1 = Player(1, "José"), user2 = Player(2, "Zoë 😀"), status = "Active", user_turn_id = 2 };
        match.MatchStates.Add(new MatchStateRecord { id = 4, ordering = 0, possession_choice = 2, position = 3, possession_user_id = 1, change_possession = true });
        match.MatchStates.Add(new MatchStateRecord { id = 5, ordering = 1 });
        var home = new HomeResponse { responseCode = 200, user = Player(1, "José"), match_counts = new MatchCountsRecord { completed_count = 4000 } };
        home.match_lists.active_my_turn.Add(match);
        home.friends.Add(Player(2, "Zoë"));
        return new TheoryData<string, object>
        {
            { "home", home },
            { "a home with no player", new HomeResponse { responseCode = 200 } },
            { "match", new MatchResponse { responseCode = 400, match = match, errors = ["defend.alreadyanswered"] } },
            { "generic", new GenericResult(401, ["auth.tokeninvalid"]) },
            { "a reply of its own", new { status = "ok", detail = "ünïcode <tag>" } },
        };
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_is_written_as_the_wire_options_write_it(string name, object reply)
    {
        var buffer = new ArrayBufferWriter<byte>();
        WireReply.Write(buffer, reply);
        Assert.True(JsonSerializer.Serialize(reply, reply.GetType(), WireJson.Options) == Encoding.UTF8.GetString(buffer.WrittenSpan), name);
    }
}
