/*
 * Measures fetching a player's home over loopback, whole and in parts. Setup starts a server, has
 * HomeSeeding fill it through its HTTP API, saves the player in the engine's client store, and
 * captures one reply as text and as an object. The benchmarks then share that state: the full call
 * and the exchange alone use the live server, while parsing and storing work from the captured
 * reply. Setup must finish first, and cleanup stops the server before deleting the folder that
 * holds its data.
 */
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Net;
using Kickvane.Engine.Randomness;
using Kickvane.Engine.Storage;
using Kickvane.Server;

namespace Kickvane.Benchmarks.Net;

/// <summary>
/// The home call of a player with 200 matches, against the reference server on loopback: from the call to its
/// settled promise on a headless engine stepped as fast as it goes, and the three parts of it on their own: the
/// exchange (network and the server's work), reading the reply, and storing the player (an atomic, flushed
/// write of the device store).
/// </summary>
[MemoryDiagnoser]
public class HomeInfoBenchmarks
{
    /// <summary>
    /// Sets the number of seeded matches, the server's per-list limit and the total that setup
    /// checks, so the three change together.
    /// </summary>
    public const int MatchCount = 200;
    private const string Scene = "Home";

    private string folder = "";
    private ServerHandle server = null!;
    private GameEngine engine = null!;
    private HttpExchangeRequest homeRequest = null!;
    private string replyText = "";
    private HomeResponse reply = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kickvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Port 0 lets the system pick a free port, so the address is known only from BaseUrl once
        // the server has started.
        server = KickvaneServer.StartAsync(new ServerOptions
        {
            Port = 0,
            DataFolder = Path.Combine(folder, "server"),
            LogToConsole = false,
            // The whole busy home, as a server that carries every match in it would send it.
            HomeMatchesPerList = MatchCount,
        }).GetAwaiter().GetResult();

        var player = HomeSeeding.SeedAsync(server.BaseUrl, MatchCount).GetAwaiter().GetResult();

        engine = new GameEngine(new FileKeyValueStore(Path.Combine(folder, "client")), new SeededRandomSource(1));
        engine.RegisterScene(Scene, _ => { });
        // The engine is made current before the scene load and the save, and the benchmarks that
        // use it do the same again before their own calls.
        engine.MakeCurrent();
        URLBuilder.hostname = server.BaseUrl;
        engine.LoadScene(Scene);
        engine.Tick(1 / 60f);
        // Store loads this saved player on every run and relies on it being there.
        player.Save();

        homeRequest = new HttpExchangeRequest("GET", URLBuilder.HomeInfo())
            .WithHeader("x-access-token", player.token)
            .WithHeader("x-platform", RequestBuilder.Platform);
        // One full call before measuring proves that the seeded home arrives whole. A match may
        // sit in any of five lists, so their counts are summed and must come to exactly 200, or
        // the run stops rather than measure a smaller reply.
        var first = CallToSettledPromise();
        var counted = first.match_lists!.completed.Count + first.match_lists.challenge_sent.Count
            + first.match_lists.challenge_received.Count + first.match_lists.active_my_turn.Count
            + first.match_lists.active_awaiting_turn.Count;
        if (first.responseCode != 200 || counted != MatchCount)
        {
            throw new InvalidOperationException($"The home reply has {counted} matches (status {first.responseCode}), not {MatchCount}.");
        }
        // The same request is sent again outside the engine to keep the raw text, which Parse
        // reads repeatedly without touching the network.
        replyText = HttpTransport.Shared.Send(homeRequest).Completion.GetAwaiter().GetResult().Text;
        reply = WireJson.Read<HomeResponse>(replyText);
        Console.WriteLine($"// home reply: {Encoding.UTF8.GetByteCount(replyText)} bytes, {MatchCount} matches");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        GameEngine.ClearCurrent();
        // A folder that cannot be deleted because of an IOException is left behind, so that
        // leftover does not fail the run.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true, Description = "call to settled promise")]
    public HomeResponse CallToSettledPromise()
    {
        engine.MakeCurrent();
        HomeResponse? result = null;
        Exception? error = null;
        // The callbacks only set locals, and the loop steps the engine until one of them is
        // filled. Each tick passes a sixtieth of a second of engine time without sleeping, so the
        // measured time is not tied to a frame rate.
        Match.HomeInfo().Done(r => result = r, e => error = e);
        while (result is null && error is null)
        {
            engine.Tick(1 / 60f);
        }
        // Carriers stay until their scene goes; a long run would otherwise step thousands of idle ones.
        engine.ActiveScene.Roots[^1].Destroy();
        // The loop ends with a result or an error, so a missing result means the error is set.
        return result ?? throw error!;
    }

    /// <summary>
    /// Blocks on the transport directly, with no engine ticks and no parsing; returning the status
    /// gives the benchmark a result to consume.
    /// </summary>
    [Benchmark(Description = "network: the exchange alone")]
    public long Network() => HttpTransport.Shared.Send(homeRequest).Completion.GetAwaiter().GetResult().Status;

    [Benchmark(Description = "parse: reading the reply")]
    public HomeResponse Parse() => WireJson.Read<HomeResponse>(replyText);

    /// <summary>
    /// Copies three values from the captured reply, so every run writes the same ones and includes
    /// both a load and a save.
    /// </summary>
    [Benchmark(Description = "store: load, copy, save the player")]
    public int Store()
    {
        engine.MakeCurrent();
        var current = User.LoadCurrentUser()!;
        current.xp = reply.user!.xp;
        current.home_kit_id = reply.user.home_kit_id;
        current.away_kit_id = reply.user.away_kit_id;
        current.Save();
        return current.xp;
    }
}

/// <summary>Makes a player with a home of many matches through the server's own API, over plain HTTP.</summary>
internal static class HomeSeeding
{
    /// <summary>
    /// Match i takes one of three states by i % 4. Of 200 matches, 50 stay unanswered challenges
    /// (0), 50 are accepted only (1), and 100 are accepted and then get an attack from the player
    /// (2 and 3).
    /// </summary>
    public static async Task<User> SeedAsync(string baseUrl, int matches)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        var player = await GuestAsync(http);
        for (var i = 0; i < matches; i++)
        {
            var opponent = await GuestAsync(http);
            // The player's token makes the player the challenger, against a new guest for each
            // match; accepting below needs that guest's token instead.
            var challenge = await SendAsync<MatchResponse>(http, HttpMethod.Post, $"matches/challengeUser/{opponent.id}", player.token, null);
            var match = challenge.match ?? throw new InvalidOperationException("The challenge came back without a match.");
            if (i % 4 == 0)
            {
                continue;
            }
            await SendAsync<MatchResponse>(http, HttpMethod.Put, $"matches/acceptChallenge/{match.id}", opponent.token, null);
            if (i % 4 == 1)
            {
                continue;
            }
            var run = new AttackPayload();
            // Gives four events: positions 3, 4, 5, 6 with orderings 0, 1, 2, 3 and choices 0, 1,
            // 2, 0.
            for (var p = 3; p <= 6; p++)
            {
                run.events.Add(new MatchState { position = p, ordering = p - 3, possession_choice = p % 3, possession_user_id = player.id });
            }
            await SendAsync<GenericResult>(http, HttpMethod.Post, $"match_states/attack/{match.id}", player.token, run);
        }
        return player;
    }

    private static async Task<User> GuestAsync(HttpClient http)
    {
        var login = await SendAsync<LoginResponse>(http, HttpMethod.Get, "users/newAccount", null, null);
        var user = login.user ?? throw new InvalidOperationException("The guest account came back without a player.");
        // The login reply carries the token beside the user, and later calls read it from the
        // user.
        user.token = login.token;
        return user;
    }

    private static async Task<T> SendAsync<T>(HttpClient http, HttpMethod verb, string path, string? token, object? body)
    {
        using var request = new HttpRequestMessage(verb, path);
        if (token is not null)
        {
            request.Headers.Add("x-access-token", token);
        }
        // Requests other than GET get content even when the body is null, so an empty one still
        // carries the JSON content type.
        if (verb != HttpMethod.Get)
        {
            request.Content = new ByteArrayContent(body is null ? [] : WireJson.WriteUtf8(body));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Any status outside 200 to 299 stops the seeding, with the verb, path, status and reply
        // text in the message.
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"{verb} {path} answered {(int)response.StatusCode}: {text}");
        }
        return WireJson.Read<T>(text);
    }
}
