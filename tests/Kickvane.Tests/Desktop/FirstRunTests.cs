using System.Diagnostics;
using Kickvane.Desktop.Hosting;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Desktop;

/// <summary>The real app's first start on a fresh data folder, as a new player sees it on the console.</summary>
[RequiresXvfb]
public sealed class FirstRunTests
{
    [Fact]
    public async Task A_first_start_hosts_the_server_in_the_data_folder_and_says_so_in_one_line_without_sound_library_noise()
    {
        using var folder = new TempFolder();
        var data = folder.File("fresh data");
        var start = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 800x1000x24", "dotnet",
            Path.Combine(AppContext.BaseDirectory, "Kickvane.Desktop.dll"), "--screenshot", folder.File("first.png"), "--frames", "2",
            "--startup-report", folder.File("startup.json")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["KICKVANE_DATA_DIR"] = data;
        start.Environment.Remove("KICKVANE_HOSTNAME");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await process.WaitForExitAsync(budget.Token);

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{await output}\n{await errors}");
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var server = Assert.Single(lines, l => l.StartsWith("Kickvane: game server ", StringComparison.Ordinal));
        Assert.Matches(@"^Kickvane: game server http://127\.0\.0\.1:\d+/ \(hosted by this copy\); data folder ", server);
        Assert.EndsWith(data, server, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA", await errors, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, LocalGameServer.DatabaseFileName)));

        // The start-up benchmark reads these: when the window appeared, when the entry screen took input, and the
        // peak memory, read only once the embedded server was up (a two-frame run ends well before it would be).
        using var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(folder.File("startup.json")));
        double Mark(string name) => report.RootElement.GetProperty(name).ValueKind == System.Text.Json.JsonValueKind.Number
            ? report.RootElement.GetProperty(name).GetDouble() : throw new Xunit.Sdk.XunitException($"{name} is missing from the report");
        var window = Mark("window_ms");
        var interactive = Mark("interactive_ms");
        Assert.InRange(interactive, window, window + 30_000);
        Assert.InRange(Mark("written_ms"), Mark("server_ready_ms"), double.MaxValue);
        Assert.True(Mark("peak_rss_mb") > 0);
    }
}
