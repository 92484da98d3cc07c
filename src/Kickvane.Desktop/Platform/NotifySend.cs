using System.Diagnostics;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// The desktop's notification service through notify-send (libnotify), where it is installed; without it the
/// window's own notice is all the player sees. The texts go to the program as arguments, never through a shell.
/// </summary>
public sealed class NotifySend : IDesktopNotifier
{
    private readonly string? program;

    /// <summary>The service through <paramref name="program"/>, or a silent one for none.</summary>
    internal NotifySend(string? program) => this.program = program;

    /// <summary>The service of this desktop: notify-send when it is on the PATH, otherwise one that stays silent.</summary>
    public static NotifySend Find() => new(OperatingSystem.IsLinux() && SystemLauncher.OnPath("notify-send") ? "notify-send" : null);

    public bool Available => program is not null;

    public void Show(string title, string body)
    {
        if (program is null)
        {
            return;
        }
        try
        {
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                ArgumentList = { "--app-name=Kickvane", "--expire-time=6000", title, body },
            };
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A notification that cannot be shown is not worth more than the window's notice.
        }
    }
}
