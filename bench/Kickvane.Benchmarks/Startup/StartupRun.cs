using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kickvane.Desktop.Platform;
using Raylib_cs;

namespace Kickvane.Benchmarks.Startup;

/// <summary>
/// A measured run, not a BenchmarkDotNet job: the desktop app's first start on a fresh data folder (its own
/// game server creating its database beside the window) to the first frame of the entry screen, against a bare
/// Raylib-cs window that opens and draws one frame, in turns, each as a process of its own on one X display.
/// Both write a PNG of that frame and quit, so they do the same work at the end. Reports the median wall time
/// from process start to exit and the median peak resident memory of each, with their ratios, and how long the
/// app's entry screen took to take input after its window appeared. Targets: 1.5 times the bare window's time,
/// 1.3 times its memory, the entry screen within a second of the window.
/// </summary>
/// <remarks>
/// Usage: <c>dotnet run -c Release --project bench/Kickvane.Benchmarks -- startup [runs] [--published | --app PATH]</c>.
/// By default both run as built here (framework-dependent, compiled by the JIT as they start). <c>--published</c>
/// first publishes both the way players get the game (self-contained for this machine, compiled ahead), each
/// with the same command, and measures those. <c>--app PATH</c> measures the executable of a build published
/// elsewhere against the bare window as built here. It starts an Xvfb display of its own unless DISPLAY is set.
/// </remarks>
public static class StartupRun
{
    private const double TimeTarget = 1.5;
    private const double MemoryTarget = 1.3;
    private const double InteractiveTargetMs = 1000;

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 7;
        // --app PATH measures a published build's executable instead of the app built beside this benchmark.
        var appIndex = Array.IndexOf(args, "--app");
        var appExecutable = appIndex >= 0 && appIndex + 1 < args.Length ? Path.GetFullPath(args[appIndex + 1]) : null;
        var published = args.Contains("--published");
        if (published && appExecutable is not null)
        {
            Console.Error.WriteLine("startup: --published and --app exclude each other.");
            return 2;
        }
        var folder = Directory.CreateTempSubdirectory("kickvane-startup-").FullName;
        Process? xvfb = null;
        string? bareExecutable = null;
        try
        {
            if (published)
            {
                var root = RepositoryRoot();
                appExecutable = Publish(Path.Combine(root, "src", "Kickvane.Desktop"), Path.Combine(folder, "published-app"), "Kickvane.Desktop");
                bareExecutable = Publish(Path.Combine(root, "bench", "Kickvane.Benchmarks"), Path.Combine(folder, "published-bare"), "Kickvane.Benchmarks");
            }
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                (xvfb, display) = StartXvfb();
            }
            var app = new List<Sample>();
            var bare = new List<Sample>();
            // One unmeasured start of each, so both find their files in the disk cache.
            Measure(Bare(folder, -1, bareExecutable), display);
            Measure(App(folder, -1, appExecutable), display);
            for (var i = 0; i < runs; i++)
            {
                bare.Add(Measure(Bare(folder, i, bareExecutable), display));
                app.Add(Measure(App(folder, i, appExecutable), display));
            }
            var appTime = Median(app.Select(s => s.WallMs));
            var bareTime = Median(bare.Select(s => s.WallMs));
            var appMemory = Median(app.Select(s => s.PeakMb));
            var bareMemory = Median(bare.Select(s => s.PeakMb));
            var interactive = Median(app.Select(s => s.InteractiveMs - s.WindowMs));
            var builds = published ? ", both published self-contained and compiled ahead"
                : appExecutable is null ? ", both as built here" : $", Kickvane from {appExecutable}, the bare window as built here";
            Console.WriteLine($"Start-up, median of {runs} runs each (process start to exit after the first frame is written){builds}:");
            Console.WriteLine($"  bare Raylib-cs window, one frame      {bareTime,7:0} ms   peak {bareMemory,5:0} MB");
            Console.WriteLine($"  Kickvane, first run, entry screen    {appTime,7:0} ms   peak {appMemory,5:0} MB");
            Console.WriteLine($"  ratios: time {appTime / bareTime:0.00} (target {TimeTarget}), memory {appMemory / bareMemory:0.00} (target {MemoryTarget})");
            Console.WriteLine($"  window open after {Median(bare.Select(s => s.WindowMs)):0} ms (bare) and {Median(app.Select(s => s.WindowMs)):0} ms (Kickvane) of their own code;");
            Console.WriteLine($"  Kickvane's entry screen takes input {interactive:0} ms after its window opened (target under {InteractiveTargetMs:0});");
            Console.WriteLine($"  its game server is up {Median(app.Select(s => s.ServerReadyMs!.Value - s.WindowMs)):0} ms after the window, and its peak is read after that");
            var met = appTime / bareTime <= TimeTarget && appMemory / bareMemory <= MemoryTarget && interactive < InteractiveTargetMs;
            Console.WriteLine(met ? "  targets met" : "  targets NOT met");
            return met ? 0 : 1;
        }
        finally
        {
            if (xvfb is not null)
            {
                xvfb.Kill();
                xvfb.Dispose();
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The bare window, run by this benchmark's own executable: <c>startup-bare REPORT PNG</c>.</summary>
    public static int Bare(string[] args)
    {
        var clock = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bare");
        var window = clock.Elapsed.TotalMilliseconds;
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(15, 61, 46, 255));
        Raylib.DrawText("bare", 20, 20, 40, Color.White);
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, args[1]);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        var drawn = clock.Elapsed.TotalMilliseconds;
        Raylib.CloseWindow();
        File.WriteAllText(args[0], JsonSerializer.Serialize(new Dictionary<string, double?>
        {
            ["window_ms"] = window,
            ["interactive_ms"] = drawn,
            ["peak_rss_mb"] = StartupReport.PeakResidentMegabytes(),
        }));
        return 0;
    }

    private sealed record Sample(double WallMs, double PeakMb, double WindowMs, double InteractiveMs, double? ServerReadyMs);

    private static ProcessStartInfo Bare(string folder, int run, string? executable)
    {
        string[] args = ["startup-bare", Path.Combine(folder, $"bare-{run}.json"), Path.Combine(folder, $"bare-{run}.png")];
        var start = executable is null ? Dotnet(Path.Combine(AppContext.BaseDirectory, "Kickvane.Benchmarks.dll"), args)
            : new ProcessStartInfo(executable, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["REPORT"] = Path.Combine(folder, $"bare-{run}.json");
        return start;
    }

    /// <summary>
    /// Publishes a project as players get the game, self-contained for this machine and compiled ahead; both
    /// sides of the comparison go through this one command. Returns the executable.
    /// </summary>
    private static string Publish(string project, string output, string name)
    {
        Console.WriteLine($"publishing {Path.GetFileName(project)} ...");
        var start = new ProcessStartInfo("dotnet", ["publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
            "--self-contained", "true", "-p:PublishReadyToRun=true", "-p:DebugType=none", "-o", output, "--nologo", "-v", "quiet"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var written = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish {project} ended with {process.ExitCode}:\n{written.Result}\n{errors.Result}");
        }
        return Path.Combine(output, OperatingSystem.IsWindows() ? name + ".exe" : name);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kickvane.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("--published needs the repository: Kickvane.sln was not found above " + AppContext.BaseDirectory);
    }

    private static ProcessStartInfo App(string folder, int run, string? executable)
    {
        var report = Path.Combine(folder, $"app-{run}.json");
        string[] args = ["--screenshot", Path.Combine(folder, $"app-{run}.png"), "--frames", "1", "--startup-report", report];
        var start = executable is null ? Dotnet(Path.Combine(AppContext.BaseDirectory, "Kickvane.Desktop.dll"), args) : new ProcessStartInfo(executable, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["KICKVANE_DATA_DIR"] = Path.Combine(folder, $"data-{run}");
        start.Environment.Remove("KICKVANE_HOSTNAME");
        start.Environment["REPORT"] = report;
        return start;
    }

    private static ProcessStartInfo Dotnet(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!Path.GetFileNameWithoutExtension(start.FileName).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    private static Sample Measure(ProcessStartInfo start, string display)
    {
        start.Environment["DISPLAY"] = display;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("A start-up run did not end within 60 seconds.");
        }
        var wall = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{start.ArgumentList[0]} ended with {process.ExitCode}:\n{output.Result}\n{errors.Result}");
        }
        using var report = JsonDocument.Parse(File.ReadAllText(start.Environment["REPORT"]!));
        double Field(string name) => report.RootElement.GetProperty(name).GetDouble();
        double? Optional(string name) => report.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : null;
        var serverReady = Optional("server_ready_ms");
        // The app's peak must include its game server: a report read before the server was up undercounts.
        if (start.ArgumentList.Contains("--startup-report") && (serverReady is null || Field("written_ms") < serverReady))
        {
            throw new InvalidOperationException($"The app's start-up report was written before its game server was up:\n{File.ReadAllText(start.Environment["REPORT"]!)}");
        }
        return new Sample(wall, Field("peak_rss_mb"), Field("window_ms"), Field("interactive_ms"), serverReady);
    }

    private static (Process, string) StartXvfb()
    {
        for (var n = 171; n < 240; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
            }
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            for (var wait = 0; wait < 100 && !File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited; wait++)
            {
                Thread.Sleep(50);
            }
            if (!xvfb.HasExited)
            {
                return (xvfb, $":{n}");
            }
            xvfb.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb (Debian package xvfb) on a free display.");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
