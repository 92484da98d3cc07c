using System.Diagnostics;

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

    /// <summary>Whether an X server answers on <paramref name="display"/> yet.</summary>
    public static bool Answers(string display) => Run(display, "xdotool", false, "getdisplaygeometry") is not null;
}
