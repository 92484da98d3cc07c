/*
 * Starts a real server on several listen addresses and checks in its captured log that a warning
 * about plain HTTP appears for the one open to other machines and not for the loopback ones.
 */
using Kickvane.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Kickvane.Server.Tests;

public sealed class StartupWarningTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the cases cannot collide with a port in use.
    /// </summary>
    public static TheoryData<string, bool> Listeners => new()
    {
        { "http://0.0.0.0:0", true },
        { "http://127.0.0.1:0", false },
        { "http://localhost:0", false },
    };

    // 8
    [Theory]
    [MemberData(nameof(Listeners))]
    public async Task Listening_beyond_loopback_over_plain_http_is_warned_about_at_start(string urls, bool warned)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kickvane-listen-" + Guid.NewGuid().ToString("N"));
        var logs = new CapturingLoggerProvider();
        var options = new ServerOptions { Urls = urls, DataFolder = folder, LogToConsole = false, ConsoleLogLevel = LogLevel.Information };
        // Added before the start, because the warning is written while the server starts.
        options.LoggerProviders.Add(logs);
        var server = await KickvaneServer.StartAsync(options);
        try
        {
            Assert.Equal(warned, logs.Lines.Any(l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("plain HTTP beyond this machine")));
        }
        finally
        {
            await server.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
