using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kickvane.Tests.TestSupport;
using StbImageSharp;

namespace Kickvane.Tests.Desktop;

/// <summary>Runs the real desktop app under Xvfb with --screenshot and checks the picture it writes.</summary>
[RequiresXvfb]
public class DesktopWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kickvane-window-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [SkippableTheory]
    [InlineData(450, 800)]
    [InlineData(900, 600)]
    public void The_window_shows_a_drawn_portrait_canvas_centred_and_letterboxed(int width, int height)
    {
        var shot = Screenshot(width, height, "--scene", "LoginFacebook");
        Assert.Equal((width, height), (shot.Width, shot.Height));

        var canvasWidth = Math.Min(width, height * 9 / 16);
        var left = (width - canvasWidth) / 2;
        var middle = Pixel(shot, width / 2, height / 2);
        Assert.True(DistinctColours(shot, left, left + canvasWidth) > 20, "the canvas should hold text and shapes, not one flat colour");
        if (left > 4)
        {
            var bar = Pixel(shot, left / 2, height / 2);
            Assert.Equal(bar, Pixel(shot, width - left / 2, height / 4));
            Assert.NotEqual(bar, middle);
        }
    }

    [SkippableFact]
    public void An_action_sheet_opened_over_the_screen_is_drawn_above_it()
    {
        var plain = Screenshot(450, 800, "--scene", "LoginFacebook");
        var sheet = Screenshot(450, 800, "--scene", "LoginFacebook", "--demo", "sheet");
        // The sheet's white buttons sit in the middle of the screen; the plain screen has no white there.
        var whiteInPlain = CountNearWhite(plain, 100, 350, 300, 450);
        var whiteInSheet = CountNearWhite(sheet, 100, 350, 300, 450);
        Assert.True(whiteInSheet > whiteInPlain + 2000, $"expected the sheet's buttons: {whiteInPlain} -> {whiteInSheet} white pixels");
    }

    [SkippableFact]
    public void A_long_paragraph_wraps_inside_its_box_instead_of_running_past_it()
    {
        // The wrap demo's box is 360 canvas units wide at x 180, y 300 to 1000, on a 720-unit canvas that fills
        // the 450-pixel window: pixels 112 to 338 across, 187 to 625 down. Everything else is white.
        var shot = Screenshot(450, 800, "--scene", "LoginFacebook", "--demo", "wrap");
        var inkRows = new List<int>();
        var outside = 0;
        for (var y = 187; y < 625; y++)
        {
            var row = false;
            for (var x = 0; x < 450; x++)
            {
                var (r, g, b) = Pixel(shot, x, y);
                if (r + g + b > 300)
                {
                    continue;
                }
                if (x is < 108 or > 342)
                {
                    outside++;
                }
                row = true;
            }
            if (row)
            {
                inkRows.Add(y);
            }
        }
        var lines = inkRows.Count == 0 ? 0 : 1 + inkRows.Zip(inkRows.Skip(1)).Count(p => p.Second - p.First > 3);
        Assert.Equal(0, outside);
        Assert.True(lines >= 3, $"the paragraph should take three lines or more, not {lines}");
    }

    [SkippableFact]
    public void A_text_inputs_selection_is_drawn_over_the_letters_it_holds()
    {
        // The sample form focuses its e-mail field holding "ana@example.com" with "example" selected.
        var shot = Screenshot(540, 960, "--scene", "LoginFacebook", "--demo", "controls");
        var selected = 0;
        var firstX = int.MaxValue;
        for (var y = 212; y < 245; y++)
        {
            for (var x = 60; x < 480; x++)
            {
                var (r, g, b) = Pixel(shot, x, y);
                if (b > 235 && r is > 150 and < 215 && g is > 180 and < 230)
                {
                    selected++;
                    firstX = Math.Min(firstX, x);
                }
            }
        }
        // "example" is some 80 canvas units wide and starts after "ana@", not at the field's left edge.
        Assert.True(selected > 500, $"only {selected} pixels of the selection are drawn");
        Assert.InRange(firstX, 90, 140);
    }

    [SkippableFact]
    public void A_popups_wrapped_message_is_drawn_inside_the_height_laid_out_for_it()
    {
        // The popup is laid out with the heights of its wrapped lines; if layout measured narrower lines than the
        // drawing wraps by, a two-line message would get one line of room and spill over the title and the button.
        var report = Path.Combine(folder, "ui.txt");
        var shot = Screenshot(540, 960, "--scene", "LoginFacebook", "--demo", "alert", "--frames", "60", "--ui-report", report);
        var lines = File.ReadAllLines(report);
        var title = Box(lines, "Title");
        var body = Box(lines, "Body");
        var button = Box(lines, "PopupButton");
        // The popup's shade covers the whole canvas, which fills the window's width.
        var scale = shot.Width / Box(lines, "Shade").W;
        var (left, right) = ((int)(body.X * scale), (int)((body.X + body.W) * scale));
        int Ink(float fromY, float toY) => CountDark(shot, left, (int)(fromY * scale) + 1, right, (int)(toY * scale) - 1);
        Assert.True(Ink(body.Y, body.Y + body.H) > 200, "the message should be drawn in its box");
        // The message clips to its box: lines with too little room show as glyphs cut at its top and bottom edges.
        var edge = 3 / scale;
        Assert.Equal((0, 0), (Ink(body.Y, body.Y + edge), Ink(body.Y + body.H - edge, body.Y + body.H)));
        Assert.True(title.Y + title.H <= body.Y && body.Y + body.H <= button.Y, "title, message and button should not overlap");
    }

    private static (float X, float Y, float W, float H) Box(string[] report, string name)
    {
        var line = report.First(l => l.StartsWith(name + " [", StringComparison.Ordinal));
        var numbers = line[(line.IndexOf('[') + 1)..line.IndexOf(']')].Split(',').Select(n => float.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return (numbers[0], numbers[1], numbers[2], numbers[3]);
    }

    private static int CountDark(ImageResult img, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                n += r + g + b < 300 ? 1 : 0;
            }
        }
        return n;
    }

    [SkippableFact]
    public void A_quick_click_in_the_window_presses_the_button_under_it()
    {
        Skip.IfNot(OnPath("Xvfb") && OnPath("xdotool") && OnPath("import"), "Xvfb, xdotool and ImageMagick's import are needed to click in a real window.");
        var (display, started) = DisplayTools.StartDisplay(700, 900);
        using var server = started;
        Process? app = null;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { DesktopDll(), "--practice", "--demo", "attack", "--window", "450x800" })
            {
                psi.ArgumentList.Add(a);
            }
            psi.Environment["DISPLAY"] = display;
            psi.Environment["KICKVANE_DATA_DIR"] = Path.Combine(folder, "data");
            app = Process.Start(psi)!;
            _ = app.StandardError.ReadToEndAsync();
            var connected = Task.Run(() => app.StandardOutput.ReadLine());
            Assert.True(connected.Wait(TimeSpan.FromSeconds(60)) && connected.Result is not null, "the app did not start");
            var window = Tool("xdotool", display, "search", "--sync", "--name", "^Kickvane$").Split('\n')[0].Trim();
            // The match screen is up, and the Menu button (canvas 16..152 x 140..190, shown at 450/720) waits for a click.
            var sheetShown = () => CountNearWhite(Grab(display, window), 100, 330, 250, 150) > 3000;
            Thread.Sleep(4000);
            Assert.False(sheetShown(), "nothing should cover the pitch before the click");

            // xdotool sends the press and the release back to back: they reach the app between two frames.
            Tool("xdotool", display, "mousemove", "--window", window, "55", "103", "click", "1");
            var clock = Stopwatch.StartNew();
            while (!sheetShown())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the click on Menu did not open the leave sheet");
                Thread.Sleep(200);
            }
        }
        finally
        {
            if (app is { HasExited: false })
            {
                app.Kill(true);
            }
            app?.Dispose();
            server.Kill();
        }
    }

    private ImageResult Grab(string display, string window)
    {
        var png = Path.Combine(folder, $"grab-{Guid.NewGuid():N}.png");
        Tool("import", display, "-window", window, png);
        return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
    }

    private static string Tool(string tool, string display, params string[] args) => DisplayTools.Run(display, tool, true, args)!;

    private ImageResult Screenshot(int width, int height, params string[] extra)
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run") || OnPath("xvfb-run"), "xvfb-run is not installed (Debian package xvfb); the window test needs it.");
        var dll = DesktopDll();
        var png = Path.Combine(folder, $"shot-{Guid.NewGuid():N}.png");
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A display number of its own makes a clash with another window test running at the same time unlikely;
        // -a still moves on to a free one if it is taken.
        var display = Random.Shared.Next(100, 900).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var a in new[] { "-a", "-n", display, "-s", "-screen 0 1600x1200x24", "dotnet", dll, "--screenshot", png, "--window", $"{width}x{height}" }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["KICKVANE_DATA_DIR"] = Path.Combine(folder, "data");
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(true);
            Assert.Fail("The desktop app did not write its screenshot within 90 seconds.");
        }
        Assert.True(process.ExitCode == 0 && File.Exists(png), $"exit {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
    }

    private static (byte, byte, byte) Pixel(ImageResult img, int x, int y)
    {
        var i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static int DistinctColours(ImageResult img, int fromX, int toX)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < img.Height; y += 2)
        {
            for (var x = fromX; x < toX; x += 2)
            {
                seen.Add(Pixel(img, x, y));
            }
        }
        return seen.Count;
    }

    private static int CountNearWhite(ImageResult img, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                if (r > 235 && g > 235 && b > 235)
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static bool OnPath(string tool) => RequiresXvfbAttribute.OnPath(tool);

    /// <summary>
    /// The desktop app built beside this test assembly (by a solution build), or, when only the tests were built,
    /// a fresh build of it in a folder of its own.
    /// </summary>
    internal static string DesktopDll()
    {
        var config = typeof(DesktopWindowTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var here = AppContext.BaseDirectory;
        var repo = RepoRoot();
        var candidates = new[]
        {
            Path.Combine(repo, "src", "Kickvane.Desktop", "bin", config, "net10.0", "Kickvane.Desktop.dll"),
            Path.GetFullPath(Path.Combine(here, "..", "..", "Kickvane.Desktop", config.ToLowerInvariant(), "Kickvane.Desktop.dll")),
        };
        // A build older than the code it is made of would test yesterday's app.
        var newestSource = new[] { "Kickvane.Desktop", "Kickvane", "Kickvane.Engine" }
            .SelectMany(p => Directory.EnumerateFiles(Path.Combine(repo, "src", p), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Max(File.GetLastWriteTimeUtc);
        var built = candidates.Where(File.Exists).Where(f => File.GetLastWriteTimeUtc(f) >= newestSource)
            .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        return built ?? OwnBuild.GetOrAdd(config, c => BuildDesktop(repo, c));
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> OwnBuild = new();

    private static string BuildDesktop(string repo, string config)
    {
        var artifacts = Path.Combine(Path.GetTempPath(), "kickvane-desktop-for-tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build", Path.Combine(repo, "src", "Kickvane.Desktop"), "-c", config, "--artifacts-path", artifacts })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)) || p.ExitCode != 0)
        {
            Assert.Fail("Building the desktop app failed:\n" + output.Result);
        }
        return Path.Combine(artifacts, "bin", "Kickvane.Desktop", config.ToLowerInvariant(), "Kickvane.Desktop.dll");
    }

    private static string RepoRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));
}
