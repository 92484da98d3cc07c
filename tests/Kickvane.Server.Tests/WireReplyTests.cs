/*
 * Compares what WireReply.Write puts in a buffer with what JsonSerializer gives for the same
 * object under WireJson.Options, as decoded strings, so a differently escaped character counts as
 * a difference. The theory takes its objects from Replies, which builds them around shared players
 * and one shared match. The other test starts from GameMatch and goes through WireMap.Match into a
 * HomeResponse, comparing a match whose events are in a plain list with one that holds them in
 * KeptEvents.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Kickvane.Server.Data;
using Kickvane.Server.Game;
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
        // The home reply and the match reply below hold this same object, so the events added to
        // it next are written in both.
        var match = new MatchRecord { id = 9, user1 = Player(1, "José"), user2 = Player(2, "Zoë 😀"), status = "Active", user_turn_id = 2, MatchStates = [] };
        match.MatchStates.Add(new MatchStateRecord { id = 4, ordering = 0, possession_choice = 2, position = 3, possession_user_id = 1, change_possession = true });
        // Only the id and ordering are set, so this event covers the members left at their
        // defaults, beside one with its choices filled in.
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
        // The parameter is typed object, so the runtime type is passed to have the reference
        // written from the reply's own members. The name serves only as the failure message.
        Assert.True(JsonSerializer.Serialize(reply, reply.GetType(), WireJson.Options) == Encoding.UTF8.GetString(buffer.WrittenSpan), name);
    }

    [Fact]
    public void A_finished_match_whose_events_are_kept_with_their_json_is_written_as_one_read_afresh()
    {
        GameEvent[] events =
        [
            new() { Id = 11, Ordering = 0, PossessionChoice = 2, TackleChoice = 1, Position = 3, PossessionUserId = 1, TacklePowerupId = 4, PossessionPowerupId = 5, ChangePossession = true },
            new() { Id = 12, Ordering = 1, PossessionChoice = 0, TackleChoice = 0, Position = 2, PossessionUserId = 2 },
        ];
        GameMatch Finished(List<GameEvent> list) => new() { Id = 9, User1Id = 1, User2Id = 2, Status = MatchStatus.Complete, User1Score = 2, Events = list };
        var users = new Dictionary<int, UserRow> { [1] = new() { id = 1, first_name = "José", email = "a@b" }, [2] = new() { id = 2, first_name = "Zoë 😀" } };
        string Written(GameMatch match)
        {
            // Each call checks its own output against the options before returning it, so the
            // comparisons further down only have to match one written text with another.
            var home = new HomeResponse { responseCode = 200 };
            home.match_lists.completed.Add(WireMap.Match(match, users, 1));
            var buffer = new ArrayBufferWriter<byte>();
            WireReply.Write(buffer, home);
            Assert.Equal(JsonSerializer.Serialize(home, WireJson.Options), Encoding.UTF8.GetString(buffer.WrittenSpan));
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        var afresh = Written(Finished([.. events]));
        var kept = new KeptEvents(3, events);
        // Once to write the kept form, once more to copy it.
        Assert.Equal(afresh, Written(Finished(kept)));
        Assert.Equal(afresh, Written(Finished(kept)));
        // Guards against an empty pass: were the events left out of every reply, the equalities
        // above would still hold.
        Assert.Contains("\"MatchStates\":[{\"id\":11,", afresh);
        // A shorter list written after a longer one, through the buffer the thread keeps: nothing of the longer is left.
        var shorter = Written(Finished([events[1]]));
        Assert.Equal(shorter, Written(Finished(new KeptEvents(4, [events[1]]))));
    }
}
