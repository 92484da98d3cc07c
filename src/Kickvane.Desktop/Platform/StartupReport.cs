using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// When the window appeared, when the first screen took input and when the embedded game server was up, counted
/// from the start of the app's own code, and the most memory the process held by the time it was written (the
/// app writes it once the server is up, with the window still open); written as JSON for
/// <c>--startup-report FILE</c>, which the start-up benchmark reads.
/// </summary>
public sealed class StartupReport
{
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public double? WindowShownMs { get; private set; }
    public double? InteractiveMs { get; private set; }

    /// <summary>When the game server took calls (or the configured one was known); null while it has not.</summary>
    public double? ServerReadyMs => Volatile.Read(ref serverReadyTicks) is var t and > 0 ? TimeSpan.FromTicks(t).TotalMilliseconds : null;

    private long serverReadyTicks;

    /// <summary>Marks the window's creation; the first mark counts.</summary>
    public void WindowShown() => WindowShownMs ??= clock.Elapsed.TotalMilliseconds;

    public void Interactive() => InteractiveMs ??= clock.Elapsed.TotalMilliseconds;

    /// <summary>Marks the server's being up; may be called from any thread, the first mark counts.</summary>
    public void ServerReady() => Interlocked.CompareExchange(ref serverReadyTicks, Math.Max(1, clock.Elapsed.Ticks), 0);

    /// <summary>The process's peak resident memory in MB (Linux: VmHWM), or null where it cannot be read.</summary>
    public static double? PeakResidentMegabytes()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? null : long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Writes the report; the peak is the one reached by now, and <c>written_ms</c> says when that was.</summary>
    public void Write(string path)
    {
        var peak = PeakResidentMegabytes();
        var written = clock.Elapsed.TotalMilliseconds;
        File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, double?>
        {
            ["window_ms"] = WindowShownMs,
            ["interactive_ms"] = InteractiveMs,
            ["server_ready_ms"] = ServerReadyMs,
            ["written_ms"] = written,
            ["peak_rss_mb"] = peak,
        }));
    }
}
