/*
 * Puts a small shell script in the place of notify-send and checks the exact arguments it
 * receives. The script records them in a file, and a marker file would appear if the text were
 * ever run as a command.
 */
using System.Diagnostics;
using Kickvane.Desktop.Platform;

namespace Kickvane.Tests.Desktop.Platform;

/// <summary>The desktop notification: the pushed text reaches the program word for word, never through a shell.</summary>
public sealed class NotifySendTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kickvane-notify-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [SkippableFact]
    public void The_title_and_a_text_full_of_shell_characters_arrive_as_they_are()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/sh"), "needs a Unix shell to stand in for notify-send");
        var record = Path.Combine(folder, "args");
        var program = Path.Combine(folder, "notify-send");
        // Writes each argument on a line of its own, as notify-send would receive them.
        File.WriteAllText(program, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{record}.tmp' && mv '{record}.tmp' '{record}'\n");
        if (!OperatingSystem.IsWindows())
        {
            // The script was written as plain text and cannot be started without the execute bit.
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var marker = Path.Combine(folder, "ran");
        // Both forms of command substitution would create the marker, and the quotes and the star
        // would be altered by a shell.
        var body = $"It's \"your\" turn; $(touch {marker}) `touch {marker}` & | > *";

        new NotifySend(program).Show("Kickvane", body);

        var clock = Stopwatch.StartNew();
        // Show does not hand back the program's end, so the test polls. The script renames its
        // finished output into place, so once the record exists it is complete.
        while (!File.Exists(record) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }
        var args = File.ReadAllLines(record);
        Assert.Equal(["--app-name=Kickvane", "--expire-time=6000", "Kickvane", body], args);
        Assert.False(File.Exists(marker), "the text was run as a command");
    }
}
