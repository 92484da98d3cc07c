/*
 * Runs the built desktop app as separate processes under a virtual display, so that hosting,
 * joining and shutdown cross real process boundaries. The test starts a host, waits for its
 * address file, runs another copy to its end, then signals the host by the pid in that file. The
 * copies meet only through one temporary data folder, handed over in KICKVANE_DATA_DIR. StartApp
 * records each process, so that disposal can kill what still runs.
 */
using System.Diagnostics;
using System.Text.Json;
using Kickvane.Desktop.Hosting;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Desktop.Hosting;

/// <summary>The real desktop app, run under Xvfb, hosting its server and sharing it with a second copy.</summary>
[RequiresXvfb]
public class DesktopHostingProcessTests : IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(60);
    private readonly TempFolder folder = new();
    private readonly List<Process> started = new();

    private string DataFolder => folder.File("data");

    private string AddressFile => Path.Combine(DataFolder, LocalGameServer.AddressFileName);

    public void Dispose()
    {
        // Kills before the folder goes, since a live copy could still be using it. The whole tree
        // is needed because the process held here is xvfb-run, with the app beneath it.
        foreach (var process in started.Where(p => !p.HasExited))
        {
            process.Kill(entireProcessTree: true);
        }
        folder.Dispose();
    }

    private Process StartApp(params string[] args)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && OnPath("xvfb-run"), "xvfb-run is not installed (Debian package xvfb).");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 800x1000x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Kickvane.Desktop.dll") }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["KICKVANE_DATA_DIR"] = DataFolder;
        // An inherited hostname would make the app use that server instead of hosting one.
        psi.Environment.Remove("KICKVANE_HOSTNAME");
        var process = Process.Start(psi)!;
        started.Add(process);
        // Both redirected pipes are drained, or a full one would block the app.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    private (string url, int pid) WaitForAddress()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Budget)
        {
            if (LocalGameServer.ReadAddress(AddressFile) is { } url)
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(AddressFile));
                return (url, doc.RootElement.GetProperty("pid").GetInt32());
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException("The desktop app did not publish its game server.");
    }

    [SkippableFact]
    public void A_second_copy_plays_on_the_first_copy_s_server_and_the_host_ends_cleanly_on_a_termination_signal()
    {
        var host = StartApp();
        var (url, pid) = WaitForAddress();

        var second = StartApp("--screenshot", folder.File("second.png"));
        Assert.True(second.WaitForExit(Budget), "the second copy did not finish");
        Assert.Equal(0, second.ExitCode);
        // The same url and pid show that the second copy joined and left the host's address alone.
        Assert.Equal((url, pid), WaitForAddress());

        // The signal goes to the app's own pid, not to the wrapper's.
        using (var kill = Process.Start("kill", ["-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        Assert.True(host.WaitForExit(Budget), "the hosting copy kept running after SIGTERM");
        Assert.False(File.Exists(AddressFile), "the hosting copy left its address behind");
        Assert.True(File.Exists(Path.Combine(DataFolder, LocalGameServer.DatabaseFileName)));
    }

    private static bool OnPath(string tool) => RequiresXvfbAttribute.OnPath(tool);
}
