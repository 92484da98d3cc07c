/*
 * Plays matches against two server processes over HTTP, to show that rules about simultaneous
 * requests hold between processes and not just inside one. The fixture starts both servers once
 * for the whole test class, and On picks one by index modulo their number, so a test spreads its
 * requests by passing a loop counter. Three of the tests begin with StartedMatchAsync and then
 * read the match back through FindAsync, often from the server that did not write it. The database
 * outlives the single test, so tests look for their own match by id.
 */
using System.Text.Json.Nodes;
using Kickvane.Server.Tests.Support;
using Kickvane.TestSupport;
using static Kickvane.Server.Tests.Support.Play;

namespace Kickvane.Server.Tests;

/// <summary>Two game server processes, started together, on one PostgreSQL database and one shared data folder.</summary>
public sealed class TwoServerFixture : IAsyncLifetime
{
    public PostgresTestDatabase Database { get; } = new();
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kickvane-two-servers", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Empty until InitializeAsync has finished, and still empty when there is no database.
    /// DisposeAsync then loops over nothing, but On would divide by zero, so it must not be called
    /// before the servers are up.
    /// </summary>
    public ServerProcess[] Servers { get; private set; } = [];

    public async Task InitializeAsync()
    {
        // Returns quietly instead of throwing, which would fail the tests; the test class reads
        // the same SkipReason in its constructor and skips.
        if (Database.SkipReason is not null)
        {
            return;
        }
        Directory.CreateDirectory(Folder);
        await Database.CreateAsync(Folder);
        // One set of settings serves both processes because port 0 lets the system give each a
        // free port; requests then go to each server's BaseUrl.
        var settings = new Dictionary<string, string>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["DatabaseProvider"] = "postgres",
            ["ConnectionString"] = Database.ConnectionString,
            ["DataFolder"] = Folder,
            ["PasswordHashIterations"] = "1000",
            ["ConsoleLogLevel"] = "Warning",
        };
        // Applied last, so a limit with the same key as a setting above replaces it.
        foreach (var (key, value) in RoomyLimits.Settings())
        {
            settings[key] = value;
        }
        // Both at once, so they also race to set up the schema of the empty database.
        Servers = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => ServerProcess.StartAsync(settings, TimeSpan.FromSeconds(90))));
    }

    public async Task DisposeAsync()
    {
        // The processes go first, since they still use the database and the folder that are
        // cleaned up after them.
        foreach (var server in Servers)
        {
            await server.DisposeAsync();
        }
        await Database.DisposeAsync();
        // Cleanup is best effort. The catch also covers a skipped run, where the folder was never
        // made and Delete throws DirectoryNotFoundException, a kind of IOException.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Takes any index from zero up: with two servers, 5 means server 1. A null token makes an
    /// anonymous caller.
    /// </summary>
    public Api On(int server, string? token) => new(Servers[server % Servers.Length].BaseUrl, token);

    public async Task<(int Id, string Token)> GuestAsync(int server)
    {
        var (status, body) = await On(server, null).GetAsync("users/newAccount");
        Assert.Equal(200, status);
        return (body["user"]!.Id(), body["token"]!.GetValue<string>());
    }
}

[RequiresPostgres]
public sealed class TwoServerProcessTests : IClassFixture<TwoServerFixture>
{
    private readonly TwoServerFixture servers;

    public TwoServerProcessTests(TwoServerFixture servers)
    {
        // xUnit builds the class anew for each test, so this runs before every one of them, and
        // SkippableFact reports the exception as a skip.
        Skip.If(servers.Database.SkipReason is not null, servers.Database.SkipReason);
        this.servers = servers;
    }

    /// <summary>
    /// Flattens the lists under match_lists and insists on one hit, so a match that is missing, or
    /// listed twice, fails the test. The answer shows what this particular server sees.
    /// </summary>
    private async Task<JsonNode> FindAsync(int server, string token, int matchId)
    {
        var (status, home) = await servers.On(server, token).GetAsync("matches/home");
        Assert.Equal(200, status);
        return home["match_lists"]!.AsObject().SelectMany(l => l.Value!.AsArray()).Single(m => m!.Id() == matchId)!;
    }

    /// <summary>A challenge sent through one server and accepted through the other.</summary>
    private async Task<((int Id, string Token) A, (int Id, string Token) B, JsonNode Match)> StartedMatchAsync()
    {
        var a = await servers.GuestAsync(0);
        var b = await servers.GuestAsync(1);
        // b was registered through server 1, so server 0 has to find that id in the shared
        // database.
        var (status, reply) = await servers.On(0, a.Token).PostAsync($"matches/challengeUser/{b.Id}");
        Assert.Equal(200, status);
        var (accepted, match) = await servers.On(1, b.Token).PutAsync($"matches/acceptChallenge/{reply["match"]!.Id()}");
        Assert.Equal(200, accepted);
        return (a, b, match["match"]!);
    }

    [SkippableFact]
    public async Task Answers_posted_at_once_through_both_servers_record_exactly_one_per_event()
    {
        var (a, b, match) = await StartedMatchAsync();
        var id = match.Id();
        // Every guess below is wrong, so the run goes on to a goal and each event takes exactly one answer.
        Assert.Equal(200, (await servers.On(0, a.Token).PostAsync($"match_states/attack/{id}", new { events = Run(match, a.Id, [0]) })).Status);
        // The attack went through server 0 and is read through server 1; the run of a single
        // choice, 0, makes four events.
        var events = (await FindAsync(1, b.Token, id)).States().Select(s => s!.Id()).ToList();
        Assert.Equal(4, events.Count);

        JsonNode last = null!;
        foreach (var eventId in events)
        {
            // Ten answers to one event, five through each server. The choice is 1 for even i and 2
            // for odd i, never the attacker's 0, so the guess is wrong whichever request wins.
            var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
                servers.On(i, b.Token).PutAsync($"match_states/defend/{id}", new { id = eventId, tackle_choice = 1 + i % 2, tackle_choice_powerup_id = 0 })));
            var won = Assert.Single(answers, r => r.Status == 200);
            // The answer to the final event scores and hands the ball over, so the late ones no longer come from the defender.
            string[] refusal = eventId == events[^1] ? ["defend.notdefender"] : ["defend.alreadyanswered"];
            Assert.All(answers.Where(r => r.Status != 200), r => Assert.Equal(refusal, r.Body.Errors()));
            last = won.Body["match"]!;
        }

        foreach (var server in new[] { 0, 1 })
        {
            var seen = await FindAsync(server, a.Token, id);
            // Compares the whole JSON: both servers must give the attacker exactly the match that
            // the defender's last winning reply showed.
            Assert.Equal(last.ToJsonString(), seen.ToJsonString());
        }
        Assert.All(last.States(), s => Assert.NotEqual(-1, s!.Int("tackle_choice")));
        // One goal and a defence count of 4 for four events; a second answer counted for the same
        // event would push these numbers up.
        Assert.Equal(1, last.Int("user1_score"));
        Assert.Equal(4, last.Int("user2_power_defend"));
        Assert.Equal(b.Id, last.Int("user_turn_id"));
    }

    [SkippableFact]
    public async Task Quick_matches_asked_for_at_once_through_both_servers_pair_everyone_once()
    {
        // Select passes the index as the server number, so 0 to 23 puts twelve guests on each
        // server.
        var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(servers.GuestAsync));
        var replies = await Task.WhenAll(players.Select(async (p, i) =>
        {
            var (status, reply) = await servers.On(i, p.Token).PostAsync("matches/quickMatch");
            Assert.Equal(200, status);
            return reply["match"]!.Id();
        }));
        // 24 replies must form twelve groups of two. The number has to be even: a player left
        // waiting would be paired into the rounds below and break them.
        Assert.All(replies.GroupBy(m => m), g => Assert.Equal(2, g.Count()));
        foreach (var (player, matchId) in players.Zip(replies))
        {
            // Read only after all replies are in, so both seats must be filled by now, even for
            // the player who asked first.
            var seen = await FindAsync(1, player.Token, matchId);
            var seats = new[] { seen["user1"]!.Id(), seen["user2"]!.Id() };
            Assert.Contains(player.Id, seats);
            Assert.DoesNotContain(0, seats);
            Assert.NotEqual(seats[0], seats[1]);
        }

        // Pairs asking at the same moment, one through each server: never both left waiting.
        for (var round = 0; round < 8; round++)
        {
            var pair = await Task.WhenAll(servers.GuestAsync(0), servers.GuestAsync(1));
            var matches = await Task.WhenAll(pair.Select(async (p, i) => (await servers.On(i, p.Token).PostAsync("matches/quickMatch")).Body["match"]!));
            Assert.Equal(matches[0].Id(), matches[1].Id());
        }
    }

    [SkippableFact]
    public async Task A_whole_match_whose_turns_alternate_between_the_servers_reaches_full_time_intact()
    {
        var (a, b, match) = await StartedMatchAsync();
        var id = match.Id();
        var tokens = new Dictionary<int, string> { [a.Id] = a.Token, [b.Id] = b.Token };
        // The fixed seed gives the same sequence of choices in every run, so a failure can be
        // repeated.
        var random = new Random(11);
        // Bookkeeping for the end: events sent, events that vanished when a defence was answered,
        // and answers given.
        int posted = 0, dropped = 0, answers = 0;
        // Each pass makes one move, an attack or one answer, for the user whose turn it is; k also
        // picks the server, so moves alternate between the two.
        for (var k = 0; match["status"]!.GetValue<string>() != "Complete"; k++)
        {
            Assert.True(k < 2000, "the match did not reach full time");
            var turn = match.Int("user_turn_id");
            var api = servers.On(k, tokens[turn]);
            // Read again through the server about to act, so the move rests on what that process
            // sees of the other's last write.
            match = await FindAsync(k, tokens[turn], id);
            var open = NextUnanswered(match);
            if (open is null)
            {
                var run = Run(match, turn, [random.Next(3), random.Next(3), random.Next(3)]);
                var (status, reply) = await api.PostAsync($"match_states/attack/{id}", new { events = run });
                Assert.True(status == 200, reply.ToJsonString());
                posted += run.Count;
                match = await FindAsync(k + 1, tokens[turn], id);
            }
            else
            {
                var before = match.States().Count;
                var (status, reply) = await api.PutAsync($"match_states/defend/{id}", new { id = open.Id(), tackle_choice = random.Next(3), tackle_choice_powerup_id = 0 });
                Assert.True(status == 200, reply.ToJsonString());
                match = reply["match"]!;
                answers++;
                // An answer can shorten the list of events: with eight before and six after,
                // dropped grows by two.
                dropped += before - match.States().Count;
            }
        }

        var states = match.States();
        // No event was lost or stored twice, and the next line adds that every remaining event
        // took exactly one answer.
        Assert.Equal(posted - dropped, states.Count);
        Assert.Equal(answers, states.Count);
        Assert.Equal(Enumerable.Range(0, states.Count), states.Select(s => s!.Int("ordering")));
        Assert.Equal(states.Count, states.Select(s => s!.Id()).Distinct().Count());
        Assert.All(states, s => Assert.NotEqual(-1, s!.Int("tackle_choice")));
        var s1 = match.Int("user1_score");
        var s2 = match.Int("user2_score");
        // Recounts goals from the events: the challenger a is user1 and scores at position 6, b at
        // position 0, and only where possession did not change.
        int Goals(int user) => states.Count(s => s!.Int("possession_user_id") == user && s!.Int("position") == (user == a.Id ? 6 : 0) && !s!["change_possession"]!.GetValue<bool>());
        Assert.Equal((s1, s2), (Goals(a.Id), Goals(b.Id)));
        // A 3-1 win earns 100 + 150 + 300 = 550 and the loser 100 + 50 = 150; 2-2 gives both 300.
        // The totals match exactly because both accounts are new, so an award paid twice would
        // show.
        int Award(int mine, int theirs) => 100 + 50 * mine + (mine == theirs ? 100 : mine > theirs ? 300 : 0);
        Assert.Equal((Award(s1, s2), Award(s2, s1)), (match["user1"]!.Int("xp"), match["user2"]!.Int("xp")));
        // Both servers tell both players the same final match.
        foreach (var (server, token) in new[] { (0, a.Token), (1, b.Token) })
        {
            var seen = await FindAsync(server, token, id);
            Assert.Equal(states.ToJsonString(), seen.States().ToJsonString());
            Assert.Equal((s1, s2, "Complete"), (seen.Int("user1_score"), seen.Int("user2_score"), seen["status"]!.GetValue<string>()));
        }
    }

    [SkippableFact]
    public async Task The_poke_interval_holds_across_servers()
    {
        var (a, b, match) = await StartedMatchAsync();
        var id = match.Id();
        // The run stays unanswered, so the match is waiting for b when a starts poking.
        Assert.Equal(200, (await servers.On(0, a.Token).PostAsync($"match_states/attack/{id}", new { events = Run(match, a.Id, [2]) })).Status);
        // Three pokes through each server. If each process kept the interval in its own memory,
        // two would succeed, one per server.
        var pokes = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => servers.On(i, a.Token).PutAsync($"matches/poke/{id}")));
        Assert.Single(pokes, p => p.Status == 200);
        Assert.All(pokes.Where(p => p.Status != 200), p =>
        {
            Assert.Equal(404, p.Status);
            Assert.Equal(["poke.toosoon"], p.Body.Errors());
        });
    }
}
