using System.Diagnostics;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Desktop;

/// <summary>The one place that says whether the window tests run here; without Xvfb they are left out and this test is skipped.</summary>
public sealed class XvfbAvailabilityTests
{
    // The console shows a skipped test by its name alone, so the name carries the reason.
    [SkippableFact(DisplayName = "Window tests: they run where Xvfb is installed (Debian packages xvfb, xauth, libgl1-mesa-dri)")]
    public void The_window_tests_have_a_virtual_display()
    {
        Skip.If(RequiresXvfbAttribute.Reason is not null, $"{RequiresXvfbAttribute.Reason}: the window tests were left out of this run.");
        var start = new ProcessStartInfo("xvfb-run", ["-a", "true"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "xvfb-run did not finish");
        Assert.True(process.ExitCode == 0, errors.Result);
    }
}
