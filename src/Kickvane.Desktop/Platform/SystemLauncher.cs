using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// Hands an address to the desktop: xdg-open on Linux, open on macOS, the shell's file association on Windows.
/// The address goes to the program as one argument, never through a shell, and only web and mail links are
/// handed over.
/// </summary>
public sealed class SystemLauncher : ISystemLauncher
{
    public void Open(Uri address)
    {
        if (address.Scheme is not ("https" or "http" or "mailto"))
        {
            throw new InvalidOperationException($"Only web and e-mail links are opened, not {address.Scheme}: links.");
        }
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { address.AbsoluteUri }, UseShellExecute = false };
        start.RedirectStandardOutput = !OperatingSystem.IsWindows();
        start.RedirectStandardError = !OperatingSystem.IsWindows();
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("The system did not start a program for the link.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"The system cannot open links here ({e.Message}).", e);
        }
    }

    /// <summary>Whether a program named <paramref name="name"/> is on the PATH.</summary>
    public static bool OnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        var separator = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? ';' : ':';
        return path.Split(separator, StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, name)));
    }
}
