using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kickvane.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kickvane.Benchmarks.Load;

/// <summary>
/// A measured load run, not a BenchmarkDotNet job: 100 players play 50 matches at once to full time
/// against the real game server on loopback, then the same client load hits a bare ASP.NET Core
/// endpoint on the same machine as the ceiling. Every loop is bounded in requests and in time.
/// </summary>
public static class LoadRun
{
    private const int Players = 100;
    private const int MaxRequests = 400_000;
    private static readonly TimeSpan TimeBudget = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan CeilingDuration = TimeSpan.FromSeconds(10);

    public static async Task<int> RunAsync(string[] args)
    {
        var players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : Players;
        var folder = Path.Combine(Path.GetTempPath(), "kickvane-load-" + Guid.NewGuid().ToString("N"));
        var server = await KickvaneServer.StartAsync(new ServerOptions
        {
            Port = 0,
            DataFolder = folder,
            LogToConsole = false,
            ConsoleLogLevel = LogLevel.Warning,
        });
        Console.WriteLine($"game server on {server.BaseUrl} (SQLite in {folder})");

        using var budget = new CancellationTokenSource(TimeBudget);
        var client = new LoadClient(server.BaseUrl, budget.Token);
        int exitCode;
        try
        {
            exitCode = await PlayAsync(client, players);
        }
        finally
        {
            await server.StopAsync();
            Directory.Delete(folder, recursive: true);
        }

        var ceiling = await CeilingAsync(players);
        var gameRate = client.Stats.RequestsPerSecond;
        Console.WriteLine();
        Console.WriteLine($"bare ASP.NET Core endpoint, {players} clients: {ceiling:F0} requests/s");
        Console.WriteLine($"game server, {players} players in {players / 2} matches: {gameRate:F0} requests/s");
        Console.WriteLine($"ratio game/bare: {gameRate / ceiling:P1}");
        return exitCode;
    }

    private static async Task<int> PlayAsync(LoadClient client, int playerCount)
    {
        var players = new List<(int Id, string Token)>();
        for (var i = 0; i < playerCount; i++)
        {
            var reply = await client.SendAsync("newAccount", HttpMethod.Get, "users/newAccount", null, null);
            players.Add((reply["user"]!["id"]!.GetValue<int>(), reply["token"]!.GetValue<string>()));
        }
        var matchIds = new List<int>();
        for (var i = 0; i + 1 < players.Count; i += 2)
        {
            var challenge = await client.SendAsync("challengeUser", HttpMethod.Post, $"matches/challengeUser/{players[i + 1].Id}", players[i].Token, null);
            var id = challenge["match"]!["id"]!.GetValue<int>();
            await client.SendAsync("acceptChallenge", HttpMethod.Put, $"matches/acceptChallenge/{id}", players[i + 1].Token, null);
            matchIds.Add(id);
        }

        client.Stats.Reset();
        var clock = Stopwatch.StartNew();
        var results = await Task.WhenAll(matchIds.Select((id, k) => Task.Run(() => PlayMatchAsync(client, id, players[2 * k], players[2 * k + 1], seed: k))));
        clock.Stop();
        client.Stats.Elapsed = clock.Elapsed;

        var faults = results.SelectMany(r => r.Faults).ToList();
        var events = results.Sum(r => r.Events);
        Console.WriteLine($"{results.Length} matches to full time in {clock.Elapsed.TotalSeconds:F1} s: {events} events kept, {results.Sum(r => r.Dropped)} dropped after right guesses, {results.Sum(r => r.Goals)} goals");
        Console.WriteLine($"{client.Stats.Total} requests, {client.Stats.RequestsPerSecond:F0} requests/s, refusals: {client.Stats.Refusals}");
        Console.WriteLine();
        Console.WriteLine("endpoint          requests      p50 ms    p99 ms    max ms");
        foreach (var (name, count, p50, p99, max) in client.Stats.PerEndpoint())
        {
            Console.WriteLine($"{name,-16} {count,9} {p50,11:F2} {p99,9:F2} {max,9:F2}");
        }
        if (faults.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"FAULTS ({faults.Count}):");
            foreach (var fault in faults.Take(20))
            {
                Console.WriteLine("  " + fault);
            }
            return 1;
        }
        Console.WriteLine("every match checked: no event lost, none doubled, every event answered once");
        return 0;
    }

    private sealed record MatchResult(int Events, int Dropped, int Goals, List<string> Faults);

    /// <summary>Both players of one match, acting in turn the way the client does: home first, then the move.</summary>
    private static async Task<MatchResult> PlayMatchAsync(LoadClient client, int matchId, (int Id, string Token) a, (int Id, string Token) b, int seed)
    {
        var random = new Random(seed);
        var tokens = new Dictionary<int, string> { [a.Id] = a.Token, [b.Id] = b.Token };
        var posted = 0;
        var answered = 0;
        var dropped = 0;
        var faults = new List<string>();
        JsonNode match = await FindAsync(client, tokens[a.Id], matchId);
        for (var step = 0; match["status"]!.GetValue<string>() != "Complete"; step++)
        {
            if (step > 2000)
            {
                faults.Add($"match {matchId}: no full time after {step} moves");
                break;
            }
            var turn = match["user_turn_id"]!.GetValue<int>();
            var token = tokens[turn];
            match = await FindAsync(client, token, matchId);
            var open = match["MatchStates"]!.AsArray().FirstOrDefault(s => s!["tackle_choice"]!.GetValue<int>() == -1);
            if (open is null)
            {
                var run = Run(match, turn, random);
                await client.SendAsync("attack", HttpMethod.Post, $"match_states/attack/{matchId}", token, new { events = run });
                posted += run.Count;
                match = await FindAsync(client, token, matchId);
            }
            else
            {
                var before = match["MatchStates"]!.AsArray().Count;
                var reply = await client.SendAsync("defend", HttpMethod.Put, $"match_states/defend/{matchId}", token,
                    new { id = open["id"]!.GetValue<int>(), tackle_choice = random.Next(3), tackle_choice_powerup_id = 0 });
                match = reply["match"]!;
                answered++;
                dropped += before - match["MatchStates"]!.AsArray().Count;
            }
        }

        var states = match["MatchStates"]!.AsArray();
        if (states.Count != posted - dropped)
        {
            faults.Add($"match {matchId}: {posted} events posted, {dropped} dropped, but {states.Count} kept");
        }
        if (states.Select(s => s!["id"]!.GetValue<int>()).Distinct().Count() != states.Count)
        {
            faults.Add($"match {matchId}: an event id appears twice");
        }
        if (!states.Select(s => s!["ordering"]!.GetValue<int>()).SequenceEqual(Enumerable.Range(0, states.Count)))
        {
            faults.Add($"match {matchId}: orderings are not 0..{states.Count - 1}");
        }
        if (states.Any(s => s!["tackle_choice"]!.GetValue<int>() == -1) || answered != states.Count)
        {
            faults.Add($"match {matchId}: {answered} answers given for {states.Count} events");
        }
        var goals = match["user1_score"]!.GetValue<int>() + match["user2_score"]!.GetValue<int>();
        return new MatchResult(states.Count, dropped, goals, faults);
    }

    private static async Task<JsonNode> FindAsync(LoadClient client, string token, int matchId)
    {
        var home = await client.SendAsync("home", HttpMethod.Get, "matches/home", token, null);
        foreach (var list in home["match_lists"]!.AsObject())
        {
            foreach (var m in list.Value!.AsArray())
            {
                if (m!["id"]!.GetValue<int>() == matchId)
                {
                    return m;
                }
            }
        }
        throw new InvalidOperationException($"match {matchId} is missing from the home lists");
    }

    /// <summary>A whole plain run from where the ball is, as the client's rules make it.</summary>
    private static List<Dictionary<string, object>> Run(JsonNode match, int attacker, Random random)
    {
        var user1 = match["user1"]!["id"]!.GetValue<int>();
        var direction = attacker == user1 ? 1 : -1;
        var final = attacker == user1 ? 6 : 0;
        var states = match["MatchStates"]!.AsArray();
        var position = 3;
        var ordering = 0;
        if (states.Count > 0)
        {
            var last = states[^1]!;
            ordering = last["ordering"]!.GetValue<int>() + 1;
            position = last["change_possession"]!.GetValue<bool>() ? last["position"]!.GetValue<int>() : 3;
        }
        var run = new List<Dictionary<string, object>>();
        while (true)
        {
            run.Add(new Dictionary<string, object>
            {
                ["id"] = 0,
                ["ordering"] = ordering++,
                ["possession_choice"] = random.Next(3),
                ["tackle_choice"] = -1,
                ["position"] = position,
                ["possession_user_id"] = attacker,
                ["tackle_choice_powerup_id"] = 0,
                ["possession_choice_powerup_id"] = 0,
                ["change_possession"] = false,
            });
            if (position == final)
            {
                return run;
            }
            position += direction;
        }
    }

    /// <summary>The ceiling: the same client load against an endpoint that does nothing but answer.</summary>
    private static async Task<double> CeilingAsync(int clients)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/ping", () => Results.Json(new { responseCode = 200, errors = Array.Empty<string>() }));
        await app.StartAsync();
        var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
        try
        {
            using var stop = new CancellationTokenSource(CeilingDuration);
            var client = new LoadClient(baseUrl, CancellationToken.None);
            var count = 0L;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested && Interlocked.Increment(ref count) <= MaxRequests)
                {
                    await client.SendAsync("ping", HttpMethod.Get, "ping", null, null);
                }
            })));
            clock.Stop();
            return Math.Min(count, MaxRequests) / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}

/// <summary>One shared HTTP client that times every request by endpoint and stops at the request cap or the time budget.</summary>
internal sealed class LoadClient(string baseUrl, CancellationToken budget)
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    private const int MaxRequests = 400_000;

    public RequestStats Stats { get; } = new();

    public async Task<JsonNode> SendAsync(string endpoint, HttpMethod method, string path, string? token, object? body)
    {
        budget.ThrowIfCancellationRequested();
        if (Stats.Total >= MaxRequests)
        {
            throw new InvalidOperationException($"request cap of {MaxRequests} reached");
        }
        using var request = new HttpRequestMessage(method, baseUrl + path);
        request.Headers.Add("x-platform", "Android");
        if (token is not null)
        {
            request.Headers.Add("x-access-token", token);
        }
        if (method != HttpMethod.Get)
        {
            request.Content = new StringContent(body is null ? "" : JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        }
        var started = Stopwatch.GetTimestamp();
        using var response = await Http.SendAsync(request, budget);
        var text = await response.Content.ReadAsStringAsync(budget);
        Stats.Record(endpoint, Stopwatch.GetElapsedTime(started));
        if (response.StatusCode != HttpStatusCode.OK)
        {
            Stats.Refused();
            throw new InvalidOperationException($"{method} {path} answered {(int)response.StatusCode}: {text}");
        }
        return JsonNode.Parse(text)!;
    }
}

internal sealed class RequestStats
{
    private ConcurrentDictionary<string, ConcurrentBag<double>> latencies = new();
    private long total;
    private long refusals;

    public long Total => Interlocked.Read(ref total);
    public long Refusals => Interlocked.Read(ref refusals);
    public TimeSpan Elapsed { get; set; }
    public double RequestsPerSecond => Elapsed > TimeSpan.Zero ? Total / Elapsed.TotalSeconds : 0;

    public void Reset()
    {
        latencies = new();
        Interlocked.Exchange(ref total, 0);
        Interlocked.Exchange(ref refusals, 0);
    }

    public void Record(string endpoint, TimeSpan latency)
    {
        latencies.GetOrAdd(endpoint, _ => []).Add(latency.TotalMilliseconds);
        Interlocked.Increment(ref total);
    }

    public void Refused() => Interlocked.Increment(ref refusals);

    public IEnumerable<(string Name, int Count, double P50, double P99, double Max)> PerEndpoint() =>
        latencies.OrderBy(p => p.Key).Select(p =>
        {
            var sorted = p.Value.Order().ToArray();
            return (p.Key, sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1]);
        });

    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
