/*
 * Follows matches through the HTTP API from opening to end: quick matches, challenges, cancelling,
 * poking, the home record and the refusals. Each test makes its own players on a server shared by
 * the class, acts as them, then reads the match or the lists back to see what each side was left
 * with. The helpers imported from Play start matches, post runs and answer them, so the tests can
 * reach a given stage in a few calls. The same tests run on two databases through the sealed
 * classes at the end.
 */
using Kickvane.Server.Tests.Support;
using static Kickvane.Server.Tests.Support.Play;

namespace Kickvane.Server.Tests;

/// <summary>
/// Abstract so that xUnit runs these tests only through the two sealed subclasses, each of which
/// supplies its own fixture.
/// </summary>
public abstract class MatchLifecycleTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    /// <summary>
    /// Compared as a sequence, so the order of the keys counts as well as their names: adding,
    /// dropping or moving a field in the match JSON fails the quick match test.
    /// </summary>
    private static readonly string[] MatchKeys =
    [
        "id", "user1", "user2", "user_possession_id", "user_turn_id", "status", "user1_score", "user2_score",
        "user1_power", "user2_power", "user1_power_defend", "user2_power_defend", "MatchStates",
    ];

    [SkippableFact]
    public async Task Quick_match_opens_a_match_for_the_caller_and_the_next_stranger_joins_the_oldest_one()
    {
        // Other classes run on their own servers, so this one alone decides which quick matches are open.
        var opener = await server.GuestAsync();
        var second = await server.GuestAsync();
        var joiner = await server.GuestAsync();

        // The opener takes the first seat and the first turn. The empty second seat is reported as
        // a user with id 0, not as a missing one.
        var opened = await QuickMatchAsync(opener);
        Assert.Equal(MatchKeys, opened.Keys());
        Assert.Equal(opener.Id, opened["user1"]!.Id());
        Assert.Equal(0, opened["user2"]!.Id());
        Assert.Equal(opener.Id, opened.Int("user_turn_id"));
        Assert.Equal(opener.Id, opened.Int("user_possession_id"));
        Assert.Equal("Active", opened["status"]!.GetValue<string>());
        Assert.Empty(opened.States());

        // One open quick match a player: asking again hands back the one that waits, so nobody can sit in
        // twenty of them to be paired with every newcomer.
        var mineAgain = await QuickMatchAsync(opener);
        Assert.Equal(opened.Id(), mineAgain.Id());

        // The joiner must land in the opener's match at once, which holds only if no older quick
        // match is still open on this shared server.
        var joined = await QuickMatchAsync(joiner);
        Assert.Equal(opened.Id(), joined.Id());
        Assert.Equal(joiner.Id, joined["user2"]!.Id());
        Assert.Equal(opener.Id, joined.Int("user_turn_id"));

        // With the first match paired, there is nothing left to join and this call opens a new
        // one. The opener's last call then fills it, so the test leaves no open quick match
        // behind.
        var next = await QuickMatchAsync(second);
        Assert.NotEqual(opened.Id(), next.Id());
        Assert.Equal(second.Id, next["user1"]!.Id());
        // A player in a paired quick match may open, or here join, another.
        Assert.Equal(next.Id(), (await QuickMatchAsync(opener)).Id());
    }

    [SkippableFact]
    public async Task A_quick_match_joined_after_the_opener_played_his_run_is_the_joiners_turn()
    {
        var opener = await server.GuestAsync();
        var opened = await QuickMatchAsync(opener);
        // The opener may play his run before anyone has joined. The turn then belongs to nobody,
        // shown as 0, because the player who should answer does not exist yet.
        Assert.Equal(200, (await AttackAsync(opener, opened.Id(), Run(opened, opener.Id, [0]))).Status);
        Assert.Equal(0, (await MatchAsync(opener, opened.Id())).Int("user_turn_id"));

        // Join until this match is taken: older open matches from the other test go first.
        for (var i = 0; i < 5; i++)
        {
            // Each attempt uses a fresh guest. One who lands in another match is simply left
            // there, and the next guest tries again.
            var joiner = await server.GuestAsync();
            var joined = await QuickMatchAsync(joiner);
            if (joined.Id() == opened.Id())
            {
                // Joining hands the waiting turn to the joiner, and the four events of the run
                // already played are there for him to answer.
                Assert.Equal(joiner.Id, joined.Int("user_turn_id"));
                Assert.Equal(4, joined.States().Count);
                return;
            }
        }
        Assert.Fail("the open quick match was never joined");
    }

    [SkippableFact]
    public async Task Challenge_shows_as_sent_and_received_and_accepting_makes_it_active()
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        var (status, reply) = await alice.Api.PostAsync($"matches/challengeUser/{bob.Id}");
        Assert.Equal(200, status);
        // The key list is exact and ordered, and "errors" is part of the reply even when the call
        // succeeds.
        Assert.Equal(["responseCode", "match", "errors"], reply.Keys());
        var match = reply["match"]!;
        Assert.Equal(alice.Id, match["user1"]!.Id());
        Assert.Equal(bob.Id, match["user2"]!.Id());
        Assert.Equal(alice.Id, match.Int("user_turn_id"));

        var (_, aliceHome) = await alice.Api.GetAsync("matches/home");
        Assert.Equal(match.Id(), Assert.Single(aliceHome["match_lists"]!["challenge_sent"]!.AsArray())!.Id());
        Assert.Equal(1, aliceHome["match_counts"]!.Int("challenge_sent_count"));
        // The number in the path picks a list. In this test 3 gives the challenges received, 0 the
        // matches where it is the caller's turn and 1 those where he waits; the tests further down
        // read finished matches from 4.
        var (_, bobReceived) = await bob.Api.GetAsync("matches/3");
        Assert.Equal(match.Id(), Assert.Single(bobReceived["matches"]!.AsArray())!.Id());

        // Alice sent the challenge, so she is a player of this match but may not accept it: 403
        // with its own error code, and the challenge stays pending for Bob.
        var (own, ownReply) = await alice.Api.PutAsync($"matches/acceptChallenge/{match.Id()}");
        Assert.Equal(403, own);
        Assert.Equal(["challenge.notreceived"], ownReply.Errors());

        var (accepted, acceptReply) = await bob.Api.PutAsync($"matches/acceptChallenge/{match.Id()}");
        Assert.Equal(200, accepted);
        Assert.Equal("Active", acceptReply["match"]!["status"]!.GetValue<string>());
        // Accepting does not move the turn. Alice still has it, so the same match is in her list 0
        // and in Bob's list 1.
        Assert.Equal(match.Id(), Assert.Single((await alice.Api.GetAsync("matches/0")).Body["matches"]!.AsArray())!.Id());
        Assert.Equal(match.Id(), Assert.Single((await bob.Api.GetAsync("matches/1")).Body["matches"]!.AsArray())!.Id());

        // Bob is the right player but the challenge is no longer pending, so the second attempt is
        // a 400 where Alice's was a 403.
        var (twice, twiceReply) = await bob.Api.PutAsync($"matches/acceptChallenge/{match.Id()}");
        Assert.Equal(400, twice);
        Assert.Equal(["challenge.notpending"], twiceReply.Errors());
    }

    [SkippableFact]
    public async Task A_refused_challenge_leaves_every_list()
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        var id = (await alice.Api.PostAsync($"matches/challengeUser/{bob.Id}")).Body["match"]!.Id();
        var (status, reply) = await bob.Api.PutAsync($"matches/refuseChallenge/{id}");
        Assert.Equal(200, status);
        Assert.Equal("Refused", reply["match"]!["status"]!.GetValue<string>());
        foreach (var player in new[] { alice, bob })
        {
            // The counts include completed matches, so a refused challenge is not filed as a
            // finished one either. Both players are checked.
            var counts = (await player.Api.GetAsync("matches/home")).Body["match_counts"]!;
            Assert.All(counts.AsObject(), c => Assert.Equal(0, c.Value!.GetValue<int>()));
        }
    }

    /// <summary>
    /// The cases are the id that stands for an empty seat, a number no player has, and text that is
    /// not a number. They must be indistinguishable to the caller: same status, same code, no
    /// match.
    /// </summary>
    [SkippableTheory]
    [InlineData("0")]
    [InlineData("999999")]
    [InlineData("x")]
    public async Task Challenging_an_unknown_player_is_refused(string id)
    {
        var alice = await server.GuestAsync();
        var (status, reply) = await alice.Api.PostAsync($"matches/challengeUser/{id}");
        Assert.Equal(400, status);
        Assert.Equal(["user.notfound"], reply.Errors());
        Assert.Null(reply["match"]);
    }

    [SkippableFact]
    public async Task Nobody_can_challenge_himself()
    {
        var alice = await server.GuestAsync();
        var (status, reply) = await alice.Api.PostAsync($"matches/challengeUser/{alice.Id}");
        Assert.Equal(400, status);
        Assert.Equal(["challenge.self"], reply.Errors());
    }

    [SkippableFact]
    public async Task A_third_player_can_neither_see_nor_act_on_a_match()
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        var mallory = await server.GuestAsync();
        // Two matches between the same pair are needed: this one stays pending for the accept and
        // refuse attempts, while the started one serves the rest.
        var pending = (await alice.Api.PostAsync($"matches/challengeUser/{bob.Id}")).Body["match"]!.Id();
        var match = await StartedMatchAsync(alice, bob);
        var id = match.Id();
        Assert.Equal(200, (await AttackAsync(alice, id, Run(match, alice.Id, [1]))).Status);
        var eventId = (await MatchAsync(bob, id)).States()[0]!.Id();

        // The attack is built for Mallory's own id and the defence names a real event, so that not
        // belonging to the match is the reason for each refusal.
        var attempts = new (string Verb, string Path, object? Body)[]
        {
            ("PUT", $"matches/acceptChallenge/{pending}", null),
            ("PUT", $"matches/refuseChallenge/{pending}", null),
            ("PUT", $"matches/cancel/{id}", null),
            ("PUT", $"matches/poke/{id}", null),
            ("POST", $"match_states/attack/{id}", new { events = Run(match, mallory.Id, [0]) }),
            ("PUT", $"match_states/defend/{id}", new { id = eventId, tackle_choice = 1, tackle_choice_powerup_id = 0 }),
        };
        foreach (var (verb, path, body) in attempts)
        {
            // Requests without a body are sent with an empty string.
            var (status, reply) = await mallory.Api.SendAsync(new HttpMethod(verb), path, Api.Json(body) ?? "");
            // The message names the route, since a bare failure inside the loop would not tell
            // which attempt went wrong.
            Assert.True(status == 403, $"{verb} {path} answered {status}");
            Assert.Equal(["match.notyourmatch"], reply.Errors());
            Assert.Null(reply["match"]);
        }
        var (_, home) = await mallory.Api.GetAsync("matches/home");
        Assert.All(home["match_counts"]!.AsObject(), c => Assert.Equal(0, c.Value!.GetValue<int>()));
        // Refusing is not enough; the match must also be untouched. A tackle_choice of -1 means
        // that the event has not been answered, and Active that the cancel did nothing.
        var after = await MatchAsync(bob, id);
        Assert.Equal(-1, after.States()[0]!.Int("tackle_choice"));
        Assert.Equal("Active", after["status"]!.GetValue<string>());
    }

    [SkippableFact]
    public async Task Cancelling_a_match_in_play_gives_the_opponent_the_win_and_the_canceller_nothing()
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        var match = await StartedMatchAsync(alice, bob);
        var id = match.Id();
        // Alice scores once: Bob guesses wrong at every event of her run.
        Assert.Equal(200, (await AttackAsync(alice, id, Run(match, alice.Id, [0]))).Status);
        // The run has to be answered event by event, each with its own id, before the turn passes
        // to Bob.
        foreach (var e in (await MatchAsync(bob, id)).States())
        {
            Assert.Equal(200, (await DefendAsync(bob, id, e!.Id(), 1)).Status);
        }
        // The match is read again because Bob's run must be built from the state after Alice's
        // goal. His run is left unanswered, so the match is still in play when she cancels.
        var kickOff = await MatchAsync(bob, id);
        Assert.Equal(200, (await AttackAsync(bob, id, Run(kickOff, bob.Id, [0]))).Status);

        Assert.Equal(200, (await alice.Api.PutAsync($"matches/cancel/{id}")).Status);
        var final = await MatchAsync(alice, id);
        Assert.Equal("Complete", final["status"]!.GetValue<string>());
        // The goal Alice scored earns her nothing once she cancels. Bob gets the award for a win
        // with no goals, 100 + 300 + 50 * 0 = 400.
        Assert.Equal(0, final["user1"]!.Int("xp"));
        Assert.Equal(TurnRulesAward.Win(goals: 0), final["user2"]!.Int("xp"));

        // The opponent cannot cancel a match that is already over, so the award is not given a
        // second time.
        var (again, againReply) = await bob.Api.PutAsync($"matches/cancel/{id}");
        Assert.Equal(400, again);
        Assert.Equal(["match.finished"], againReply.Errors());
    }

    [SkippableFact]
    public async Task Cancelling_a_challenge_nobody_accepted_withdraws_it_without_experience()
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        var id = (await alice.Api.PostAsync($"matches/challengeUser/{bob.Id}")).Body["match"]!.Id();
        // The challenger may cancel while the challenge is pending. Nobody wins: the match leaves
        // Bob's lists, his experience stays at 0 and he can no longer accept it.
        Assert.Equal(200, (await alice.Api.PutAsync($"matches/cancel/{id}")).Status);
        var (_, home) = await bob.Api.GetAsync("matches/home");
        Assert.All(home["match_counts"]!.AsObject(), c => Assert.Equal(0, c.Value!.GetValue<int>()));
        Assert.Equal(0, home["user"]!.Int("xp"));
        Assert.Equal(400, (await bob.Api.PutAsync($"matches/acceptChallenge/{id}")).Status);
    }

    [SkippableFact]
    public async Task Poke_answers_404_within_two_hours_of_the_callers_last_poke_and_notifies_the_opponent()
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        // The token is registered before anything is sent, so that every notice recorded for Bob
        // carries it, as the last assertion requires.
        await bob.Api.PutAsync("users/pushToken", new { pushToken = "bob-device" });
        var match = await StartedMatchAsync(alice, bob);
        var id = match.Id();
        Assert.Equal(200, (await AttackAsync(alice, id, Run(match, alice.Id, [2]))).Status);
        // Counted after the attack, because starting the match and playing the run may have sent
        // notices of their own. Only the pokes are measured from here.
        var before = server.Push.CountFor(bob.Id);

        Assert.Equal(200, (await alice.Api.PutAsync($"matches/poke/{id}")).Status);
        Assert.Equal(before + 1, server.Push.CountFor(bob.Id));
        // The refused poke sends nothing: the total is before + 1 after the first poke and only
        // before + 2 after the third call.
        var (soon, soonReply) = await alice.Api.PutAsync($"matches/poke/{id}");
        Assert.Equal(404, soon);
        Assert.Equal(["poke.toosoon"], soonReply.Errors());

        // Exactly two hours is enough, so the limit itself is already allowed. The test clock is
        // moved instead of waiting, and it stays moved for later tests that share this server.
        server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(200, (await alice.Api.PutAsync($"matches/poke/{id}")).Status);
        Assert.Equal(before + 2, server.Push.CountFor(bob.Id));
        Assert.All(server.Push.Sent.Where(s => s.UserId == bob.Id), s => Assert.Equal("bob-device", s.Token));
    }

    [SkippableFact]
    public async Task Home_record_has_five_lists_counts_friends_suggestions_and_the_callers_own_record()
    {
        var me = await server.RegisteredAsync(first: "Home");
        var friend = await server.RegisteredAsync(first: "Friend");
        var stranger = await server.GuestAsync();
        await me.Api.PostAsync("users/addFriend", new { email = friend.Email });
        await me.Api.PutAsync("users/pushToken", new { pushToken = "my-device" });
        // One started match, where the caller has the turn, and one pending challenge to the
        // friend give the two counts of 1 checked below.
        await StartedMatchAsync(me, stranger);
        await me.Api.PostAsync($"matches/challengeUser/{friend.Id}");

        var (status, home) = await me.Api.GetAsync("matches/home");
        Assert.Equal(200, status);
        Assert.Equal(["responseCode", "match_lists", "match_counts", "friends", "suggestedUsers", "user", "errors"], home.Keys());
        Assert.Equal(["completed", "challenge_sent", "challenge_received", "active_my_turn", "active_awaiting_turn"], home["match_lists"]!.Keys());
        Assert.Equal(["challenge_sent_count", "challenge_received_count", "active_my_turn_count", "active_awaiting_turn_count", "completed_count"], home["match_counts"]!.Keys());
        Assert.Equal(1, home["match_counts"]!.Int("active_my_turn_count"));
        Assert.Equal(1, home["match_counts"]!.Int("challenge_sent_count"));
        var myTurn = Assert.Single(home["match_lists"]!["active_my_turn"]!.AsArray())!;
        // In the same match record the caller sees his own push token, while the opponent's is
        // blanked to an empty string.
        Assert.Equal("", myTurn["user2"]!["pushToken"]!.GetValue<string>());
        Assert.Equal("my-device", myTurn["user1"]!["pushToken"]!.GetValue<string>());

        Assert.Equal(friend.Id, Assert.Single(home["friends"]!.AsArray())!.Id());
        // Suggestions leave out the caller and his friends, but someone he is already playing
        // against may still be suggested. The list is capped by the server option.
        var suggested = home["suggestedUsers"]!.AsArray().Select(u => u!.Id()).ToList();
        Assert.Contains(stranger.Id, suggested);
        Assert.DoesNotContain(friend.Id, suggested);
        Assert.DoesNotContain(me.Id, suggested);
        Assert.True(suggested.Count <= server.Options.SuggestedPlayerCount);

        Assert.Equal(me.Id, home["user"]!.Id());
        Assert.Equal(me.Email, home["user"]!["email"]!.GetValue<string>());
    }

    [SkippableFact]
    public async Task Opponents_see_each_others_email_and_can_add_each_other_with_it_but_strangers_see_none()
    {
        var alice = await server.RegisteredAsync(first: "Alice");
        var bob = await server.RegisteredAsync(first: "Bob");
        var stranger = await server.RegisteredAsync(first: "Stranger");
        await bob.Api.PutAsync("users/pushToken", new { pushToken = "bob-device" });
        var id = (await StartedMatchAsync(alice, bob)).Id();
        // Cancelling finishes the match, which puts it in list 4 for both players.
        Assert.Equal(200, (await alice.Api.PutAsync($"matches/cancel/{id}")).Status);

        // Each player is the caller once, so the rule is checked from both seats. The opponent's
        // seat is found by id, and there the email is filled in while both tokens stay empty.
        foreach (var (me, other) in new[] { (alice, bob), (bob, alice) })
        {
            var mine = Assert.Single((await me.Api.GetAsync("matches/4")).Body["matches"]!.AsArray())!;
            var seat = mine["user1"]!.Id() == other.Id ? "user1" : "user2";
            Assert.Equal(other.Email, mine[seat]!["email"]!.GetValue<string>());
            Assert.Equal("", mine[seat]!["token"]!.GetValue<string>());
            Assert.Equal("", mine[seat]!["pushToken"]!.GetValue<string>());
        }

        var copy = Assert.Single((await alice.Api.GetAsync("matches/4")).Body["matches"]!.AsArray())!;
        // The address is taken from the match record, not from the test's own player, which proves
        // that what the server shows is good enough to add a friend with.
        var (added, addReply) = await alice.Api.PostAsync("users/addFriend", new { email = copy["user2"]!["email"]!.GetValue<string>() });
        Assert.True(added == 200, addReply.ToJsonString());
        // Alice did the adding, yet she appears in Bob's list: friendship holds in both directions
        // after one call.
        Assert.Equal(alice.Id, Assert.Single((await bob.Api.GetAsync("users/friends")).Body["friends"]!.AsArray())!.Id());

        var suggested = (await alice.Api.GetAsync("matches/home")).Body["suggestedUsers"]!.AsArray();
        // Single throws when the stranger is not suggested, so this also requires him to be in the
        // list. He registered with an email, which makes the empty one a real check.
        var seenStranger = suggested.Single(u => u!.Id() == stranger.Id)!;
        Assert.Equal("", seenStranger["email"]!.GetValue<string>());
        Assert.All(suggested, u => Assert.Equal("", u!["email"]!.GetValue<string>()));
    }

    /// <summary>
    /// The numbered lists used in these tests run from 0 to 4, so 5 and -1 lie just outside on
    /// either side, and the third case is a name in place of a number.
    /// </summary>
    [SkippableTheory]
    [InlineData("5")]
    [InlineData("-1")]
    [InlineData("YourTurn")]
    public async Task Listing_an_unknown_match_type_is_refused(string type)
    {
        var me = await server.GuestAsync();
        var (status, reply) = await me.Api.GetAsync($"matches/{type}");
        Assert.Equal(400, status);
        Assert.Equal(["matches.badtype"], reply.Errors());
    }

    [SkippableFact]
    public async Task Unknown_match_ids_are_refused_with_400_everywhere()
    {
        var me = await server.GuestAsync();
        // An id that is not a number is treated like one that does not exist. The attack carries
        // no events, and still the answer is about the match and not about its body.
        foreach (var (verb, path, body) in new[]
        {
            ("PUT", "matches/acceptChallenge/999999", ""), ("PUT", "matches/refuseChallenge/999999", ""),
            ("PUT", "matches/cancel/999999", ""), ("PUT", "matches/poke/999999", ""),
            ("POST", "match_states/attack/999999", "{\"events\":[]}"),
            ("PUT", "match_states/defend/999999", "{\"id\":1,\"tackle_choice\":0,\"tackle_choice_powerup_id\":0}"),
            ("PUT", "matches/cancel/abc", ""),
        })
        {
            var (status, reply) = await me.Api.SendAsync(new HttpMethod(verb), path, body);
            Assert.True(status == 400, $"{verb} {path} answered {status}");
            Assert.Equal(["match.notfound"], reply.Errors());
        }
    }
}

/// <summary>
/// Repeats the winner's award as plain numbers, without calling the server's own rules, so a change
/// to the award there makes the cancelling test fail.
/// </summary>
internal static class TurnRulesAward
{
    /// <summary>
    /// A fixed 400 for the win plus 50 for each goal: no goals give 400, two goals give 500.
    /// </summary>
    public static int Win(int goals) => 100 + 300 + 50 * goals;
}

/// <summary>
/// All tests here share one server through the class fixture, so players, open matches and the
/// moved clock carry over from one test to the next.
/// </summary>
public sealed class MatchLifecycleTestsOnSqlite(ServerFixture fixture) : MatchLifecycleTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// The same tests with the PostgreSQL fixture, whose server is separate from the one used by the
/// class above.
/// </summary>
[RequiresPostgres]
public sealed class MatchLifecycleTestsOnPostgres(PostgresServerFixture fixture) : MatchLifecycleTests(fixture), IClassFixture<PostgresServerFixture>;
