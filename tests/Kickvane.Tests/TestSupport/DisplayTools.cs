using System.Diagnostics;
using System.Globalization;

namespace Kickvane.Tests.TestSupport;

/// <summary>The X tools the window tests drive a virtual display with (xdotool, ImageMagick's import).</summary>
public static class DisplayTools
{
    /// <summary>
    /// Runs <paramref name="tool"/> on <paramref name="display"/> and returns what it printed, or none when it
    /// failed; with <paramref name="mustWork"/> a failure fails the test instead, naming the command and its error.
    /// </summary>
    public static string? Run(string display, string tool, bool mustWork, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        var ok = p.WaitForExit(TimeSpan.FromSeconds(30)) && p.ExitCode == 0;
        if (!ok && mustWork)
        {
            Assert.Fail($"{tool} {string.Join(' ', args)} failed: {error.Result}");
        }
        return ok ? output.Result : null;
    }

    /// <summary>
    /// Starts an Xvfb server of the given screen size and returns its display once it answers. Xvfb picks a free
    /// display itself and says which on standard output, so neither another test's display nor a lock file left
    /// behind by a server that was killed can make it fail to come up.
    /// </summary>
    public static (string Name, Process Server) StartDisplay(int width, int height)
    {
        var server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var error = server.StandardError.ReadToEndAsync();
        var number = Task.Run(() => server.StandardOutput.ReadLine());
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            if (!server.HasExited)
            {
                server.Kill();
            }
            server.WaitForExit(5000);
            Assert.Fail($"Xvfb did not say which display it took: {(error.IsCompleted ? error.Result : "(still running)")}");
        }
        _ = server.StandardOutput.ReadToEndAsync();
        var name = ":" + number.Result!.Trim();
        var clock = Stopwatch.StartNew();
        while (!Answers(name))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30) && !server.HasExited, $"Xvfb on {name} did not answer");
            Thread.Sleep(100);
        }
        return (name, server);
    }

    /// <summary>Whether an X server answers on <paramref name="display"/> yet.</summary>
    public static bool Answers(string display) => Run(display, "xdotool", false, "getdisplaygeometry") is not null;
}
