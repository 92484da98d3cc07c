/*
 * Checks that a remembered guess of whose token it is never stands in for the token itself. A
 * session is used once, so that the server has seen it, and then ended; home and the moves must
 * answer 401 and write nothing. The last test plants wrong guesses in TokenOwners and expects the
 * true player's matches and moves all the same. Both databases run these tests through the two
 * classes at the end.
 */
using System.Globalization;
using Kickvane.Server.Auth;
using Kickvane.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using static Kickvane.Server.Tests.Support.Play;

namespace Kickvane.Server.Tests;

/// <summary>
/// Home and the moves look the caller's token up with their own first reads where the database takes them in one
/// trip, for the player the server last saw with that token; the token's look-up still decides alone, before anything
/// read is shown or written.
/// </summary>
public abstract class CallerAlongsideTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    /// <summary>
    /// The texts are also the cases of the switch below. The last one has no case and falls to the
    /// default, so a new way needs its own case or it will be tested as a deleted session.
    /// </summary>
    public static TheoryData<string> WaysATokenGoesBad => ["idle past the timeout", "password changed", "signed out elsewhere"];

    /// <summary>A second sign-in of a new player (so the one ended is not the test's own), seen by the server once.</summary>
    private async Task<(Player Owner, Api Stolen)> SeenTokenAsync()
    {
        var owner = await server.RegisteredAsync();
        var stolen = new Api(server.Server.BaseUrl, (await server.Anonymous().PostAsync("users/login", new { email = owner.Email, password = owner.Password })).Body["token"]!.GetValue<string>());
        // This use is what lets the server remember the token's player; without it the tests would
        // only cover a token never seen.
        Assert.Equal(200, (await stolen.GetAsync("matches/home")).Status);
        return (owner, stolen);
    }

    /// <summary>
    /// Deletes the rows behind the server's back, so nothing in its memory hears of it. The owner's
    /// own session goes too, so whatever needs it has to be done before.
    /// </summary>
    private Task EndSessionsElsewhereAsync(Player owner) =>
        SqlAsync(server, "DELETE FROM access_tokens WHERE user_id = @id", new { id = owner.Id });

    [SkippableTheory]
    [MemberData(nameof(WaysATokenGoesBad))]
    public async Task A_token_home_was_answered_for_is_refused_once_it_is_no_longer_good(string how)
    {
        var (owner, stolen) = await SeenTokenAsync();
        Assert.Equal(200, (await stolen.GetAsync("matches/home")).Status);

        switch (how)
        {
            case "idle past the timeout":
                server.Clock.Advance(server.Options.SessionIdleTimeout + TimeSpan.FromMinutes(1));
                break;
            case "password changed":
                Assert.Equal(200, (await owner.Api.PutAsync("users/updatePassword", new { old_password = owner.Password, password = "a new secret", confirm_password = "a new secret" })).Status);
                break;
            default:
                await EndSessionsElsewhereAsync(owner);
                break;
        }

        // Asked twice, since the first refusal may change what the server remembers, and the
        // second must be refused from that state as well.
        for (var i = 0; i < 2; i++)
        {
            var (status, reply) = await stolen.GetAsync("matches/home");
            Assert.Equal(401, status);
            Assert.Equal(["auth.tokeninvalid"], reply.Errors());
        }
    }

    /// <summary>
    /// The words run and answer stand for well-formed bodies built in the test; other bodies go out
    /// as they are. Broken bodies and the id x must still give 401, so the token is judged before
    /// the rest of the request.
    /// </summary>
    public static TheoryData<string, string, string> MovesOfAnEndedSession => new()
    {
        { "POST", "match_states/attack/{0}", "run" },
        { "PUT", "match_states/defend/{0}", "answer" },
        { "POST", "match_states/attack/{0}", "{" },
        { "PUT", "match_states/defend/{0}", "{\"id\": \"x\"}" },
        { "POST", "match_states/attack/x", "run" },
        { "PUT", "match_states/defend/x", "answer" },
    };

    [SkippableTheory]
    [MemberData(nameof(MovesOfAnEndedSession))]
    public async Task A_move_with_a_token_seen_before_but_ended_since_is_refused_and_changes_nothing(string verb, string path, string body)
    {
        var (owner, stolen) = await SeenTokenAsync();
        var opponent = await server.GuestAsync();
        var match = await StartedMatchAsync(owner, opponent);
        var matchId = match.Id();
        // Built while the session lives: a valid run for the owner's own match, so only the ended
        // token can be the reason for the refusal.
        var ownerRun = Run(match, owner.Id, [0, 1, 2, 0]);
        await EndSessionsElsewhereAsync(owner);

        var text = body switch
        {
            "run" => System.Text.Json.JsonSerializer.Serialize(new { events = ownerRun }),
            "answer" => System.Text.Json.JsonSerializer.Serialize(new { id = 1, tackle_choice = 0, tackle_choice_powerup_id = 0 }),
            _ => body,
        };
        // A path without {0} ignores the match id, so x is sent as written. The body is not
        // formatted, and its braces are left alone.
        var (status, reply) = await stolen.SendAsync(new HttpMethod(verb), string.Format(CultureInfo.InvariantCulture, path, matchId), text);
        Assert.Equal(401, status);
        Assert.Equal(["auth.tokeninvalid"], reply.Errors());
        Assert.Null(reply["match"]);
        // Counts in the database itself, as a 401 would not show a move saved before the refusal.
        // The match was just started, so zero rows means nothing was written.
        await using var db = await server.OpenDatabaseAsync();
        await using var count = db.CreateCommand();
        count.CommandText = $"SELECT COUNT(*) FROM match_states WHERE match_id = {matchId}";
        Assert.Equal(0L, Convert.ToInt64(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public async Task Home_and_moves_are_the_tokens_own_players_when_the_server_guessed_another()
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        var carol = await server.GuestAsync();
        // Gives Bob a match of his own, so a home page read for the wrong player would have
        // something to show.
        var bobsMatch = (await StartedMatchAsync(bob, carol)).Id();
        var alicesMatch = await StartedMatchAsync(alice, carol);
        var owners = server.Server.Services.GetRequiredService<TokenOwners>();
        var aliceHash = Tokens.HashOf(alice.Token);

        // Plants Bob as the owner of Alice's token, in the store the running server uses.
        owners.Remember(aliceHash, bob.Id);
        var home = (await alice.Api.GetAsync("matches/home")).Body;
        Assert.Equal(alice.Id, home["user"]!.Id());
        var shown = home["match_lists"]!.AsObject().SelectMany(list => list.Value!.AsArray().Select(m => m!.Id())).ToList();
        // Exactly Alice's one match, in whichever list it stands.
        Assert.Equal([alicesMatch.Id()], shown);
        Assert.DoesNotContain(bobsMatch, shown);
        // Answering also corrected the guess, which is why it has to be planted again before the
        // move.
        Assert.True(owners.TryGuess(aliceHash, out var learned));
        Assert.Equal(alice.Id, learned);

        // As bob the run would be refused (not his match); as alice it is hers to post.
        owners.Remember(aliceHash, bob.Id);
        Assert.Equal(200, (await AttackAsync(alice, alicesMatch.Id(), Run(alicesMatch, alice.Id, [0, 1, 2, 0]))).Status);
        // Carol's answer has to name the run it replies to, so its id is read from the match
        // first.
        var first = (await MatchAsync(carol, alicesMatch.Id())).States()[0]!;
        // And carol's answer, guessed to be alice's, is carol's.
        owners.Remember(Tokens.HashOf(carol.Token), alice.Id);
        Assert.Equal(200, (await DefendAsync(carol, alicesMatch.Id(), first.Id(), 0)).Status);
    }
}

/// <summary>
/// Each database gets its own fixture, and with it its own server and remembered owners.
/// </summary>
public sealed class CallerAlongsideTestsOnSqlite(ServerFixture fixture) : CallerAlongsideTests(fixture), IClassFixture<ServerFixture>;

[RequiresPostgres]
public sealed class CallerAlongsideTestsOnPostgres(PostgresServerFixture fixture) : CallerAlongsideTests(fixture), IClassFixture<PostgresServerFixture>;
