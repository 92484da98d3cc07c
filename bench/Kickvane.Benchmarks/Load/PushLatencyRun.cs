using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Kickvane.TestSupport;

namespace Kickvane.Benchmarks.Load;

/// <summary>
/// How long a posted turn takes to reach the other player's device, while the load run's 100 players play.
/// Every player registers a push token and holds his push stream open, as the desktop does; then the 50 pairs
/// play their matches to full time as in the load run. For every run posted, the clock starts just before the
/// attack is sent and stops when the defender's stream has the whole "your turn" event for that match. Each
/// pair plays one match unmeasured, then <see cref="MeasuredRounds"/> timed ones. Setups as in the load run:
/// SQLite in one process, PostgreSQL in one, and PostgreSQL in two with the two players of every match on
/// different processes, so every notice crosses between them.
/// </summary>
public static class PushLatencyRun
{
    private const int Players = 100;
    private const int MeasuredRounds = 3;
    private const double TargetP99Ms = 250;
    private const string PostgresVariable = "KICKVANE_TEST_POSTGRES";
    private static readonly TimeSpan TimeBudget = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan Straggle = TimeSpan.FromSeconds(5);

    private static readonly HttpClient Streams = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = Timeout.InfiniteTimeSpan };

    private sealed record Figures(string Setup, int Measured, double P50, double P99, double Max, double PostP50, double PostP99, int Missed, int Unasked, int Failed)
    {
        public bool Sound => Missed == 0 && Unasked == 0 && Failed == 0;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var players = Players;
        var postgres = Environment.GetEnvironmentVariable(PostgresVariable);
        var only = new List<string>();
        // Another build of the game server to measure, such as an older one, instead of the one built with this.
        string? serverDll = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--postgres" && i + 1 < args.Length)
            {
                postgres = args[++i];
            }
            else if (args[i] == "--server" && i + 1 < args.Length)
            {
                serverDll = Path.GetFullPath(args[++i]);
            }
            else if (args[i] is "sqlite" or "postgres1" or "postgres2")
            {
                only.Add(args[i]);
            }
            else
            {
                players = int.Parse(args[i], CultureInfo.InvariantCulture);
            }
        }
        bool Wanted(string setup) => only.Count == 0 || only.Contains(setup);

        var results = new List<Figures>();
        if (Wanted("sqlite"))
        {
            results.Add(await RunSetupAsync("SQLite, 1 process", players, 1, null, serverDll));
        }
        if (string.IsNullOrWhiteSpace(postgres))
        {
            Console.WriteLine($"PostgreSQL setups skipped: set {PostgresVariable} or pass --postgres CONNECTION_STRING");
        }
        else
        {
            if (Wanted("postgres1"))
            {
                results.Add(await RunSetupAsync("PostgreSQL, 1 process", players, 1, postgres, serverDll));
            }
            if (Wanted("postgres2"))
            {
                results.Add(await RunSetupAsync("PostgreSQL, 2 processes", players, 2, postgres, serverDll));
            }
        }

        Console.WriteLine();
        Console.WriteLine($"Posted turn to the other player's push notice, {players} players in {players / 2} matches ({Environment.ProcessorCount} cores), target p99 < {TargetP99Ms:F0} ms:");
        Console.WriteLine();
        Console.WriteLine("| setup | turns timed | median ms | p99 ms | max ms | attack post p50 / p99 ms | missed | unasked | failed posts | p99 target |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var r in results)
        {
            var target = r.P99 < TargetP99Ms ? "met" : "MISSED";
            Console.WriteLine($"| {r.Setup} | {r.Measured} | {r.P50:F2} | {r.P99:F2} | {r.Max:F2} | {r.PostP50:F2} / {r.PostP99:F2} | {r.Missed} | {r.Unasked} | {r.Failed} | {target} |");
        }
        return results.All(r => r.Sound) ? 0 : 1;
    }

    private static async Task<Figures> RunSetupAsync(string name, int playerCount, int processes, string? postgres, string? serverDll)
    {
        Console.WriteLine();
        Console.WriteLine($"== {name}");
        var folder = Path.Combine(Path.GetTempPath(), "kickvane-push-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = postgres is null ? null : await LoadDatabase.CreateAsync(postgres);
        var settings = new Dictionary<string, string>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["DataFolder"] = folder,
            ["LogToConsole"] = "false",
            // As in the load run: the limits stay on, with room for 100 guests and their challenges from 127.0.0.1.
            ["RateLimits:Guest:PerAddress"] = "1000",
            ["RateLimits:Challenge:PerAddress"] = "1000",
        };
        if (database is not null)
        {
            settings["DatabaseProvider"] = "postgres";
            settings["ConnectionString"] = database.ConnectionString;
        }
        var servers = new List<ServerProcess>();
        using var stop = new CancellationTokenSource();
        try
        {
            servers.AddRange(await Task.WhenAll(Enumerable.Range(0, processes).Select(_ => ServerProcess.StartAsync(settings, TimeSpan.FromSeconds(90), serverDll))));
            var urls = servers.Select(s => s.BaseUrl).ToList();
            Console.WriteLine($"servers on {string.Join(", ", urls)}");
            using var budget = new CancellationTokenSource(TimeBudget);
            var client = new LoadClient(urls, budget.Token);
            var clock = new TurnClock();

            var players = await LoadPlayer.ManyAsync(client, playerCount);
            var devices = new List<Task>();
            var ready = new List<Task>();
            foreach (var player in players)
            {
                var token = await client.SendAsync(player, "pushToken", HttpMethod.Get, "push/token", default, static r => r.GetProperty("pushToken").GetString()!);
                await client.SendAsync(player, "pushToken", HttpMethod.Put, "users/pushToken", LoadBody.Object("pushToken", token));
                var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                ready.Add(opened.Task);
                devices.Add(Task.Run(() => HoldStreamAsync(urls[player.Server], token, player.Id, clock, opened, stop.Token)));
            }
            await Task.WhenAll(ready).WaitAsync(TimeSpan.FromSeconds(30));

            var pairs = playerCount / 2;
            var rounds = new List<int>[1 + MeasuredRounds];
            for (var r = 0; r < rounds.Length; r++)
            {
                rounds[r] = [];
                for (var k = 0; k < pairs; k++)
                {
                    rounds[r].Add(await LoadRun.OpenMatchAsync(client, players[2 * k], players[2 * k + 1]));
                }
            }

            var faults = new List<string>();
            var warmUp = await Task.WhenAll(rounds[0].Select((id, k) => Task.Run(() =>
                LoadRun.PlayMatchAsync(client, id, players[2 * k], players[2 * k + 1], seed: k, clock.Attacking))));
            await clock.SettleAsync(Straggle);
            clock.Measuring = true;
            client.Stats.Reset();
            var played = await Task.WhenAll(Enumerable.Range(0, pairs).Select(k => Task.Run(async () =>
            {
                var mine = new List<LoadRun.MatchResult>();
                for (var r = 1; r < rounds.Length; r++)
                {
                    mine.Add(await LoadRun.PlayMatchAsync(client, rounds[r][k], players[2 * k], players[2 * k + 1], seed: r * pairs + k, clock.Attacking));
                }
                return mine;
            })));
            await clock.SettleAsync(Straggle);
            faults.AddRange(warmUp.Concat(played.SelectMany(m => m)).SelectMany(m => m.Faults));

            var post = client.Stats.PerEndpoint().Single(e => e.Name == "attack");
            var times = clock.Latencies();
            var figures = new Figures(name, times.Length, Percentile(times, 0.50), Percentile(times, 0.99), times.Length == 0 ? 0 : times[^1],
                post.P50, post.P99, clock.Outstanding, clock.Unasked, (int)client.Stats.Refusals + faults.Count);
            Console.WriteLine($"{times.Length} turns timed: median {figures.P50:F2} ms, p99 {figures.P99:F2} ms, max {figures.Max:F2} ms; " +
                $"{clock.Outstanding} never arrived, {clock.Unasked} arrived that no post asked for");
            foreach (var fault in faults.Take(10))
            {
                Console.WriteLine("  " + fault);
            }
            return figures;
        }
        finally
        {
            stop.Cancel();
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
            if (database is not null)
            {
                await database.DisposeAsync();
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One device's push stream, read the way the desktop's push layer reads it, until the run stops.</summary>
    private static async Task HoldStreamAsync(string baseUrl, string pushToken, int userId, TurnClock clock, TaskCompletionSource opened, CancellationToken stop)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + "push/stream");
            request.Headers.Add("x-push-token", pushToken);
            using var response = await Streams.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new InvalidOperationException($"push stream answered {(int)response.StatusCode}");
            }
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop));
            string? kind = null;
            string? data = null;
            while (await reader.ReadLineAsync(stop) is { } line)
            {
                if (line.Length > 0)
                {
                    if (line.StartsWith("event:", StringComparison.Ordinal))
                    {
                        kind = line["event:".Length..].Trim();
                    }
                    else if (line.StartsWith("data:", StringComparison.Ordinal))
                    {
                        data = line["data:".Length..].Trim();
                    }
                    continue;
                }
                // A blank line ends an event: only now has the device the whole notice.
                var arrived = Stopwatch.GetTimestamp();
                if (kind == "ready")
                {
                    opened.TrySetResult();
                }
                else if (kind == "push" && data is not null && JsonNode.Parse(data) is { } push && push["kind"]?.GetValue<string>() == "turn")
                {
                    clock.Arrived(userId, push["match_id"]!.GetValue<int>(), arrived);
                }
                kind = null;
                data = null;
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            opened.TrySetException(e);
            if (!stop.IsCancellationRequested)
            {
                Console.WriteLine($"push stream of player {userId} ended: {e.Message}");
            }
        }
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    /// <summary>
    /// The start of every posted run, waiting for its notice: the runs of one match reach its defender in the
    /// order they were posted, so each notice ends the oldest wait of its player and match.
    /// </summary>
    private sealed class TurnClock
    {
        private readonly ConcurrentDictionary<(int User, int Match), ConcurrentQueue<long>> waiting = new();
        private readonly ConcurrentBag<double> latencies = [];
        private int unasked;

        public volatile bool Measuring;

        public int Unasked => Volatile.Read(ref unasked);

        public int Outstanding => waiting.Values.Sum(q => q.Count);

        public void Attacking(int matchId, LoadPlayer defender) =>
            waiting.GetOrAdd((defender.Id, matchId), _ => new()).Enqueue(Stopwatch.GetTimestamp());

        public void Arrived(int userId, int matchId, long arrived)
        {
            if (!waiting.TryGetValue((userId, matchId), out var queue) || !queue.TryDequeue(out var posted))
            {
                Interlocked.Increment(ref unasked);
                return;
            }
            if (Measuring)
            {
                latencies.Add(Stopwatch.GetElapsedTime(posted, arrived).TotalMilliseconds);
            }
        }

        /// <summary>Waits, up to <paramref name="budget"/>, for the notices still on their way.</summary>
        public async Task SettleAsync(TimeSpan budget)
        {
            var clock = Stopwatch.StartNew();
            while (Outstanding > 0 && clock.Elapsed < budget)
            {
                await Task.Delay(20);
            }
        }

        public double[] Latencies() => [.. latencies.Order()];
    }
}
