/*
 * Exercises the live push streams end to end: players act through the HTTP API, and the tests read
 * what arrives on each player's stream. DeviceAsync creates a guest with a registered push token,
 * ChallengeAsync causes a notice, and PushStreamReader holds the stream open. Where a test needs a
 * stream to be listening before something happens, it first reads the "ready" event. The test
 * bodies sit in an abstract class that two sealed classes run, one with the default fixture and
 * one on PostgreSQL.
 */
using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

/// <summary>A server whose notices go to the live push streams, as they do outside tests.</summary>
public class LivePushFixture : ServerFixture
{
    protected override void Configure(ServerOptions options) => options.PushSender = null;
}

/// <summary>
/// Only the database differs; the Configure override is inherited, so the notices go to the streams
/// here too.
/// </summary>
public sealed class PostgresLivePushFixture : LivePushFixture
{
    protected override TestDatabase CreateDatabase() => new PostgresTestDatabase();
}

/// <summary>
/// Being abstract, this class is not run by xUnit itself; its tests run once through each sealed
/// subclass at the end.
/// </summary>
public abstract class LivePushTests(LivePushFixture fixture)
{
    private readonly LivePushFixture server = fixture.Ready();

    /// <summary>A guest whose device has its push token registered, as the notification centre does it.</summary>
    public static async Task<(Player Player, string PushToken)> DeviceAsync(ServerFixture server)
    {
        var player = await server.GuestAsync();
        // The token is issued by the server and sent back unchanged. Both calls must answer 200
        // before a test can count on the device.
        var (status, reply) = await player.Api.GetAsync("push/token");
        Assert.Equal(200, status);
        var pushToken = reply["pushToken"]!.GetValue<string>();
        Assert.Equal(200, (await player.Api.PutAsync("users/pushToken", new { pushToken })).Status);
        return (player, pushToken);
    }

    /// <summary>
    /// Returns the id of the new match, which the tests compare with match_id in the notice.
    /// </summary>
    private async Task<int> ChallengeAsync(Player from, Player to)
    {
        var (status, reply) = await from.Api.PostAsync($"matches/challengeUser/{to.Id}");
        Assert.Equal(200, status);
        return reply["match"]!["id"]!.GetValue<int>();
    }

    [SkippableFact]
    public async Task A_push_token_is_only_for_a_signed_in_player_and_a_stream_only_for_a_known_token()
    {
        Assert.Equal(401, (await server.Anonymous().GetAsync("push/token")).Status);
        // A refused stream still yields a reader, whose Status carries the 401.
        await using var stream = await PushStreamReader.OpenAsync(server.Server.BaseUrl, "made-up");
        Assert.Equal(401, stream.Status);
    }

    [SkippableFact]
    public async Task A_challenge_and_a_poke_arrive_on_the_other_players_stream_as_they_happen()
    {
        var (alice, alicesToken) = await DeviceAsync(server);
        var (bob, bobsToken) = await DeviceAsync(server);
        await using var bobs = await PushStreamReader.OpenAsync(server.Server.BaseUrl, bobsToken);
        await using var alices = await PushStreamReader.OpenAsync(server.Server.BaseUrl, alicesToken);
        // A new stream does not replay older messages, so both must be ready before the challenge
        // is made.
        Assert.Equal("ready", (await bobs.NextAsync()).Event);
        Assert.Equal("ready", (await alices.NextAsync()).Event);

        var match = await ChallengeAsync(alice, bob);
        var challenge = await bobs.NextPushAsync();
        Assert.Equal(("challenge", match), (challenge.Data!["kind"]!.GetValue<string>(), challenge.Data["match_id"]!.GetValue<int>()));

        // The challenger has the first move, so the challenged player may remind him.
        Assert.Equal(200, (await bob.Api.PutAsync($"matches/poke/{match}")).Status);
        var poke = await alices.NextPushAsync();
        Assert.Equal("poke", poke.Data!["kind"]!.GetValue<string>());
        Assert.Equal("Your opponent is waiting for you to play.", poke.Data["text"]!.GetValue<string>());
    }

    [SkippableFact]
    public async Task A_run_tells_the_defender_and_full_time_tells_the_player_who_did_not_answer_last()
    {
        var (alice, alicesToken) = await DeviceAsync(server);
        var (bob, bobsToken) = await DeviceAsync(server);
        // The match is started before the streams open, so the notices of its challenge are
        // already old and the first push Bob reads is the turn.
        var started = await Play.StartedMatchAsync(alice, bob);
        var matchId = started.Id();
        await using var bobs = await PushStreamReader.OpenAsync(server.Server.BaseUrl, bobsToken);
        await using var alices = await PushStreamReader.OpenAsync(server.Server.BaseUrl, alicesToken);
        Assert.Equal("ready", (await bobs.NextAsync()).Event);
        Assert.Equal("ready", (await alices.NextAsync()).Event);

        Assert.Equal(200, (await Play.AttackAsync(alice, matchId, Play.Run(started, alice.Id, [0]))).Status);
        var turn = await bobs.NextPushAsync();
        Assert.Equal(("turn", matchId), (turn.Data!["kind"]!.GetValue<string>(), turn.Data["match_id"]!.GetValue<int>()));
        // The attacker is told nothing of his own run.
        await Task.Delay(200);
        // TryTake does not wait, hence the delay before it. Events of another kind are tolerated;
        // only a "push" fails the test.
        Assert.False(alices.TryTake(out var own) && own!.Event == "push", "the attacker was told of his own run");

        var (final, _) = await Play.ToFullTimeAsync(alice, bob, matchId, seed: 5);
        Assert.Equal("Complete", final["status"]!.GetValue<string>());
        // The last answer brought full time; its giver's opponent hears of it, after his turns' notices.
        var lastAnswerer = final.States()[^1]!.Int("possession_user_id") == alice.Id ? bob : alice;
        var told = lastAnswerer == alice ? bobs : alices;
        StreamEvent push;
        // Turn notices from the match come first on the same stream and are read past until "over"
        // appears.
        do
        {
            push = await told.NextPushAsync();
        }
        while (push.Data!["kind"]!.GetValue<string>() != "over");
        Assert.Equal(matchId, push.Data["match_id"]!.GetValue<int>());
    }

    [SkippableFact]
    public async Task A_device_that_comes_back_gets_what_was_pushed_while_it_was_away_and_nothing_twice()
    {
        var (alice, _) = await DeviceAsync(server);
        var (bob, bobsToken) = await DeviceAsync(server);
        long seen;
        // The inner block closes the first stream before the next challenges, so that Bob is truly
        // away when they are sent. The id of the last message he read is kept for the
        // reconnection.
        await using (var first = await PushStreamReader.OpenAsync(server.Server.BaseUrl, bobsToken))
        {
            await ChallengeAsync(alice, bob);
            seen = (await first.NextPushAsync()).Id;
        }

        var away = new[] { await ChallengeAsync(alice, bob), await ChallengeAsync(alice, bob) };
        // Passing the last seen id asks for everything after it. The two missed challenges must
        // come in the order they were made, and the first one must not return.
        await using var again = await PushStreamReader.OpenAsync(server.Server.BaseUrl, bobsToken, seen);
        var missed = new[] { await again.NextPushAsync(), await again.NextPushAsync() };
        Assert.Equal(away, missed.Select(e => e.Data!["match_id"]!.GetValue<int>()));
        await Task.Delay(200);
        Assert.False(again.TryTake(out var extra) && extra!.Event == "push", "a message came twice");
    }

    [SkippableFact]
    public async Task A_new_device_starts_at_the_newest_message_and_one_players_stream_carries_nobody_elses()
    {
        var (alice, alicesToken) = await DeviceAsync(server);
        var (bob, bobsToken) = await DeviceAsync(server);
        await ChallengeAsync(alice, bob);
        await using var bobs = await PushStreamReader.OpenAsync(server.Server.BaseUrl, bobsToken);
        await using var alices = await PushStreamReader.OpenAsync(server.Server.BaseUrl, alicesToken);
        // Reading Alice's "ready" first ensures that her stream is listening when Bob challenges
        // her.
        await alices.NextAsync();

        var match = await ChallengeAsync(bob, alice);
        Assert.Equal(match, (await alices.NextPushAsync()).Data!["match_id"]!.GetValue<int>());
        // Bob's first event is "ready", not the challenge made before he connected. After that
        // nothing at all may arrive, so TryTake is checked here without looking at the kind of
        // event.
        Assert.Equal("ready", (await bobs.NextAsync()).Event);
        await Task.Delay(200);
        Assert.False(bobs.TryTake(out _), "the older challenge or alice's message reached bob's new device");
    }
}

/// <summary>
/// The class fixture gives these tests one shared server, so each test creates its own players.
/// </summary>
public sealed class LivePushTestsOnSqlite(LivePushFixture fixture) : LivePushTests(fixture), IClassFixture<LivePushFixture>;

[RequiresPostgres]
public sealed class LivePushTestsOnPostgres(PostgresLivePushFixture fixture) : LivePushTests(fixture), IClassFixture<PostgresLivePushFixture>;
