using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using com.vastmere.kickvane.models;
using Kickvane.Desktop.Rendering;
using Kickvane.Engine;
using Kickvane.Engine.Randomness;
using Kickvane.Engine.Storage;
using Raylib_cs;

namespace Kickvane.Benchmarks.Frame;

/// <summary>
/// A measured run, not a BenchmarkDotNet job: the match screen in a real window (run it under Xvfb) for 600
/// frames of a practice match played by a scripted player, each frame stepped, drawn and presented; then, in
/// the same window, a bare Raylib loop that draws exactly what those 600 frames drew (the same meshes with the
/// same shader, the same fills and the same lines of text) straight from lists, with no engine at all. The
/// bare loop is the floor for this picture on this machine. Reports the median and 99th-percentile frame time
/// of both. Target: the screen's 99th percentile under 16.7 ms and within 1.25 times the floor's.
/// </summary>
/// <remarks>
/// Usage: <c>xvfb-run -a dotnet run -c Release --project bench/Kickvane.Benchmarks -- frame [frames] [WxH] [no-msaa]</c>.
/// </remarks>
public static class FrameRun
{
    private const float FrameTime = 1f / 60f;
    private const int WarmUpFrames = 30;
    private const double TargetMs = 1000.0 / 60;
    private const double TargetRatio = 1.25;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        var (width, height) = args.Length > 1 && args[1].Split('x') is [var w, var h] ? (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture)) : (540, 960);
        var data = Directory.CreateTempSubdirectory("kickvane-frame-").FullName;
        try
        {
            return Measure(frames, width, height, !args.Contains("no-msaa"), data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static int Measure(int frames, int width, int height, bool msaa, string data)
    {
        var engine = new GameEngine(new FileKeyValueStore(data), new SeededRandomSource(11));
        engine.MakeCurrent();
        KickvaneApp.Configure(engine);
        var player = new User { id = 7, first_name = "Alice", last_name = "Ng", xp = 9300, home_kit_id = KitColour.Red };
        player.Save();
        player.hasSeenTutorial = true;

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // As the desktop app asks; "no-msaa" shows what the multisampling costs here.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(width, height, "Kickvane frame run");
        Raylib.SetTargetFPS(0);
        var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "fonts"));
        var renderer = new TreeRenderer(engine, fonts);
        engine.TextMeasurer = renderer.Measurer;
        using var shirtTextures = new TextureCache();
        var meshes = new ShapeMeshes(shirtTextures);
        try
        {
            renderer.Fit(width, height);
            PracticeMatch.Open(tutorial: false);
            var player1 = new ScriptedPlayer(engine, seed: 5);
            var capture = new FrameCapture(engine, renderer);
            using var bare = new BareLoop(fonts, meshes, renderer.Scale, renderer.Origin, engine.Options.CanvasSize);
            var screen = new List<double>(frames);
            var floor = new List<double>(frames);
            var recorded = new List<CapturedFrame>(frames);
            var clock = new Stopwatch();
            // Each frame of the screen is followed at once by the bare loop drawing the same picture, so both
            // meet the same machine: the same load from other processes, the same warm caches.
            for (var i = 0; i < WarmUpFrames + frames; i++)
            {
                player1.BeforeFrame();
                clock.Restart();
                engine.Tick(FrameTime);
                Raylib.BeginDrawing();
                renderer.Draw();
                Raylib.EndDrawing();
                clock.Stop();
                var engineMs = clock.Elapsed.TotalMilliseconds;
                var frame = capture.Take();

                clock.Restart();
                Raylib.BeginDrawing();
                bare.Draw(frame);
                Raylib.EndDrawing();
                clock.Stop();
                if (i >= WarmUpFrames)
                {
                    screen.Add(engineMs);
                    floor.Add(clock.Elapsed.TotalMilliseconds);
                    recorded.Add(frame);
                }
            }

            var shapes = recorded.Average(r => r.Shapes.Count);
            var ops = recorded.Average(r => r.Ui.Count);
            Console.WriteLine($"Match screen, {frames} frames at {width}x{height}{(msaa ? " with 4x MSAA" : "")} ({shapes:0} shapes and {ops:0} fills and lines of text a frame on average; {player1.Moves} moves played, last state {player1.Where}):");
            var (screenMedian, screenP99) = Report("match screen (engine step + draw)", screen);
            var (floorMedian, floorP99) = Report("bare Raylib loop (floor)", floor);
            var ratio = screenP99 / floorP99;
            Console.WriteLine($"  p99 ratio screen / floor: {ratio:0.00} (median ratio {screenMedian / floorMedian:0.00})");
            var met = screenP99 < TargetMs && ratio <= TargetRatio;
            Console.WriteLine(met
                ? $"  target met: p99 under {TargetMs:0.0} ms and within {TargetRatio}x the floor"
                : $"  TARGET MISSED: p99 must be under {TargetMs:0.0} ms and within {TargetRatio}x the floor");
            return met ? 0 : 1;
        }
        finally
        {
            meshes.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            GameEngine.ClearCurrent();
        }
    }

    private static (double median, double p99) Report(string what, List<double> times)
    {
        var sorted = times.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine($"  {what,-36} median {median,6:0.000} ms   p99 {p99,6:0.000} ms   mean {times.Average(),6:0.000} ms   max {sorted[^1],6:0.000} ms");
        return (median, p99);
    }

    /// <summary>Plays the practice match as a player would: taps a choice whenever one is asked for, through the window's input queue.</summary>
    private sealed class ScriptedPlayer(GameEngine engine, int seed)
    {
        private readonly Random picks = new(seed);
        private int wait;

        public int Moves { get; private set; }

        public string Where => engine.FindComponents<MatchPresenter>().FirstOrDefault()?.MatchMachine.Current?.Name ?? "none";

        public void BeforeFrame()
        {
            // A player takes a moment to choose; tapping in the very frame a menu appears would hide its drawing.
            var choice = engine.Find<Button>($"Choice{picks.Next(3)}");
            if (choice is not { CanBeClicked: true })
            {
                wait = 20;
                return;
            }
            if (--wait > 0)
            {
                return;
            }
            var at = choice.Bounds.Centre;
            engine.Input.PointerMove(at);
            engine.Input.Tap(at);
            Moves++;
        }
    }
}
