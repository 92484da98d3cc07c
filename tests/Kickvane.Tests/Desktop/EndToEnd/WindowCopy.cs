using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Desktop.EndToEnd;

/// <summary>A button as the window's report gives it: where a click lands on it, in window pixels.</summary>
public sealed record ReportedButton(string Name, string Label, string Section, string[] Texts, int X, int Y)
{
    /// <summary>The same button showing the same thing in the same place.</summary>
    public bool Same(ReportedButton other) =>
        (Name, Label, Section, X, Y) == (other.Name, other.Label, other.Section, other.X, other.Y) && Texts.SequenceEqual(other.Texts);
}

/// <summary>
/// What one copy of the app showed at one moment, read from its <c>--ui-report</c> file: lines of
/// "Name [x,y,w,h]" for a button or an empty input and "Name [x,y,w,h]: text" for a text, in canvas units and
/// drawing order. A button's label and texts are the texts drawn inside it; its section is the last list title
/// drawn before it.
/// </summary>
public sealed partial record ReportedScreen(string Scene, bool Loading, IReadOnlyList<ReportedButton> Buttons, IReadOnlyList<(string Name, string Value)> Texts)
{
    public IEnumerable<string> TextsNamed(string name) => Texts.Where(t => t.Name == name).Select(t => t.Value);

    public string? Text(string name) => TextsNamed(name).FirstOrDefault();

    public ReportedButton? Button(Func<ReportedButton, bool> which) => Buttons.FirstOrDefault(which);

    /// <param name="scale">Window pixels per canvas unit (the canvas fills the window, which has its shape).</param>
    public static ReportedScreen Parse(string report, float scale)
    {
        var scene = "";
        var busy = false;
        var items = new List<(string Name, float X, float Y, float W, float H, string? Text)>();
        foreach (var line in report.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("scene: ", StringComparison.Ordinal))
            {
                scene = line["scene: ".Length..];
            }
            else if (line.StartsWith("busy: ", StringComparison.Ordinal))
            {
                busy = line == "busy: yes";
            }
            else if (Item().Match(line) is { Success: true } m)
            {
                float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
                items.Add((m.Groups[1].Value, F(2), F(3), F(4), F(5), m.Groups[6].Success ? m.Groups[7].Value : null));
            }
        }
        var buttons = new List<ReportedButton>();
        var section = "";
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Text is not null)
            {
                if (it.Name == "Title")
                {
                    section = it.Text;
                }
                continue;
            }
            var inside = items.Skip(i + 1).Take(12)
                .Where(o => o.Text is not null && o.X >= it.X - 1 && o.Y >= it.Y - 1 && o.X + o.W <= it.X + it.W + 1 && o.Y + o.H <= it.Y + it.H + 1)
                .Select(o => o.Text!).ToArray();
            buttons.Add(new ReportedButton(it.Name, inside.FirstOrDefault() ?? "", section, inside,
                (int)MathF.Round((it.X + it.W / 2) * scale), (int)MathF.Round((it.Y + it.H / 2) * scale)));
        }
        // What is drawn last is on top: a popup's buttons come before the screen's under it.
        buttons.Reverse();
        var texts = items.Where(o => o.Text is not null).Select(o => (o.Name, o.Text!)).ToList();
        return new ReportedScreen(scene, busy, buttons, texts);
    }

    [GeneratedRegex(@"^(\S+) \[(-?\d+),(-?\d+),(\d+),(\d+)\](: (.*))?$")]
    private static partial Regex Item();
}

/// <summary>
/// One copy of the real desktop app on a virtual display of its own, driven as a player would: real mouse
/// clicks sent to its window by xdotool, pictures of the window taken by ImageMagick's import. Where to click is
/// read from the report the app keeps of what can be pressed (<c>--ui-report</c>).
/// </summary>
public sealed class WindowCopy : IDisposable
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;

    /// <summary>Window pixels per canvas unit: the 720 x 1280 canvas shown in the window, which has its shape.</summary>
    private const float Scale = WindowWidth / 720f;

    private readonly Process display;
    private readonly Process app;
    private readonly string reportPath;
    private readonly string displayName;
    private readonly Task<string?> firstLine;
    private readonly Task<string> errors;
    private string? window;
    private ReportedScreen? lastSeen;
    private readonly List<(string Text, DateTime Seen)> notices = new();
    private readonly CancellationTokenSource stopping = new();

    private WindowCopy(string name, Process display, string displayName, Process app, string reportPath)
    {
        Name = name;
        this.display = display;
        this.displayName = displayName;
        this.app = app;
        this.reportPath = reportPath;
        firstLine = app.StandardOutput.ReadLineAsync();
        errors = app.StandardError.ReadToEndAsync();
        _ = WatchNoticesAsync(stopping.Token);
    }

    /// <summary>A notice shows for a few seconds; the report is read often enough not to miss one.</summary>
    private async Task WatchNoticesAsync(CancellationToken cancel)
    {
        string? showing = null;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(100, cancel);
                var screen = ReportedScreen.Parse(await File.ReadAllTextAsync(reportPath, cancel), Scale);
                var text = screen.Text(PushNotices.NoticeName + "Text");
                if (text is not null && text != showing)
                {
                    lock (notices)
                    {
                        notices.Add((text, DateTime.UtcNow));
                    }
                }
                showing = text;
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // Not written yet, being replaced, or the copy is closing.
            }
        }
    }

    public string Name { get; }

    /// <summary>Every push notice this copy was seen showing, with when it was first seen; watched all the time.</summary>
    public IReadOnlyList<(string Text, DateTime Seen)> Notices
    {
        get
        {
            lock (notices)
            {
                return notices.ToList();
            }
        }
    }

    /// <summary>Starts a display and the app on it, with its own data folder; <paramref name="extra"/> are more flags.</summary>
    public static WindowCopy Start(string name, string folder, params string[] extra)
    {
        var (displayName, server) = StartDisplay();
        var data = Path.Combine(folder, name + "-data");
        var report = Path.Combine(folder, name + "-ui.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopWindowTests.DesktopDll(), "--window", $"{WindowWidth}x{WindowHeight}", "--ui-report", report }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = displayName;
        psi.Environment["KICKVANE_DATA_DIR"] = data;
        psi.Environment.Remove("KICKVANE_HOSTNAME");
        return new WindowCopy(name, server, displayName, Process.Start(psi)!, report);
    }

    /// <summary>The app's first console line: which server it uses and where its data is.</summary>
    public string ConsoleLine()
    {
        Assert.True(firstLine.Wait(TimeSpan.FromSeconds(60)) && firstLine.Result is not null, $"{Name} did not start: {(app.HasExited ? errors.Result : "")}");
        return firstLine.Result!;
    }

    /// <summary>What the window shows now (the report is replaced whole, so a read never sees half of one).</summary>
    public ReportedScreen Look()
    {
        for (var attempt = 0; ; attempt++)
        {
            Assert.False(app.HasExited, $"{Name} has exited{(app.HasExited ? $" ({app.ExitCode}): {errors.Result}" : "")}");
            try
            {
                return lastSeen = ReportedScreen.Parse(File.ReadAllText(reportPath), Scale);
            }
            catch (IOException) when (attempt < 200)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Looks until <paramref name="condition"/> holds; fails with what the window last showed.</summary>
    public ReportedScreen Until(Func<ReportedScreen, bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var screen = Look();
            if (condition(screen))
            {
                return screen;
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
            {
                Assert.Fail($"{Name}: {what} did not happen within {seconds} s; the window showed {Describe(screen)}");
            }
            Thread.Sleep(80);
        }
    }

    /// <summary>
    /// Clicks <paramref name="button"/> with a real mouse click, then waits for the click to be taken: the button
    /// gone or changed. A click the window missed is sent again.
    /// </summary>
    public void Click(ReportedButton button)
    {
        var before = Look();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Tool("xdotool", "mousemove", "--window", Window(), Num(button.X), Num(button.Y), "click", "1");
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(4))
            {
                if (Taken(before, Look(), button))
                {
                    return;
                }
                Thread.Sleep(40);
            }
        }
        Assert.Fail($"{Name}: three clicks on {button.Name} \"{button.Label}\" were not taken; the window showed {Describe(lastSeen)}");
    }

    /// <summary>
    /// A click was taken when its button went or moved, the screen started waiting or changed, or something
    /// opened over it (a locked screen still lists its buttons).
    /// </summary>
    private static bool Taken(ReportedScreen before, ReportedScreen now, ReportedButton button) =>
        !now.Buttons.Any(button.Same) || now.Scene != before.Scene || now.Loading && !before.Loading ||
        now.Buttons.FirstOrDefault()?.Name != before.Buttons.FirstOrDefault()?.Name;

    public void Click(string nameOrLabel, string what) =>
        Click(Until(s => s.Button(b => b.Name == nameOrLabel || b.Label == nameOrLabel) is not null, what).Button(b => b.Name == nameOrLabel || b.Label == nameOrLabel)!);

    /// <summary>A picture of the window, written to <paramref name="path"/>.</summary>
    public void Screenshot(string path) => Tool("import", "-window", Window(), path);

    public void Dispose()
    {
        stopping.Cancel();
        foreach (var p in new[] { app, display })
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(true);
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // Never started or already gone.
            }
            p.Dispose();
        }
    }

    private string Window()
    {
        window ??= Tool("xdotool", "search", "--sync", "--name", "^Kickvane$").Split('\n')[0].Trim();
        return window;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Describe(ReportedScreen? s) => s is null
        ? "nothing"
        : $"{s.Scene}{(s.Loading ? " (loading)" : "")}, buttons [{string.Join(", ", s.Buttons.Select(b => $"{b.Name} \"{b.Label}\""))}], texts [{string.Join(" | ", s.Texts.Take(30).Select(t => $"{t.Name}: {t.Value}"))}]";

    private string Tool(string tool, params string[] args) => DisplayTools.Run(displayName, tool, true, args)!;

    /// <summary>An Xvfb server a little larger than the window.</summary>
    private static (string, Process) StartDisplay() => DisplayTools.StartDisplay(WindowWidth + 40, WindowHeight + 40);
}
