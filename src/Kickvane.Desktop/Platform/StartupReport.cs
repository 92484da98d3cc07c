using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// When the window appeared and when the first screen took input, counted from the start of the app's own code,
/// and the most memory the process held; written as JSON at exit for <c>--startup-report FILE</c>, which the
/// start-up benchmark reads.
/// </summary>
public sealed class StartupReport
{
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public double? WindowShownMs { get; private set; }
    public double? InteractiveMs { get; private set; }

    /// <summary>Marks the window's creation; the first mark counts.</summary>
    public void WindowShown() => WindowShownMs ??= clock.Elapsed.TotalMilliseconds;

    public void Interactive() => InteractiveMs ??= clock.Elapsed.TotalMilliseconds;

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

    public void Write(string path) => File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, double?>
    {
        ["window_ms"] = WindowShownMs,
        ["interactive_ms"] = InteractiveMs,
        ["peak_rss_mb"] = PeakResidentMegabytes(),
    }));
}
