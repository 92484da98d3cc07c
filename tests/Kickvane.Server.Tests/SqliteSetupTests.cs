using Kickvane.Server.Tests.Support;
using Kickvane.TestSupport;

namespace Kickvane.Server.Tests;

/// <summary>How the game server sets SQLite up in a process of its own, as an operator starts it.</summary>
public sealed class SqliteSetupTests
{
    [SkippableFact]
    public async Task A_standalone_server_runs_sqlite_without_counting_its_allocations()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kickvane-setup-" + Guid.NewGuid().ToString("N"));
        try
        {
            string output;
            await using (var server = await ServerProcess.StartAsync(new Dictionary<string, string>
            {
                ["Urls"] = "http://127.0.0.1:0",
                ["DataFolder"] = folder,
                ["LogToConsole"] = "true",
                ["ConsoleLogLevel"] = "Information",
                ["PasswordHashIterations"] = "1000",
            }, TimeSpan.FromSeconds(90)))
            {
                var api = new Api(server.BaseUrl, null);
                var guest = await api.GetAsync("users/newAccount");
                Assert.Equal(200, guest.Status);
                var token = guest.Body["token"]!.GetValue<string>();
                Assert.Equal(200, (await new Api(server.BaseUrl, token).GetAsync("matches/home")).Status);
                output = server.Output;
            }

            // The server's own start-up lines reach the output, so a warning would be seen there.
            Assert.Contains("Application started", output);
            Assert.DoesNotContain("counts every allocation", output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The collector's heaps are fixed by the server's runtime settings; should they not reach the process (a setting
    // misnamed or dropped), it would silently fall back to the runtime's adapting heaps, or a heap for every core.
    [SkippableFact]
    public async Task A_standalone_server_collects_with_its_fixed_set_of_heaps()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "counts the process's threads in /proc");
        var folder = Path.Combine(Path.GetTempPath(), "kickvane-setup-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await ServerProcess.StartAsync(new Dictionary<string, string>
            {
                ["Urls"] = "http://127.0.0.1:0",
                ["DataFolder"] = folder,
                ["LogToConsole"] = "false",
            }, TimeSpan.FromSeconds(90));
            Assert.Equal(200, (await new Api(server.BaseUrl, null).GetAsync("users/newAccount")).Status);
            // The server collector starts one thread of its own for each heap.
            Assert.Equal(Math.Min(4, Environment.ProcessorCount), ThreadsNamed(server.ProcessId, ".NET Server GC"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // By default socket operations finish on the threads that wait for sockets, and every request must still be
    // answered: nothing the server does may wait there for another socket's completion. Turned off, the runtime keeps
    // its one socket thread and hands completions to the pool.
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("false")]
    public async Task A_standalone_server_answers_many_players_at_once_with_its_sockets_as_set(string? inline)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kickvane-setup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = new Dictionary<string, string>
            {
                ["Urls"] = "http://127.0.0.1:0",
                ["DataFolder"] = folder,
                ["LogToConsole"] = "false",
                ["PasswordHashIterations"] = "1000",
                ["RateLimits:Enabled"] = "false",
            };
            if (inline is not null)
            {
                settings["InlineSocketCompletions"] = inline;
            }
            await using var server = await ServerProcess.StartAsync(settings, TimeSpan.FromSeconds(90));
            var api = new Api(server.BaseUrl, null);
            var tokens = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
                (await api.GetAsync("users/newAccount")).Body["token"]!.GetValue<string>()));
            var statuses = await Task.WhenAll(tokens.SelectMany(token => Enumerable.Range(0, 10).Select(async _ =>
            {
                var player = new Api(server.BaseUrl, token);
                return (await player.GetAsync("matches/home")).Status;
            })));
            Assert.All(statuses, status => Assert.Equal(200, status));
            var first = await new Api(server.BaseUrl, tokens[0]).PostAsync("matches/quickMatch");
            var second = await new Api(server.BaseUrl, tokens[1]).PostAsync("matches/quickMatch");
            Assert.Equal(200, first.Status);
            Assert.Equal(first.Body["match"]!["id"]!.GetValue<int>(), second.Body["match"]!["id"]!.GetValue<int>());

            // Inline completions give the socket layer a thread for each core, to be started as sockets come.
            if (OperatingSystem.IsLinux() && Environment.ProcessorCount > 1)
            {
                var socketThreads = ThreadsNamed(server.ProcessId, SocketThreadName);
                if (inline is null)
                {
                    Assert.True(socketThreads > 1, $"{socketThreads} socket thread(s) with inline completions on");
                }
                else
                {
                    Assert.Equal(1, socketThreads);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private const string SocketThreadName = ".NET Sockets";

    /// <summary>How many threads of the process <paramref name="pid"/> have names that start with <paramref name="prefix"/> (Linux).</summary>
    private static int ThreadsNamed(int pid, string prefix) => Directory.GetDirectories($"/proc/{pid}/task")
        .Count(task => NameOf(task)?.StartsWith(prefix, StringComparison.Ordinal) == true);

    // A thread that has ended since its folder was listed has no name left to read.
    private static string? NameOf(string task)
    {
        try
        {
            return File.ReadAllText(Path.Combine(task, "comm"));
        }
        catch (IOException)
        {
            return null;
        }
    }
}
