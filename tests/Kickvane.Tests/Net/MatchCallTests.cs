/*
 * Runs the static and instance match calls against a scripted loopback server and checks both
 * ends: the request that went out, and what the reply did to the promise and to the stored player.
 * A test signs a player in, scripts a reply, starts a call and steps the client's frames until the
 * promise settles. The stored player is the state to watch, because HomeInfo and PostDefend write
 * experience back into it while the Match object that made the call stays as it was.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Net;

/// <summary>The match calls' requests and reply handling, against scripted replies.</summary>
public class MatchCallTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so recorded requests and stored players do not
    /// carry over. This initializer runs before the constructor body, which needs the server's
    /// BaseUrl.
    /// </summary>
    private readonly ScriptedHttpServer server = new();
    private readonly ClientHarness client;

    public MatchCallTests()
    {
        client = new ClientHarness(server.BaseUrl);
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Starts the player at 100 experience with red and white kits. Tests rely on these values
    /// differing from the ones in their replies: 100 still in the store means that nothing was
    /// copied.
    /// </summary>
    private User SignInAs(int id) => client.SignIn(new UserBuilder(id).Named("Bo", "Lindqvist").WithXp(100)
        .WithKits(KitColour.Red, KitColour.White).Build());

    /// <summary>
    /// Builds the match as the server would send it, with the two fixed builder users. The
    /// experience values are separate so that a test can tell which user's figure reached the
    /// stored player.
    /// </summary>
    private static string MatchJson(int id, int user1Xp = 0, int user2Xp = 0) =>
        WireJson.Write(new Match
        {
            id = id,
            user1 = new UserBuilder(MatchBuilder.User1Id).WithXp(user1Xp).Build(),
            user2 = new UserBuilder(MatchBuilder.User2Id).WithXp(user2Xp).Build(),
            status = "Active",
        });

    [Fact]
    public void ChallengeUser_posts_to_the_opponent_s_id_and_resolves_with_the_new_match()
    {
        SignInAs(1);
        server.Always(200, "{\"match\":" + MatchJson(31) + ",\"errors\":[]}");

        var reply = client.Resolve(Match.ChallengeUser(new User { id = 2 }));

        Assert.Equal((200L, 31), (reply.responseCode, reply.match!.id));
        var seen = server.SingleRequest;
        Assert.Equal(("POST", "matches/challengeUser/2", ""), (seen.Verb, seen.Path, seen.BodyText));
        Assert.Equal("application/json", seen.Header("Content-Type"));
    }

    /// <summary>
    /// A 200 alone is not enough for the calls that open a match: a zero id, a negative id, a
    /// missing match and a null match are each turned into a rejection that carries the raw body.
    /// </summary>
    [Theory]
    [InlineData("{\"match\":{\"id\":0},\"errors\":[]}")]
    [InlineData("{\"match\":{\"id\":-4}}")]
    [InlineData("{\"errors\":[]}")]
    [InlineData("{\"match\":null}")]
    public void A_200_opening_a_match_without_a_real_match_rejects_quoting_the_reply(string body)
    {
        SignInAs(1);
        server.Always(200, body);

        var quick = client.Reject(Match.QuickMatch());
        var challenge = client.Reject(Match.ChallengeUser(new User { id = 2 }));

        Assert.Equal("Response from server was not what was expected " + body, quick.Message);
        Assert.Equal(quick.Message, challenge.Message);
        // Reject waits for the quick match to settle before the challenge is started, so the first
        // recorded request is the quick match.
        Assert.Equal(("POST", "matches/quickMatch"), (server.Requests[0].Verb, server.Requests[0].Path));
    }

    [Fact]
    public void A_refused_quick_match_resolves_without_a_match()
    {
        SignInAs(1);
        server.Always(403, "{\"errors\":[\"match.limit\"]}");

        var reply = client.Resolve(Match.QuickMatch());

        Assert.Equal(403, reply.responseCode);
        Assert.Null(reply.match);
        Assert.Equal(["match.limit"], reply.errors);
    }

    /// <summary>
    /// The reply disagrees with the stored player on names and token as well, so copying too much
    /// would show. Experience goes from 100 to 2750, and kit ids 4 and 6 become Green and Yellow.
    /// The body also claims responseCode 500, yet the result has 200: the HTTP status wins over a
    /// field of the same name in the JSON.
    /// </summary>
    [Fact]
    public void HomeInfo_copies_experience_and_kits_into_the_stored_player_and_nothing_else()
    {
        var before = SignInAs(1);
        server.Always(200,
            "{\"responseCode\":500,\"match_lists\":{\"active_my_turn\":[" + MatchJson(5) + "]},\"match_counts\":{\"active_my_turn_count\":1}," +
            "\"user\":{\"id\":1,\"first_name\":\"Other\",\"last_name\":\"Name\",\"token\":\"server-copy\",\"xp\":2750,\"home_kit_id\":4,\"away_kit_id\":6}}");

        var home = client.Resolve(Match.HomeInfo());

        Assert.Equal(200, home.responseCode);
        Assert.Equal(5, Assert.Single(home.match_lists!.active_my_turn).id);
        Assert.Equal(1, home.match_counts!.active_my_turn_count);
        var after = client.StoredPlayer!;
        Assert.Equal((2750, KitColour.Green, KitColour.Yellow), (after.xp, after.home_kit_id, after.away_kit_id));
        Assert.Equal((before.first_name, before.last_name, before.email, before.token),
            (after.first_name, after.last_name, after.email, after.token));
        Assert.Equal(("GET", "matches/home"), (server.SingleRequest.Verb, server.SingleRequest.Path));
    }

    /// <summary>
    /// What decides between resolving and rejecting is whether the reply has a user, not its
    /// status, so experience is copied from 100 to 900 even with a 500.
    /// </summary>
    [Fact]
    public void A_refused_home_reply_that_still_has_the_player_resolves_and_copies_him()
    {
        SignInAs(1);
        server.Always(500, "{\"user\":{\"id\":1,\"xp\":900},\"errors\":[\"server.busy\"]}");

        var home = client.Resolve(Match.HomeInfo());

        Assert.Equal((500L, "server.busy"), (home.responseCode, Assert.Single(home.errors)));
        Assert.Equal(900, client.StoredPlayer!.xp);
    }

    /// <summary>
    /// Copying needs a user in the reply and a player in the store. The first two cases lack the
    /// user, one with an error status and one with a 200; the third has the user but nobody is
    /// signed in. The raw stored text is compared, so even a rewrite with other content would fail.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"errors\":[\"server.busy\"]}", true)]
    [InlineData(200, "{\"match_lists\":{}}", true)]
    [InlineData(200, "{\"user\":{\"id\":1,\"xp\":5}}", false)]
    public void A_home_reply_that_cannot_be_copied_rejects_and_changes_nothing(int status, string body, bool signedIn)
    {
        if (signedIn)
        {
            SignInAs(1);
        }
        var before = client.StoredText;
        server.Always(status, body);

        var error = client.Reject(Match.HomeInfo());

        Assert.IsType<MissingRecordException>(error);
        Assert.Equal(before, client.StoredText);
    }

    [Fact]
    public void GetMatchesByType_asks_for_the_list_by_its_number()
    {
        SignInAs(1);
        server.Always(200, "{\"matches\":[" + MatchJson(8) + "," + MatchJson(9) + "]}");

        var reply = client.Resolve(Match.GetMatchesByType(MatchType.Complete));

        // The path carries the enum's numeric value, which is 4 for Complete, so renumbering
        // MatchType would change the request.
        Assert.Equal(("GET", "matches/4"), (server.SingleRequest.Verb, server.SingleRequest.Path));
        Assert.Equal([8, 9], reply.matches.Select(m => m.id));
        Assert.Equal(200, reply.responseCode);
    }

    /// <summary>
    /// The actions return promises of different result types, so the delegates return object and
    /// the test sorts them out by type before resolving.
    /// </summary>
    public static TheoryData<string, Func<Match, object>, string> MatchActions => new()
    {
        { "accept", m => m.AcceptChallenge(), "matches/acceptChallenge/10" },
        { "refuse", m => m.RefuseChallenge(), "matches/refuseChallenge/10" },
        { "cancel", m => m.Cancel(), "matches/cancel/10" },
        { "poke", m => m.Poke(), "matches/poke/10" },
    };

    [Theory]
    [MemberData(nameof(MatchActions))]
    public void Match_actions_put_to_the_match_s_id_and_leave_the_match_alone(string _, Func<Match, object> act, string path)
    {
        SignInAs(1);
        var match = new MatchBuilder().Event(1, 3).Build();
        // The scripted reply holds a match with the same id but other content. Comparing the
        // serialised form before and after shows that the caller's object is not refreshed from
        // the reply; whoever needs the new state must take it from the result.
        var before = WireJson.Write(match);
        server.Always(404, "{\"match\":" + MatchJson(10) + ",\"errors\":[\"poke.recent\"]}");

        var started = act(match);
        long status = started switch
        {
            Promise<MatchResponse> p => client.Resolve(p).responseCode,
            Promise<GenericResult> p => client.Resolve(p).responseCode,
            _ => throw new InvalidOperationException(),
        };

        Assert.Equal(404, status);
        var seen = server.SingleRequest;
        Assert.Equal(("PUT", path, ""), (seen.Verb, seen.Path, seen.BodyText));
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal(before, WireJson.Write(match));
    }

    [Fact]
    public void PostAttack_sends_only_the_new_events_in_list_order()
    {
        SignInAs(1);
        var match = new MatchBuilder()
            .Event(2, 2, choice: 1, tackle: 0)
            .Event(1, 3, choice: 2)
            .Event(1, 4, choice: 0)
            .Build();
        // The builder numbers events from 100, and id 0 marks one the server has not stored yet.
        // Zeroing the second and third leaves event 100 as the old one, so just orderings 1 and 2
        // are expected in the body. The ids remain 0 after the call, since the reply does not
        // assign new ones.
        match.MatchStates[1].id = 0;
        match.MatchStates[2].id = 0;
        server.Always(200, "{\"errors\":[]}");

        var result = client.Resolve(match.PostAttack());

        Assert.Equal(200, result.responseCode);
        Assert.Equal(("POST", "match_states/attack/10"), (server.SingleRequest.Verb, server.SingleRequest.Path));
        Assert.Equal(
            "{\"events\":[" +
            "{\"id\":0,\"ordering\":1,\"possession_choice\":2,\"tackle_choice\":-1,\"position\":3,\"possession_user_id\":1,\"tackle_choice_powerup_id\":0,\"possession_choice_powerup_id\":0,\"change_possession\":false}," +
            "{\"id\":0,\"ordering\":2,\"possession_choice\":0,\"tackle_choice\":-1,\"position\":4,\"possession_user_id\":1,\"tackle_choice_powerup_id\":0,\"possession_choice_powerup_id\":0,\"change_possession\":false}]}",
            server.SingleRequest.BodyText);
        Assert.Equal([100, 0, 0], match.MatchStates.Select(e => e.id));
    }

    /// <summary>
    /// The single event keeps its builder id of 100 and so is not new. The call is still made, with
    /// an empty array and not a missing field.
    /// </summary>
    [Fact]
    public void PostAttack_with_nothing_new_still_sends_an_empty_list()
    {
        SignInAs(1);
        var match = new MatchBuilder().Event(1, 3, tackle: 1).Build();

        client.Resolve(match.PostAttack());

        Assert.Equal("{\"events\":[]}", server.SingleRequest.BodyText);
    }

    /// <summary>
    /// The events get ids 100, 101 and 102 at positions 2, 4 and 2. Position 2 matches both 100 and
    /// 102, and the later one, 102, is answered. The signed-in player is user2, so 1234 is stored
    /// and not user1's 50. The local events keep tackle_choice -1, meaning unanswered.
    /// </summary>
    [Fact]
    public void PostDefend_answers_the_latest_unanswered_event_at_the_position_and_copies_xp_from_user2()
    {
        SignInAs(MatchBuilder.User2Id);
        var match = new MatchBuilder()
            .Event(1, 2, choice: 1)
            .Event(1, 4, choice: 0)
            .Event(1, 2, choice: 2)
            .Build();
        server.Always(200, "{\"match\":" + MatchJson(10, user1Xp: 50, user2Xp: 1234) + "}");

        var reply = client.Resolve(match.PostDefend(2, 1, PowerupType.InterceptPass));

        Assert.Equal(("PUT", "match_states/defend/10"), (server.SingleRequest.Verb, server.SingleRequest.Path));
        Assert.Equal("{\"id\":102,\"tackle_choice\":1,\"tackle_choice_powerup_id\":" + (int)PowerupType.InterceptPass + "}",
            server.SingleRequest.BodyText);
        Assert.Equal(1234, client.StoredPlayer!.xp);
        Assert.Equal(10, reply.match!.id);
        Assert.All(match.MatchStates, e => Assert.Equal(-1, e.tackle_choice));
    }

    /// <summary>
    /// With user2 in possession and user1 defending, position 2 on the screen is position 4 in the
    /// stored events. That picks event 101; using the number unchanged would have picked event 100,
    /// which is stored at position 2.
    /// </summary>
    [Fact]
    public void PostDefend_turns_the_screen_position_into_the_stored_one_and_copies_xp_from_user1()
    {
        SignInAs(MatchBuilder.User1Id);
        var match = new MatchBuilder().Possession(MatchBuilder.User2Id)
            .Event(2, 2, choice: 1)
            .Event(2, 4, choice: 0)
            .Build();
        server.Always(200, "{\"match\":" + MatchJson(10, user1Xp: 777, user2Xp: 5) + "}");

        client.Resolve(match.PostDefend(2, 0, PowerupType.None));

        Assert.Equal("{\"id\":101,\"tackle_choice\":0,\"tackle_choice_powerup_id\":0}", server.SingleRequest.BodyText);
        Assert.Equal(777, client.StoredPlayer!.xp);
    }

    /// <summary>
    /// A tackle value of 0 is a real answer, and just -1 counts as unanswered. With no event left
    /// to answer, the promise rejects before a request is made.
    /// </summary>
    [Fact]
    public void PostDefend_where_the_only_event_is_answered_rejects_and_sends_nothing()
    {
        SignInAs(MatchBuilder.User2Id);
        var match = new MatchBuilder().Event(1, 3, tackle: 0).Build();

        var error = client.Reject(match.PostDefend(3, 1, PowerupType.None));

        Assert.Equal("Could not find valid move in match", error.Message);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Experience is read from the match in the reply, so a reply without one rejects whatever its
    /// status, and the 100 set at sign-in stays.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"errors\":[]}")]
    [InlineData(400, "{\"errors\":[\"defend.late\"]}")]
    public void A_defence_reply_without_a_match_rejects_and_leaves_the_stored_xp(int status, string body)
    {
        SignInAs(MatchBuilder.User2Id);
        var match = new MatchBuilder().Event(1, 3).Build();
        server.Always(status, body);

        var error = client.Reject(match.PostDefend(3, 1, PowerupType.None));

        Assert.IsType<MissingRecordException>(error);
        Assert.Equal(100, client.StoredPlayer!.xp);
    }

    /// <summary>
    /// The counterpart of the case above: a 403 resolves because the match is there, and the caller
    /// has to look at responseCode and errors to learn of the refusal.
    /// </summary>
    [Fact]
    public void A_refused_defence_that_carries_the_match_resolves_with_its_errors_and_copies_xp()
    {
        SignInAs(MatchBuilder.User2Id);
        var match = new MatchBuilder().Event(1, 3).Build();
        server.Always(403, "{\"match\":" + MatchJson(10, user2Xp: 333) + ",\"errors\":[\"defend.notyourturn\"]}");

        var reply = client.Resolve(match.PostDefend(3, 1, PowerupType.None));

        Assert.Equal((403L, "defend.notyourturn"), (reply.responseCode, Assert.Single(reply.errors)));
        Assert.Equal(333, client.StoredPlayer!.xp);
    }
}
