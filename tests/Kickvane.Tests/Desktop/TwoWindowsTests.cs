using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Desktop;

/// <summary>
/// Two copies of the real app, each in a window of its own on a virtual display, played with real mouse clicks:
/// from a fresh start to an online match between them, seen on both home screens.
/// </summary>
[RequiresXvfb]
[Collection(WholeMachine.Name)]
public sealed class TwoWindowsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<DrivenWindow> windows = new();

    public void Dispose()
    {
        foreach (var w in windows)
        {
            w.Dispose();
        }
        folder.Dispose();
    }

    [SkippableFact]
    public void Two_guests_meet_through_quick_match_and_each_home_lists_the_match_where_it_belongs()
    {
        Skip.IfNot(DrivenWindow.ToolsPresent, "Xvfb, xdotool and ImageMagick's import are needed to click in a real window.");
        var first = Start("first", hostname: null);
        var second = Start("second", hostname: first.ServerAddress);

        var firstName = first.SignInAsGuest();
        var secondName = second.SignInAsGuest();
        Assert.NotEqual(firstName, secondName);

        // Nobody waits: the first guest's quick match opens a new match, his to begin.
        first.Click("QuickMatchButton");
        first.WaitFor(r => r.Popup is { } p && p.Contains("Match ready", StringComparison.Ordinal) && p.Contains("Take your first turn", StringComparison.Ordinal), "the new-match alert");

        // The second guest joins it and is told that the first one plays first; nothing opens.
        second.Click("QuickMatchButton");
        second.WaitFor(r => r.Popup is { } p && p.Contains("your opponent's turn", StringComparison.Ordinal), "the not-your-turn alert");
        second.ClickUntil("PopupButton", r => r.Popup is null && !r.Busy, "the alert to close");
        Assert.Equal("Home", second.Report().Scene);

        // Leaving for the matches screen and coming back home refreshes his lists.
        second.ClickUntil("MyMatchesButton", r => r.Scene == "Matches" && !r.Busy, "the matches screen");
        second.Click("HomeButton");
        second.WaitFor(r => r.Scene == "Home" && !r.Busy && r.Group("AWAITING TURN").Count > 0, "the awaiting-turn list");
        var awaiting = second.Report();
        Assert.Equal([firstName], awaiting.Group("AWAITING TURN"));
        Assert.Empty(awaiting.Group("YOUR TURN"));

        // The first guest closes his alert, which opens the match, and goes back to the home screen from it.
        first.ClickUntil("PopupButton", r => r.Scene == "Game" && !r.Busy, "the match screen");
        first.LeaveMatch();
        first.WaitFor(r => r.Scene == "Home" && !r.Busy && r.Group("YOUR TURN").Count > 0, "the your-turn list");
        var yourTurn = first.Report();
        Assert.Equal([secondName], yourTurn.Group("YOUR TURN"));
        Assert.Empty(yourTurn.Group("AWAITING TURN"));
    }

    private DrivenWindow Start(string name, string? hostname)
    {
        var w = new DrivenWindow(Path.Combine(folder.Path, name), hostname);
        windows.Add(w);
        return w;
    }
}

/// <summary>What one copy of the app shows, read from its <c>--ui-report</c> file.</summary>
internal sealed partial class ScreenReport(string text)
{
    private readonly string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public string Text => text;

    public string Scene => Value("scene");

    public bool Busy => Value("busy") == "yes";

    /// <summary>The texts of the popup on top, or none when no popup is up.</summary>
    public string? Popup
    {
        get
        {
            var at = Array.FindLastIndex(lines, l => l.StartsWith("Shade [", StringComparison.Ordinal));
            return at < 0 ? null : string.Join('\n', lines[(at + 1)..]);
        }
    }

    /// <summary>The canvas rectangle of the last control of that name, the one drawn on top.</summary>
    public (float x, float y, float w, float h)? Find(string name)
    {
        var line = lines.LastOrDefault(l => l.StartsWith(name + " [", StringComparison.Ordinal));
        if (line is null)
        {
            return null;
        }
        var m = Place().Match(line);
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return (F(1), F(2), F(3), F(4));
    }

    public string? TextOf(string name) =>
        lines.LastOrDefault(l => l.StartsWith(name + " [", StringComparison.Ordinal)) is { } line && line.IndexOf("]: ", StringComparison.Ordinal) is var i and >= 0
            ? line[(i + 3)..]
            : null;

    /// <summary>The opponents' names on the rows of the match group titled <paramref name="title"/>; empty when it is not shown.</summary>
    public List<string> Group(string title)
    {
        var names = new List<string>();
        var inGroup = false;
        foreach (var line in lines)
        {
            if (line.StartsWith("Title [", StringComparison.Ordinal) || line.StartsWith("FriendsTitle [", StringComparison.Ordinal))
            {
                inGroup = line.EndsWith(": " + title, StringComparison.Ordinal);
            }
            else if (inGroup && line.StartsWith("UserName [", StringComparison.Ordinal))
            {
                names.Add(line[(line.IndexOf("]: ", StringComparison.Ordinal) + 3)..]);
            }
        }
        return names;
    }

    private string Value(string key) =>
        lines.FirstOrDefault(l => l.StartsWith(key + ": ", StringComparison.Ordinal))?[(key.Length + 2)..] ?? "";

    [GeneratedRegex(@"\[(-?\d+),(-?\d+),(\d+),(\d+)\]")]
    private static partial Regex Place();
}

/// <summary>
/// One copy of the desktop app on a virtual display of its own, in a 450 x 800 window (the canvas at 0.625),
/// clicked with xdotool where its report says a control is.
/// </summary>
internal sealed class DrivenWindow : IDisposable
{
    private const float Scale = 450f / 720f;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);

    private readonly string display;
    private readonly Process xvfb;
    private readonly Process app;
    private readonly string reportFile;
    private readonly string window;

    public static bool ToolsPresent => OnPath("Xvfb") && OnPath("xdotool");

    public DrivenWindow(string dataFolder, string? hostname)
    {
        Directory.CreateDirectory(dataFolder);
        reportFile = Path.Combine(dataFolder, "ui-report.txt");
        (display, xvfb) = DisplayTools.StartDisplay(600, 900);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kickvane.Desktop.dll"), "--window", "450x800", "--ui-report", reportFile })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["KICKVANE_DATA_DIR"] = dataFolder;
        psi.Environment.Remove("KICKVANE_HOSTNAME");
        if (hostname is not null)
        {
            psi.Environment["KICKVANE_HOSTNAME"] = hostname;
        }
        app = Process.Start(psi)!;
        _ = app.StandardError.ReadToEndAsync();
        var line = Task.Run(() => app.StandardOutput.ReadLine());
        Assert.True(line.Wait(Budget) && line.Result is not null, "the app did not start");
        _ = app.StandardOutput.ReadToEndAsync();
        ServerAddress = Regex.Match(line.Result!, @"game server (\S+)").Groups[1].Value;
        window = Tool(true, "search", "--sync", "--name", "^Kickvane$")!.Split('\n')[0].Trim();
    }

    /// <summary>The game server this copy uses, as it said on starting.</summary>
    public string ServerAddress { get; }

    public ScreenReport Report() => new(File.Exists(reportFile) ? ReadShared(reportFile) : "");

    public ScreenReport WaitFor(Func<ScreenReport, bool> condition, string what)
    {
        ScreenReport? now = null;
        Until(() => condition(now = Report()), what, () => now?.Text ?? "(no report)");
        return now!;
    }

    /// <summary>From the entry screen to home as a guest; returns the name the game gave him.</summary>
    public string SignInAsGuest()
    {
        WaitFor(r => r.Scene == "LoginFacebook" && r.Find("SkipButton") is not null && !r.Busy, "the entry screen");
        ClickUntil("SkipButton", r => r.Scene == "Login" && !r.Busy, "the sign-in screen");
        Click("GuestButton");
        var home = WaitFor(r => r.Scene == "Home" && !r.Busy && r.TextOf("Username") is { Length: > 0 }, "the home screen");
        return home.TextOf("Username")!;
    }

    /// <summary>From the match screen back home: through the tutorial's cards and the help alert, then the menu.</summary>
    public void LeaveMatch()
    {
        var clock = Stopwatch.StartNew();
        while (Report() is var r && r.Popup?.Contains("Leave the match", StringComparison.Ordinal) != true)
        {
            Assert.True(clock.Elapsed < Budget, "could not reach the match menu:\n" + r.Text);
            if (Regex.Match(r.Text, @"^(Tutorial\dNext) \[", RegexOptions.Multiline) is { Success: true } next)
            {
                Click(next.Groups[1].Value);
            }
            else if (r.Popup is not null)
            {
                Click("PopupButton");
            }
            else
            {
                Click("MenuButton");
            }
            Thread.Sleep(600);
        }
        Click("DestructiveButton");
    }

    /// <summary>
    /// Clicks <paramref name="name"/> until <paramref name="done"/> holds. On a loaded machine a click can be lost;
    /// it is repeated only while the control is still there and the screen is idle, which a click that did
    /// land never leaves it (it starts a scene change, a request or a closing popup).
    /// </summary>
    public void ClickUntil(string name, Func<ScreenReport, bool> done, string what)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Click(name);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(8))
            {
                var r = Report();
                if (done(r))
                {
                    return;
                }
                Thread.Sleep(100);
            }
            if (Report() is var now && (now.Find(name) is null || now.Busy))
            {
                break;
            }
        }
        WaitFor(done, what);
    }

    /// <summary>Moves the pointer onto the control named <paramref name="name"/>, then presses and releases the button there.</summary>
    public void Click(string name)
    {
        // A press while the spinner is up would be swallowed by the locked screen; a popup takes it all the same.
        bool Ready(ScreenReport r) => r.Find(name) is not null && (!r.Busy || r.Popup is not null);
        var place = WaitFor(Ready, $"\"{name}\" on a screen that takes input").Find(name)!.Value;
        // A control still moving (a popup rising into place as it fades in) would miss the click: the report is
        // rewritten every few frames while anything changes, so two equal readings a fade apart mean it stands still.
        for (var tries = 0; tries < 20; tries++)
        {
            Thread.Sleep(250);
            var again = WaitFor(Ready, $"\"{name}\" on a screen that takes input").Find(name)!.Value;
            if (again == place)
            {
                break;
            }
            place = again;
        }
        var x = (int)((place.x + place.w / 2) * Scale);
        var y = (int)((place.y + place.h / 2) * Scale);
        // Coming in, the pointer may hand the window the keyboard; the move and the click go in two steps so
        // the press lands on a settled screen.
        Tool(true, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Tool(true, "click", "1");
    }

    /// <summary>Types <paramref name="text"/> into the window key by key, as the keyboard would.</summary>
    public void Type(string text)
    {
        Tool(true, "type", "--window", window, "--delay", "30", text);
        Thread.Sleep(150);
    }

    /// <summary>Presses and releases one key (an X key name such as "Tab", "Return" or "1").</summary>
    public void Key(string key)
    {
        Tool(true, "key", "--window", window, key);
        Thread.Sleep(150);
    }

    public void Dispose()
    {
        if (!app.HasExited)
        {
            app.Kill(true);
        }
        app.WaitForExit(10_000);
        app.Dispose();
        if (!xvfb.HasExited)
        {
            xvfb.Kill();
        }
        xvfb.Dispose();
    }

    private static string ReadShared(string path)
    {
        // The app replaces the file whole; a read that meets the swap tries again.
        for (var i = 0; ; i++)
        {
            try
            {
                return File.ReadAllText(path);
            }
            catch (IOException) when (i < 5)
            {
                Thread.Sleep(20);
            }
        }
    }

    private static void Until(Func<bool> condition, string what, Func<string>? state = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Budget, $"timed out waiting for {what}\n{state?.Invoke()}");
            Thread.Sleep(100);
        }
    }

    private string? Tool(bool mustWork, params string[] args) => DisplayTools.Run(display, "xdotool", mustWork, args);

    private static bool OnPath(string tool) => RequiresXvfbAttribute.OnPath(tool);
}
