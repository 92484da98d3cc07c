using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kickvane.Server;
using Kickvane.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kickvane.Benchmarks.Load;

/// <summary>
/// A measured load run, not a BenchmarkDotNet job: 100 players play 50 matches at once to full time against
/// the real game server on loopback, in each setup in turn: one server process on SQLite, one on
/// PostgreSQL, and two processes sharing one PostgreSQL database with each match's players split between
/// them. Each pair first plays one match unmeasured (start-up and JIT), then three matches one after the other
/// (--rounds N for another count), timed; that window is played five times (--windows N) by players new to it,
/// and the game load's figures are of all the windows together. Then, on the same servers and database, the
/// clients call home alone, and a ceiling process of its own answers a bare endpoint and an endpoint that runs
/// one Dapper query by primary key, so every figure of a setup comes from one run on one machine. The flood setups play the
/// SQLite setup again while one client sends wrong passwords to sign-in as fast as it is answered. With
/// --warm-up SECONDS, players of their own first play that long on the servers of each setup, so the measured
/// matches meet a server warmed as a long-running one is (one warm-up match leaves much of its code still at the
/// JIT's first tiers); the measured players, their matches and the window are the same. Every loop is bounded in
/// requests and in time.
/// </summary>
public static class LoadRun
{
    private const int Players = 100;
    /// <summary>How many matches each pair plays one after another in the measured window (--rounds N).</summary>
    private static int measuredRounds = 3;

    private const int MaxRounds = 19;

    /// <summary>
    /// How many times the measured window is played, each time by players new to it (--windows N): the game load's
    /// figures are of all of them together, so a moment's swing of the machine weighs on a fifth of it, and every
    /// home is as small as in one window.
    /// </summary>
    private static int measuredWindows = 5;
    private const int MaxRequests = 400_000;
    private static readonly TimeSpan TimeBudget = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan PhaseDuration = TimeSpan.FromSeconds(8);

    /// <summary>Where the PostgreSQL setups make their throw-away databases, unless --postgres names a server.</summary>
    private const string PostgresVariable = "KICKVANE_TEST_POSTGRES";

    /// <summary>One endpoint's figures in one setup; CPU is milliseconds of processor time per request.</summary>
    private sealed record Row(string Endpoint, double RequestsPerSecond, double P50, double P99, long Requests, double ServerCpuMs, double DatabaseCpuMs)
    {
        public double CpuMs => ServerCpuMs + DatabaseCpuMs;
    }

    private sealed record SetupResult(string Name, IReadOnlyList<Row> Rows, long Refusals, CpuUse Cpu, bool Sound, FloodReport? Flood = null)
    {
        public Row GameLoad => Rows.Single(r => r.Endpoint == GameLoadName);
    }

    /// <summary>How long players of their own play before the measured players start (--warm-up SECONDS); none unless asked.</summary>
    private static TimeSpan warmUp;

    /// <summary>How many parallel loops send wrong passwords during a flood, and from how many client addresses.</summary>
    private const int FloodLoops = 32;

    public static async Task<int> RunAsync(string[] args)
    {
        var players = Players;
        var postgres = Environment.GetEnvironmentVariable(PostgresVariable);
        var only = new List<string>();
        var floodRounds = 3;
        // Another build of the game server to measure, such as an older one, instead of the one built with this.
        string? serverDll = null;
        // Seconds of play by players of their own before the measured players start, so the measured window finds the
        // server as a long-running one is: its code compiled at the optimising tier, its pools grown.
        warmUp = TimeSpan.Zero;
        measuredRounds = 3;
        measuredWindows = 5;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--postgres" && i + 1 < args.Length)
            {
                postgres = args[++i];
            }
            else if (args[i] == "--flood-rounds" && i + 1 < args.Length)
            {
                floodRounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--rounds" && i + 1 < args.Length)
            {
                measuredRounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                // Every round's match is open from the start, and home lists the newest 20 of a player's matches in
                // play: with more, his first matches would be missing from his home when he comes to play them.
                if (measuredRounds is < 1 or > MaxRounds)
                {
                    Console.Error.WriteLine($"--rounds takes a count from 1 to {MaxRounds}: with the unmeasured match, every player has that many matches open at once, and home lists at most 20");
                    return 2;
                }
            }
            else if (args[i] == "--windows" && i + 1 < args.Length)
            {
                measuredWindows = int.Parse(args[++i], CultureInfo.InvariantCulture);
                if (measuredWindows < 1)
                {
                    Console.Error.WriteLine("--windows takes a count of 1 or more");
                    return 2;
                }
            }
            else if (args[i] == "--warm-up" && i + 1 < args.Length)
            {
                warmUp = TimeSpan.FromSeconds(double.Parse(args[++i], CultureInfo.InvariantCulture));
            }
            else if (args[i] == "--server" && i + 1 < args.Length)
            {
                serverDll = Path.GetFullPath(args[++i]);
            }
            else if (args[i] is "sqlite" or "flood" or "postgres1" or "postgres2")
            {
                only.Add(args[i]);
            }
            else
            {
                players = int.Parse(args[i], CultureInfo.InvariantCulture);
            }
        }
        bool Wanted(string setup) => only.Count == 0 || only.Contains(setup);

        Console.WriteLine($"game server: {serverDll ?? typeof(KickvaneServer).Assembly.Location}");
        Console.WriteLine(warmUp > TimeSpan.Zero
            ? $"warm-up: {warmUp.TotalSeconds:F0} s of play by {players} players of its own, then one unmeasured match of the measured players"
            : "warm-up: one unmeasured match of the measured players");
        Console.WriteLine($"measured: {measuredRounds} match{(measuredRounds == 1 ? "" : "es")} one after another by every pair, in {measuredWindows} window{(measuredWindows == 1 ? "" : "s")} of {players} new players each");
        var results = new List<SetupResult>();
        var skipped = new List<string>();
        if (Wanted("sqlite"))
        {
            results.Add(await RunSetupAsync("SQLite, 1 process", players, 1, null, serverDll));
        }
        // The SQLite game load with no flood, while one client floods sign-in with wrong passwords from one
        // address, then from many; in rounds one after the other, so that whatever else the machine is doing
        // weighs on the calm run and the flooded ones of a round alike.
        var floods = new List<(SetupResult Calm, SetupResult One, SetupResult Many)>();
        for (var round = 1; Wanted("flood") && round <= floodRounds; round++)
        {
            var calm = await RunSetupAsync($"SQLite, 1 process, round {round}, no flood", players, 1, null, serverDll, gameLoadOnly: true);
            var one = await RunSetupAsync($"SQLite, 1 process, round {round}, sign-in flood from 1 address", players, 1, null, serverDll, floodAddresses: 1);
            var many = await RunSetupAsync($"SQLite, 1 process, round {round}, sign-in flood from 200 addresses", players, 1, null, serverDll, floodAddresses: 200);
            floods.Add((calm, one, many));
            results.AddRange([calm, one, many]);
        }
        if (string.IsNullOrWhiteSpace(postgres))
        {
            skipped.Add($"PostgreSQL setups skipped: set {PostgresVariable} or pass --postgres CONNECTION_STRING");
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
        Console.WriteLine($"{players} players in {players / 2} matches ({Environment.ProcessorCount} cores), every setup played to full time:");
        Console.WriteLine();
        Console.WriteLine("| setup | endpoint | requests/s | p50 ms | p99 ms | requests | CPU ms/request: server + database | vs one query |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results)
        {
            var oneQuery = r.Rows.SingleOrDefault(x => x.Endpoint == OneQueryName);
            foreach (var row in r.Rows)
            {
                var cpu = double.IsNaN(row.CpuMs) ? "(shared)" : $"{row.ServerCpuMs:F3} + {row.DatabaseCpuMs:F3} = {row.CpuMs:F3}";
                var versus = double.IsNaN(row.CpuMs) || oneQuery is null
                    ? ""
                    : $"{row.RequestsPerSecond / oneQuery.RequestsPerSecond:P0} of the rate, {row.CpuMs / oneQuery.CpuMs:F1}x the CPU";
                Console.WriteLine($"| {r.Name} | {row.Endpoint} | {row.RequestsPerSecond:F0} | {row.P50:F2} | {row.P99:F2} | {row.Requests} | {cpu} | {versus} |");
            }
        }
        Console.WriteLine();
        Console.WriteLine("| setup | refusals | CPU cores busy in the game load: servers / PostgreSQL / client |");
        Console.WriteLine("|---|---:|---:|");
        foreach (var r in results)
        {
            Console.WriteLine($"| {r.Name} | {r.Refusals} | {r.Cpu.Servers:F1} / {r.Cpu.Postgres:F1} / {r.Cpu.Client:F1} |");
        }
        foreach (var line in skipped)
        {
            Console.WriteLine(line);
        }
        if (floods.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("| round | sign-in flood | flood requests | hashed (400) | 429 per address | 429 failed sign-in delay | other | honest refusals | honest p99 ms | no flood p99 ms | ratio |");
            Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            for (var round = 0; round < floods.Count; round++)
            {
                var (calm, one, many) = floods[round];
                foreach (var r in new[] { one, many })
                {
                    var f = r.Flood!;
                    Console.WriteLine($"| {round + 1} | {f.Addresses} address{(f.Addresses == 1 ? "" : "es")}, {FloodLoops} loops | {f.Total} | {f.Hashed} | {f.PerAddress} | {f.Delayed} | {f.Other} | {r.Refusals} | {r.GameLoad.P99:F2} | {calm.GameLoad.P99:F2} | {r.GameLoad.P99 / calm.GameLoad.P99:F2}x |");
                }
            }
            static double Median(IEnumerable<double> values)
            {
                var sorted = values.Order().ToArray();
                return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
            }
            Console.WriteLine();
            Console.WriteLine($"median honest p99 against the round's calm run: flood from 1 address {Median(floods.Select(f => f.One.GameLoad.P99 / f.Calm.GameLoad.P99)):F2}x, from 200 addresses {Median(floods.Select(f => f.Many.GameLoad.P99 / f.Calm.GameLoad.P99)):F2}x");
        }
        return results.All(r => r.Sound) ? 0 : 1;
    }

    private const string GameLoadName = "game load (mixed)";
    private const string BareName = "bare endpoint";
    private const string OneQueryName = "one query by key";

    /// <summary>
    /// Starts the servers of one setup, plays every match on them, checks the outcome, measures home and the
    /// ceilings, and stops them. A setup with a sign-in flood measures the game load only, with the flood running,
    /// and so does the calm run it is held against.
    /// </summary>
    private static async Task<SetupResult> RunSetupAsync(string name, int playerCount, int processes, string? postgres, string? serverDll, int floodAddresses = 0, bool gameLoadOnly = false)
    {
        Console.WriteLine();
        Console.WriteLine($"== {name}");
        var folder = Path.Combine(Path.GetTempPath(), "kickvane-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = postgres is null ? null : await LoadDatabase.CreateAsync(postgres);
        var settings = new Dictionary<string, string>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["DataFolder"] = folder,
            ["LogToConsole"] = "false",
            // Rate limiting stays on with its defaults, but every honest player comes from 127.0.0.1: room for
            // the guests of the warm-up and of every window and their challenges from one address, and the warm-up's
            // challenges besides: on a fast machine a warm-up pair plays more matches than one account may open in an hour.
            ["RateLimits:Guest:PerAddress"] = Math.Max(1000, 2 * playerCount * (measuredWindows + 1)).ToString(CultureInfo.InvariantCulture),
            ["RateLimits:Challenge:PerAddress"] = "100000",
            ["RateLimits:Challenge:PerAccount"] = "100000",
        };
        if (database is not null)
        {
            settings["DatabaseProvider"] = "postgres";
            settings["ConnectionString"] = database.ConnectionString;
        }
        var postmaster = postgres is null ? null : PostgresClock.Find(postgres);
        var servers = new List<ServerProcess>();
        try
        {
            servers.AddRange(await Task.WhenAll(Enumerable.Range(0, processes).Select(_ => ServerProcess.StartAsync(settings, TimeSpan.FromSeconds(90), serverDll))));
            Console.WriteLine($"servers on {string.Join(", ", servers.Select(s => s.BaseUrl))} ({(database is null ? "SQLite in " + folder : "PostgreSQL database " + database.Name)})");
            using var budget = new CancellationTokenSource(TimeBudget);
            var client = new LoadClient([.. servers.Select(s => s.BaseUrl)], budget.Token);
            using var flood = floodAddresses > 0 ? await SignInFlood.PrepareAsync(servers[0].BaseUrl, floodAddresses, FloodLoops) : null;
            var (sound, cpu, players) = await PlayAsync(client, playerCount, () => CpuClock.Read(servers.Select(s => s.ProcessorTime), postmaster), database, flood);
            var rows = new List<Row> { ToRow(GameLoadName, client.Stats, cpu) };
            foreach (var (endpoint, count, p50, p99, _) in client.Stats.PerEndpoint())
            {
                rows.Add(new Row("  " + endpoint + " (in the game load)", count / client.Stats.Elapsed.TotalSeconds, p50, p99, count, double.NaN, double.NaN));
            }
            var report = flood?.Report();
            if (report is not null)
            {
                Console.WriteLine($"flood: {report.Total} sign-ins with wrong passwords from {report.Addresses} address(es): {report.Hashed} checked (400), {report.PerAddress} refused per address (429), {report.Delayed} held by the failed sign-in delay (429), {report.Other} other; the flooding process used {report.ClientCpu.TotalSeconds:F1} s of processor time");
                return new SetupResult(name, rows, client.Stats.Refusals, cpu, sound, report);
            }
            if (gameLoadOnly)
            {
                return new SetupResult(name, rows, client.Stats.Refusals, cpu, sound);
            }

            rows.Add(await PhaseAsync("home alone", [.. servers.Select(s => s.BaseUrl)], playerCount,
                () => CpuClock.Read(servers.Select(s => s.ProcessorTime), postmaster),
                (phase, i) => phase.SendAsync(players[i % players.Count], "home", HttpMethod.Get, "matches/home")));

            var (provider, target) = database is null ? ("sqlite", Path.Combine(folder, "kickvane-server.db")) : ("postgres", database.ConnectionString);
            // The same, for one player of long standing: his home must cost what anyone else's does.
            await AddLongListsAsync(provider, target, players[0].Id, players[1].Id);
            rows.Add(await PhaseAsync(LongListsName, [.. servers.Select(s => s.BaseUrl)], playerCount,
                () => CpuClock.Read(servers.Select(s => s.ProcessorTime), postmaster),
                (phase, _) => phase.SendAsync(players[0], "home", HttpMethod.Get, "matches/home")));

            await using (var ceiling = await CeilingProcess.StartAsync(provider, target))
            {
                Func<CpuClock> ceilingCpu = () => CpuClock.Read([ceiling.ProcessorTime], postmaster);
                rows.Insert(0, await PhaseAsync(BareName, [ceiling.BaseUrl], playerCount, ceilingCpu,
                    (phase, _) => phase.SendAsync(0, "ping", HttpMethod.Get, "ping", null, default, static _ => true)));
                rows.Insert(1, await PhaseAsync(OneQueryName, [ceiling.BaseUrl], playerCount, ceilingCpu,
                    (phase, i) => phase.SendAsync(0, "user", HttpMethod.Get, $"user/{players[i % players.Count].Id}", null, default, static _ => true)));
            }
            return new SetupResult(name, rows, client.Stats.Refusals, cpu, sound);
        }
        finally
        {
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

    private const int LongFinished = 2000;
    private const int LongChallenges = 1000;
    private static readonly string LongListsName = $"home, {LongFinished} finished + {LongChallenges} challenges";

    /// <summary>
    /// Gives <paramref name="player"/> the lists of a player of long standing, straight into the database: thousands
    /// of finished matches against <paramref name="other"/>, on either side of them, and a flood of challenges from
    /// him, all older than anything played in the run and none with events, so that his home differs from the others'
    /// only in the length of its lists.
    /// </summary>
    private static async Task AddLongListsAsync(string provider, string target, int player, int other)
    {
        await using System.Data.Common.DbConnection c = provider == "sqlite"
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={target}")
            : new Npgsql.NpgsqlConnection(target);
        await c.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        var before = DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeMilliseconds();
        for (var i = 0; i < LongFinished + LongChallenges; i++)
        {
            var finished = i < LongFinished;
            var (first, second) = finished && i % 2 == 0 ? (player, other) : (other, player);
            await using var insert = c.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = """
                INSERT INTO matches (user1_id, user2_id, user_possession_id, user_turn_id, status, is_quick, user1_score, user2_score,
                    user1_power, user2_power, user1_power_defend, user2_power_defend, winner_id, created_at, updated_at)
                VALUES (@first, @second, @first, @second, @status, 0, 0, 0, 0, 0, 0, 0, NULL, @at, @at)
                """;
            foreach (var (name, value) in new (string, object)[] { ("first", first), ("second", second), ("status", finished ? "Complete" : "Challenge"), ("at", before - i) })
            {
                var parameter = insert.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value;
                insert.Parameters.Add(parameter);
            }
            await insert.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    private static Row ToRow(string endpoint, RequestStats stats, CpuUse cpu) => new(
        endpoint, stats.RequestsPerSecond, stats.OverallPercentile(0.50), stats.OverallPercentile(0.99), stats.Total,
        cpu.Servers * stats.Elapsed.TotalMilliseconds / stats.Total,
        cpu.Postgres * stats.Elapsed.TotalMilliseconds / stats.Total);

    /// <summary>
    /// One client per player sends one kind of request as fast as it is answered, for <see cref="PhaseDuration"/>
    /// after a short warm-up, and the processes behind it are timed on the processor.
    /// </summary>
    private static async Task<Row> PhaseAsync(string endpoint, IReadOnlyList<string> baseUrls, int clients, Func<CpuClock> readCpu, Func<LoadClient, int, Task> send)
    {
        var client = new LoadClient(baseUrls, CancellationToken.None);
        async Task Drive(TimeSpan duration)
        {
            using var stop = new CancellationTokenSource(duration);
            await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                // Every client may have one request in flight when the count is read, so each stops a client short of the cap.
                while (!stop.IsCancellationRequested && client.Stats.Total < MaxRequests - clients)
                {
                    await send(client, i);
                }
            })));
        }
        await Drive(TimeSpan.FromSeconds(2));
        client.Stats.Reset();
        var cpuAtStart = readCpu();
        var clock = Stopwatch.StartNew();
        await Drive(PhaseDuration);
        clock.Stop();
        client.Stats.Elapsed = clock.Elapsed;
        var cpu = readCpu().Since(cpuAtStart, clock.Elapsed);
        var row = ToRow(endpoint, client.Stats, cpu);
        Console.WriteLine($"{endpoint}: {row.RequestsPerSecond:F0} requests/s, p50 {row.P50:F2} ms, p99 {row.P99:F2} ms, {row.ServerCpuMs:F3} + {row.DatabaseCpuMs:F3} ms CPU a request");
        return row;
    }

    private static async Task<(bool Sound, CpuUse Cpu, List<LoadPlayer> Players)> PlayAsync(LoadClient client, int playerCount, Func<CpuClock> readCpu, LoadDatabase? database, SignInFlood.FloodProcess? flood = null)
    {
        var warmUpFaults = warmUp > TimeSpan.Zero ? await WarmUpAsync(client, playerCount, warmUp) : [];
        if (warmUp > TimeSpan.Zero && database is not null)
        {
            // The warm-up stands for a server that has been running a while, and so for its database: the tables'
            // statistics are gathered as autovacuum keeps them, and the servers' sessions plan their statements
            // again from them rather than keep the plans made when the tables held a few rows.
            var analyzing = Stopwatch.StartNew();
            await database.AnalyzeAsync();
            Console.WriteLine($"after the warm-up: the database analysed in {analyzing.Elapsed.TotalMilliseconds:F0} ms");
        }
        var unmeasured = new List<MatchResult>();
        var results = new List<MatchResult>();
        var players = new List<LoadPlayer>();
        var wall = TimeSpan.Zero;
        var used = CpuClock.Zero;
        var gcPaused = TimeSpan.Zero;
        client.Stats.Reset();
        using var stopFlood = new CancellationTokenSource();
        Task? flooding = null;
        for (var window = 1; window <= measuredWindows; window++)
        {
            // Only the windows are measured: new players, their matches and their first match are not.
            client.Stats.Paused = true;
            players = await LoadPlayer.ManyAsync(client, playerCount);
            // One match per pair for every round, opened before any timing starts.
            var pairs = playerCount / 2;
            var rounds = new List<int>[1 + measuredRounds];
            for (var r = 0; r < rounds.Length; r++)
            {
                rounds[r] = [];
                for (var k = 0; k < pairs; k++)
                {
                    var id = await OpenMatchAsync(client, players[2 * k], players[2 * k + 1]);
                    rounds[r].Add(id);
                }
            }
            var these = players;
            unmeasured.AddRange(await Task.WhenAll(rounds[0].Select((id, k) => Task.Run(() => PlayMatchAsync(client, id, these[2 * k], these[2 * k + 1], seed: k)))));

            flooding ??= flood?.RunAsync(stopFlood.Token) ?? Task.CompletedTask;
            var cpuAtStart = readCpu();
            var gcAtStart = ClientGc.Now();
            client.Stats.Paused = false;
            var clock = Stopwatch.StartNew();
            var windowStart = Stopwatch.GetTimestamp();
            // Every pair plays its measured matches one after another, so 50 matches are in play all the time.
            var played = await Task.WhenAll(Enumerable.Range(0, pairs).Select(k => Task.Run(async () =>
            {
                var mine = new List<MatchResult>();
                for (var r = 1; r < rounds.Length; r++)
                {
                    mine.Add(await PlayMatchAsync(client, rounds[r][k], these[2 * k], these[2 * k + 1], seed: window * 1_000 + r * pairs + k));
                }
                return mine;
            })));
            clock.Stop();
            client.Stats.Paused = true;
            var cpuAtEnd = readCpu();
            used += cpuAtEnd - cpuAtStart;
            var gcAtEnd = ClientGc.Now();
            gcPaused += gcAtEnd.Paused - gcAtStart.Paused;
            wall += clock.Elapsed;
            var mineAll = played.SelectMany(m => m).ToList();
            results.AddRange(mineAll);
            Console.WriteLine($"window {window}: {mineAll.Count} matches to full time in {clock.Elapsed.TotalSeconds:F2} s (after {rounds[0].Count} unmeasured): {mineAll.Sum(r => r.Events)} events kept, {mineAll.Sum(r => r.Dropped)} dropped after right guesses, {mineAll.Sum(r => r.Goals)} goals");
            // On Linux the stopwatch is the monotonic clock, which profilers can record samples by (perf record -k CLOCK_MONOTONIC).
            Console.WriteLine($"measured window on the monotonic clock: {(double)windowStart / Stopwatch.Frequency:F3} to {(double)(windowStart + clock.Elapsed.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond) / Stopwatch.Frequency:F3} s");
            Console.WriteLine($"the load client's own garbage collections in the window: {gcAtEnd.Since(gcAtStart, clock.Elapsed)}");
        }
        client.Stats.Paused = false;
        await stopFlood.CancelAsync();
        await (flooding ?? Task.CompletedTask);
        var cpu = used.Since(CpuClock.Zero, wall);
        client.Stats.Elapsed = wall;

        var faults = warmUpFaults.Concat(unmeasured).Concat(results).SelectMany(r => r.Faults).ToList();
        Console.WriteLine($"{results.Count} matches to full time in {wall.TotalSeconds:F1} s of {measuredWindows} window{(measuredWindows == 1 ? "" : "s")}: {results.Sum(r => r.Events)} events kept");
        Console.WriteLine($"{client.Stats.Total} requests, {client.Stats.RequestsPerSecond:F0} requests/s, p99 {client.Stats.OverallPercentile(0.99):F2} ms, refusals: {client.Stats.Refusals}");
        // The latencies are the client's clock: its own collections, which stop every request in flight, are in them too.
        Console.WriteLine($"the load client's own garbage collections paused it {gcPaused.TotalMilliseconds:F0} ms in the windows ({gcPaused / wall:P0} of them)");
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
            return (false, cpu, players);
        }
        Console.WriteLine("every match checked: no event lost, none doubled, every event answered once");
        return (true, cpu, players);
    }

    /// <summary>
    /// Players of their own, as many as the measured ones and spread over the servers alike, play matches pair by pair
    /// until <paramref name="duration"/> has passed; each match is played to full time and checked like a measured one.
    /// The measured players' own matches and homes are the same as without it.
    /// </summary>
    private static async Task<List<MatchResult>> WarmUpAsync(LoadClient client, int playerCount, TimeSpan duration)
    {
        var players = await LoadPlayer.ManyAsync(client, playerCount);
        var clock = Stopwatch.StartNew();
        // The warm-up's latencies are not kept: on a fast machine its requests alone would reach the client's cap.
        var counted = 0L;
        var counting = new Lock();
        var played = await Task.WhenAll(Enumerable.Range(0, playerCount / 2).Select(k => Task.Run(async () =>
        {
            var mine = new List<MatchResult>();
            for (var round = 0; clock.Elapsed < duration; round++)
            {
                var id = await OpenMatchAsync(client, players[2 * k], players[2 * k + 1]);
                mine.Add(await PlayMatchAsync(client, id, players[2 * k], players[2 * k + 1], seed: 1_000_000 + round * playerCount + k));
                lock (counting)
                {
                    if (client.Stats.Total > MaxRequests / 2)
                    {
                        counted += client.Stats.Total;
                        client.Stats.Reset();
                    }
                }
            }
            return mine;
        })));
        var results = played.SelectMany(m => m).ToList();
        Console.WriteLine($"warm-up: {results.Count} matches to full time in {clock.Elapsed.TotalSeconds:F1} s, {counted + client.Stats.Total} requests");
        client.Stats.Reset();
        return results;
    }

    internal sealed record MatchResult(int Events, int Dropped, int Goals, List<string> Faults);

    /// <summary>
    /// Both players of one match, acting in turn the way the client does: home first, then the move.
    /// <paramref name="attacking"/> hears of each run just before it is posted, with the match and the defender.
    /// </summary>
    internal static async Task<MatchResult> PlayMatchAsync(LoadClient client, int matchId, LoadPlayer a, LoadPlayer b, int seed, Action<int, LoadPlayer>? attacking = null)
    {
        var random = new Random(seed);
        var byId = new Dictionary<int, LoadPlayer> { [a.Id] = a, [b.Id] = b };
        var posted = 0;
        var answered = 0;
        var dropped = 0;
        var faults = new List<string>();
        var match = await FindAsync(client, a, matchId);
        for (var step = 0; !match.Complete; step++)
        {
            if (step > 2000)
            {
                faults.Add($"match {matchId}: no full time after {step} moves");
                break;
            }
            var turn = match.TurnId;
            var player = byId[turn];
            match = await FindAsync(client, player, matchId);
            var open = match.Events.FindIndex(s => s.TackleChoice == -1);
            if (open < 0)
            {
                var run = Run(match, turn, random);
                attacking?.Invoke(matchId, player == a ? b : a);
                await client.SendAsync(player, "attack", HttpMethod.Post, $"match_states/attack/{matchId}", LoadBody.Attack(run));
                posted += run.Count;
                match = await FindAsync(client, player, matchId);
            }
            else
            {
                var before = match.Events.Count;
                match = await client.SendAsync(player, "defend", HttpMethod.Put, $"match_states/defend/{matchId}",
                    LoadBody.Defend(match.Events[open].Id, random.Next(3)), static r => MatchView.Read(r.GetProperty("match")));
                answered++;
                dropped += before - match.Events.Count;
            }
        }

        var states = match.Events;
        if (states.Count != posted - dropped)
        {
            faults.Add($"match {matchId}: {posted} events posted, {dropped} dropped, but {states.Count} kept");
        }
        if (states.Select(s => s.Id).Distinct().Count() != states.Count)
        {
            faults.Add($"match {matchId}: an event id appears twice");
        }
        if (!states.Select(s => s.Ordering).SequenceEqual(Enumerable.Range(0, states.Count)))
        {
            faults.Add($"match {matchId}: orderings are not 0..{states.Count - 1}");
        }
        if (states.Any(s => s.TackleChoice == -1) || answered != states.Count)
        {
            faults.Add($"match {matchId}: {answered} answers given for {states.Count} events");
        }
        var goals = match.User1Score + match.User2Score;
        return new MatchResult(states.Count, dropped, goals, faults);
    }

    /// <summary>The challenger challenges the other, who accepts; the new match's id.</summary>
    internal static async Task<int> OpenMatchAsync(LoadClient client, LoadPlayer challenger, LoadPlayer challenged)
    {
        var id = await client.SendAsync(challenger, "challengeUser", HttpMethod.Post, $"matches/challengeUser/{challenged.Id}", default,
            static r => r.GetProperty("match").GetProperty("id").GetInt32());
        await client.SendAsync(challenged, "acceptChallenge", HttpMethod.Put, $"matches/acceptChallenge/{id}");
        return id;
    }

    private static async Task<MatchView> FindAsync(LoadClient client, LoadPlayer player, int matchId) =>
        await client.SendReadingBytesAsync(player, "home", HttpMethod.Get, "matches/home", home => MatchView.FindInHome(home, matchId))
        ?? throw new InvalidOperationException($"match {matchId} is missing from the home lists");

    /// <summary>A whole plain run from where the ball is, as the client's rules make it.</summary>
    private static List<RunEvent> Run(MatchView match, int attacker, Random random)
    {
        var direction = attacker == match.User1Id ? 1 : -1;
        var final = attacker == match.User1Id ? 6 : 0;
        var position = 3;
        var ordering = 0;
        if (match.Events.Count > 0)
        {
            var last = match.Events[^1];
            ordering = last.Ordering + 1;
            position = last.ChangePossession ? last.Position : 3;
        }
        var run = new List<RunEvent>();
        while (true)
        {
            run.Add(new RunEvent(ordering++, random.Next(3), position, attacker));
            if (position == final)
            {
                return run;
            }
            position += direction;
        }
    }
}

/// <summary>A guest player of the load run and the server he talks to.</summary>
internal sealed record LoadPlayer(int Id, string Token, int Server)
{
    /// <summary>A new guest account on the given server.</summary>
    public static Task<LoadPlayer> NewAsync(LoadClient client, int server) =>
        client.SendAsync(server, "newAccount", HttpMethod.Get, "users/newAccount", null, default,
            r => new LoadPlayer(r.GetProperty("user").GetProperty("id").GetInt32(), r.GetProperty("token").GetString()!, server));

    /// <summary>
    /// New guests one after another, player i on server i mod n: with two servers the two players of every pair
    /// (2k, 2k + 1) use different ones.
    /// </summary>
    public static async Task<List<LoadPlayer>> ManyAsync(LoadClient client, int count)
    {
        var players = new List<LoadPlayer>(count);
        for (var i = 0; i < count; i++)
        {
            players.Add(await NewAsync(client, i % client.Servers));
        }
        return players;
    }
}

/// <summary>The load client's own garbage collections, counted at a moment.</summary>
internal readonly record struct ClientGc(int Gen0, int Gen1, int Gen2, TimeSpan Paused, long Allocated)
{
    public static ClientGc Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());

    public string Since(ClientGc start, TimeSpan window) =>
        $"{Gen0 - start.Gen0} (gen1 {Gen1 - start.Gen1}, gen2 {Gen2 - start.Gen2}), paused {(Paused - start.Paused).TotalMilliseconds:F0} ms " +
        $"({(Paused - start.Paused) / window:P0} of the window), {(Allocated - start.Allocated) / 1e6:F0} MB allocated";
}

/// <summary>One shared HTTP client that times every request by endpoint and stops at the request cap or the time budget.</summary>
internal sealed class LoadClient(IReadOnlyList<string> baseUrls, CancellationToken budget)
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    /// <summary>Every body is sent as this type, as a UTF-8 string body is.</summary>
    private static readonly MediaTypeHeaderValue JsonType = new("application/json", "utf-8");

    private const int MaxRequests = 400_000;

    public RequestStats Stats { get; } = new();

    public int Servers => baseUrls.Count;

    /// <summary>Sends one request as the player; the reply must be 200 and JSON, and is not kept.</summary>
    public Task SendAsync(LoadPlayer player, string endpoint, HttpMethod method, string path, ReadOnlyMemory<byte> body = default) =>
        SendAsync(player.Server, endpoint, method, path, player.Token, body, static _ => true);

    /// <summary>Sends one request as the player and returns what <paramref name="read"/> takes from the reply.</summary>
    public Task<T> SendAsync<T>(LoadPlayer player, string endpoint, HttpMethod method, string path, ReadOnlyMemory<byte> body, Func<JsonElement, T> read) =>
        SendAsync(player.Server, endpoint, method, path, player.Token, body, read);

    /// <summary>
    /// Sends one request and times it up to the last byte of the reply, which is read into a pooled buffer; the
    /// reply must be 200 and JSON, and <paramref name="read"/> takes what the caller needs from it before the
    /// buffer goes back. A request other than GET always carries a body, empty when there is none.
    /// </summary>
    public Task<T> SendAsync<T>(int server, string endpoint, HttpMethod method, string path, string? token, ReadOnlyMemory<byte> body, Func<JsonElement, T> read) =>
        SendReadingBytesAsync(server, endpoint, method, path, token, body, bytes =>
        {
            using var reply = JsonDocument.Parse(bytes);
            return read(reply.RootElement);
        });

    /// <summary>Sends one request as the player and returns what <paramref name="read"/> takes from the reply's bytes.</summary>
    public Task<T> SendReadingBytesAsync<T>(LoadPlayer player, string endpoint, HttpMethod method, string path, Func<ReadOnlyMemory<byte>, T> read) =>
        SendReadingBytesAsync(player.Server, endpoint, method, path, player.Token, default, read);

    /// <summary>
    /// Sends one request and times it up to the last byte of the reply, which is read into a pooled buffer; the
    /// reply must be 200, and <paramref name="read"/> takes what the caller needs from its bytes before the buffer
    /// goes back. A request other than GET always carries a body, empty when there is none.
    /// </summary>
    public async Task<T> SendReadingBytesAsync<T>(int server, string endpoint, HttpMethod method, string path, string? token, ReadOnlyMemory<byte> body, Func<ReadOnlyMemory<byte>, T> read)
    {
        var baseUrl = baseUrls[server];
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
            request.Content = new ReadOnlyMemoryContent(body);
            request.Content.Headers.ContentType = JsonType;
        }
        var started = Stopwatch.GetTimestamp();
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, budget);
        var (buffer, length) = await ReadBodyAsync(response.Content, budget);
        try
        {
            Stats.Record(endpoint, Stopwatch.GetElapsedTime(started));
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Stats.Refused();
                throw new InvalidOperationException($"{method} {path} answered {(int)response.StatusCode}: {Encoding.UTF8.GetString(buffer, 0, length)}");
            }
            return read(buffer.AsMemory(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The whole body in a buffer rented from the shared pool, which the caller returns.</summary>
    private static async Task<(byte[] Buffer, int Length)> ReadBodyAsync(HttpContent content, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(content.Headers.ContentLength ?? 0, 4096, 1 << 24) + 1);
        var length = 0;
        try
        {
            await using var stream = await content.ReadAsStreamAsync(cancel);
            while (true)
            {
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await stream.ReadAsync(buffer.AsMemory(length), cancel);
                if (read == 0)
                {
                    return (buffer, length);
                }
                length += read;
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }
}

/// <summary>Every request's latency by endpoint, kept as plain lists under a lock: one short append a request.</summary>
internal sealed class RequestStats
{
    private readonly Lock gate = new();
    private Dictionary<string, List<double>> latencies = [];
    private long total;
    private long refusals;

    public long Total => Interlocked.Read(ref total);

    /// <summary>While set, requests are neither timed nor counted: they are outside the measured windows.</summary>
    public bool Paused { get; set; }
    public long Refusals => Interlocked.Read(ref refusals);
    public TimeSpan Elapsed { get; set; }
    public double RequestsPerSecond => Elapsed > TimeSpan.Zero ? Total / Elapsed.TotalSeconds : 0;

    public void Reset()
    {
        lock (gate)
        {
            latencies = [];
            Interlocked.Exchange(ref total, 0);
            Interlocked.Exchange(ref refusals, 0);
        }
    }

    public void Record(string endpoint, TimeSpan latency)
    {
        if (Paused)
        {
            return;
        }
        lock (gate)
        {
            if (!latencies.TryGetValue(endpoint, out var list))
            {
                latencies[endpoint] = list = new List<double>(1024);
            }
            list.Add(latency.TotalMilliseconds);
            Interlocked.Increment(ref total);
        }
    }

    public void Refused()
    {
        if (!Paused)
        {
            Interlocked.Increment(ref refusals);
        }
    }

    public IEnumerable<(string Name, int Count, double P50, double P99, double Max)> PerEndpoint() =>
        Snapshot().OrderBy(p => p.Key).Select(p =>
        {
            var sorted = p.Value.Order().ToArray();
            return (p.Key, sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1]);
        }).ToList();

    public double OverallPercentile(double q)
    {
        var all = Snapshot().Values.SelectMany(v => v).Order().ToArray();
        return all.Length == 0 ? 0 : Percentile(all, q);
    }

    private Dictionary<string, double[]> Snapshot()
    {
        lock (gate)
        {
            return latencies.ToDictionary(p => p.Key, p => p.Value.ToArray());
        }
    }

    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}

/// <summary>Processor cores kept busy on average while the matches ran, by the game servers, PostgreSQL and the load client.</summary>
internal sealed record CpuUse(double Servers, double Postgres, double Client);

/// <summary>Processor time used so far by the servers, by the PostgreSQL server behind them (where /proc tells) and by this process.</summary>
internal sealed record CpuClock(TimeSpan Servers, TimeSpan Postgres, TimeSpan Client)
{
    public static CpuClock Read(IEnumerable<TimeSpan> servers, PostgresClock? postgres) => new(
        servers.Aggregate(TimeSpan.Zero, (t, s) => t + s),
        postgres?.ProcessorTime() ?? TimeSpan.Zero,
        Process.GetCurrentProcess().TotalProcessorTime);

    public static readonly CpuClock Zero = new(TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero);

    public static CpuClock operator +(CpuClock a, CpuClock b) => new(a.Servers + b.Servers, a.Postgres + b.Postgres, a.Client + b.Client);

    public static CpuClock operator -(CpuClock a, CpuClock b) => new(a.Servers - b.Servers, a.Postgres - b.Postgres, a.Client - b.Client);

    public CpuUse Since(CpuClock start, TimeSpan wall) => new(
        (Servers - start.Servers) / wall,
        (Postgres - start.Postgres) / wall,
        (Client - start.Client) / wall);
}

/// <summary>
/// The processor time of one PostgreSQL server: its postmaster (found by the port it was started with) and the
/// backends it forked, so other PostgreSQL servers on the machine do not count. Backends that ended while a
/// phase ran are not counted; the servers keep theirs pooled.
/// </summary>
internal sealed class PostgresClock(int postmaster)
{
    public static PostgresClock? Find(string connectionString)
    {
        if (!Directory.Exists("/proc"))
        {
            return null;
        }
        var port = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Port;
        foreach (var (pid, ppid, name) in Processes())
        {
            if (name != "postgres")
            {
                continue;
            }
            try
            {
                var arguments = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
                var at = Array.IndexOf(arguments, "-p");
                if (at >= 0 && at + 1 < arguments.Length && arguments[at + 1] == port.ToString(CultureInfo.InvariantCulture))
                {
                    return new PostgresClock(pid);
                }
            }
            catch (IOException)
            {
                // A process that ended while being read.
            }
        }
        return null;
    }

    public TimeSpan ProcessorTime()
    {
        long ticks = 0;
        foreach (var (pid, ppid, _, time) in ProcessTimes())
        {
            if (pid == postmaster || ppid == postmaster)
            {
                ticks += time;
            }
        }
        // Linux counts in clock ticks of 1/100 s.
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    private static IEnumerable<(int Pid, int Ppid, string Name)> Processes() =>
        ProcessTimes().Select(p => (p.Pid, p.Ppid, p.Name));

    private static IEnumerable<(int Pid, int Ppid, string Name, long Ticks)> ProcessTimes()
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            var open = stat.IndexOf('(');
            var close = stat.LastIndexOf(')');
            if (open < 0 || close < open)
            {
                continue;
            }
            // Fields after the command name: state, ppid, ... utime and stime are the 14th and 15th of the line.
            var fields = stat[(close + 2)..].Split(' ');
            if (fields.Length > 12
                && int.TryParse(fields[1], CultureInfo.InvariantCulture, out var ppid)
                && long.TryParse(fields[11], CultureInfo.InvariantCulture, out var user)
                && long.TryParse(fields[12], CultureInfo.InvariantCulture, out var system))
            {
                yield return (pid, ppid, stat[(open + 1)..close], user + system);
            }
        }
    }
}
