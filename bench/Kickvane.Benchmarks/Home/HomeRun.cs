/*
 * Times the home screen against fixed limits and turns the outcome into an exit code. Run builds
 * one engine on a temporary store, makes a reproducible reply with Reply and Player, and hands its
 * text to Rebuild. Rebuild loads the home scene and fills it; Scroll then opens a window on that
 * same engine and scrolls the list Rebuild left behind, so the order of the two matters. Both drop
 * their warm-up rounds, pass their timings to Report and return whether the target was met. Scroll
 * also needs FrameCapture and BareLoop, which give each frame a floor to compare with.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using com.vastmere.kickvane.models;
using Kickvane.Benchmarks.Frame;
using Kickvane.Desktop.Rendering;
using Kickvane.Engine;
using Kickvane.Engine.Randomness;
using Kickvane.Engine.Storage;
using Raylib_cs;

namespace Kickvane.Benchmarks.Home;

/// <summary>
/// A measured run of the home screen of a player with 1 000 matches, in two parts.
/// <para>Headless: the home reply's text read, the screen's panels rebuilt from it and the next frame laid out,
/// 300 times after 30 to warm up. Target: median and 99th percentile under 50 ms.</para>
/// <para>In a window (run it under Xvfb; skipped without a display): that list scrolled with the wheel, down and
/// back, for 600 frames, each stepped, drawn and presented; each frame followed at once by a bare Raylib loop
/// drawing exactly the fills and lines of text the frame drew (the rows in view, clipped as the renderer clips).
/// Target: the screen's 99th percentile under 16.7 ms and within 1.25 times the bare loop's.</para>
/// </summary>
/// <remarks>
/// Usage: <c>xvfb-run -a dotnet run -c Release --project bench/Kickvane.Benchmarks -- home [matches] [headless] [no-msaa]</c>.
/// </remarks>
public static class HomeRun
{
    /// <summary>
    /// Game time advances by this fixed step on each tick, however long the tick really took.
    /// </summary>
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// Rounds run before recording starts, in Rebuild and Scroll alike; they come on top of the 300
    /// and 600 that are measured.
    /// </summary>
    private const int WarmUp = 30;
    private const int Rebuilds = 300;
    private const int ScrollFrames = 600;
    private const double RebuildTargetMs = 50;
    private const double FrameTargetMs = 1000.0 / 60;
    private const double TargetRatio = 1.25;

    /// <summary>
    /// Returns 0 when the parts that ran met their targets, otherwise 1. The match count is read
    /// only from the first argument, so "home headless" fails to parse as a number and keeps 1000,
    /// while the two switches are found at any position.
    /// </summary>
    public static int Run(string[] args)
    {
        var matches = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var m) ? m : 1000;
        var data = Directory.CreateTempSubdirectory("kickvane-home-").FullName;
        try
        {
            var engine = new GameEngine(new FileKeyValueStore(data), new SeededRandomSource(3));
            engine.MakeCurrent();
            KickvaneApp.Configure(engine);
            // No server answers here: the screen's own refresh at start fails silently, and the run feeds it replies.
            URLBuilder.hostname = "http://127.0.0.1:9/";
            var reply = Reply(matches);
            reply.user!.Save();
            // Kept as text so that each timed rebuild includes parsing and gets fresh objects
            // rather than ones the screen already holds.
            var text = WireJson.Write(reply);
            Console.WriteLine($"Home screen of a player with {matches} matches ({text.Length / 1024} KiB of reply):");

            var met = Rebuild(engine, text);
            if (!args.Contains("headless") && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
            {
                // The &= operator does not short-circuit, so scrolling is measured even after a
                // missed rebuild target, and a miss in either part makes the result false.
                met &= Scroll(engine, msaa: !args.Contains("no-msaa"));
            }
            else
            {
                Console.WriteLine("  scrolling in the window: skipped (no display; run under xvfb-run)");
            }
            GameEngine.ClearCurrent();
            return met ? 0 : 1;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static bool Rebuild(GameEngine engine, string text)
    {
        engine.LoadScene(SceneNames.Home);
        // Loading finishes over later ticks, so the loop steps frames until no load is pending and
        // the controller exists. It gives up after 30 frames, and Single below then throws if the
        // controller is still missing.
        for (var i = 0; i < 30 && (engine.PendingSceneLoad is not null || engine.FindComponents<HomeController>().FirstOrDefault() is null); i++)
        {
            engine.Tick(FrameTime);
        }
        var home = engine.FindComponents<HomeController>().Single();
        var times = new List<double>(Rebuilds);
        var parts = new List<(double read, double show, double layout)>(Rebuilds);
        var clock = new Stopwatch();
        int full = 0, young = 0;
        long allocated = 0;
        for (var i = 0; i < WarmUp + Rebuilds; i++)
        {
            // Baselines are taken as the first timed round begins, which keeps warm-up garbage out
            // of the totals. The generation 0 count also includes collections of older
            // generations, so full collections are a subset of it.
            if (i == WarmUp)
            {
                (full, young, allocated) = (GC.CollectionCount(2), GC.CollectionCount(0), GC.GetAllocatedBytesForCurrentThread());
            }
            // The clock runs on through all three stages, so read and shown are running totals and
            // the parts are differences. Readings of 4, 10 and 13 ms give 4 to read, 6 to show and
            // 3 to lay out.
            clock.Restart();
            var reply = WireJson.Read<HomeResponse>(text);
            var read = clock.Elapsed.TotalMilliseconds;
            home.ShowHome(reply);
            var shown = clock.Elapsed.TotalMilliseconds;
            engine.LayoutUi();
            clock.Stop();
            if (i >= WarmUp)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
                parts.Add((read, shown - read, clock.Elapsed.TotalMilliseconds - shown));
            }
            // What the rebuild left behind goes at the end of the frame, as in the app; that is not timed.
            engine.Tick(FrameTime);
        }
        var listed = home.matchesPanel.Groups.Sum(g => g.matches.Count);
        var rows = home.matchesPanel.Groups.Sum(g => g.Rows.Count());
        Console.WriteLine($"  reply read, panels rebuilt ({home.matchesPanel.Groups.Count} groups listing {listed} matches, {rows} rows made for the view), frame laid out:");
        var (median, p99) = Report("rebuild", times);
        // Takes index 150 of the 300 sorted values, so it relies on one entry per timed round.
        // Each stage gets its own median, so the three need not add up to the overall one.
        static double Median(IEnumerable<double> xs) => xs.Order().ElementAt(Rebuilds / 2);
        Console.WriteLine($"  of which, at the median: reply read {Median(parts.Select(p => p.read)):0.00} ms, panels rebuilt {Median(parts.Select(p => p.show)):0.00} ms, laid out {Median(parts.Select(p => p.layout)):0.00} ms");
        Console.WriteLine($"  {(GC.GetAllocatedBytesForCurrentThread() - allocated) / Rebuilds / 1024.0 / 1024.0:0.0} MiB allocated a rebuild (with its frame); {GC.CollectionCount(0) - young} collections, {GC.CollectionCount(2) - full} of them full, in the {Rebuilds} timed rebuilds");
        var met = median < RebuildTargetMs && p99 < RebuildTargetMs;
        Console.WriteLine(met ? $"  target met: median and p99 under {RebuildTargetMs} ms" : $"  TARGET MISSED: median and p99 must be under {RebuildTargetMs} ms");
        return met;
    }

    private static bool Scroll(GameEngine engine, bool msaa)
    {
        const int width = 540, height = 960;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Multisampling is chosen when the window is created, so the flag has to be set before
        // InitWindow.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(width, height, "Kickvane home run");
        // Zero means no frame cap; with one, EndDrawing would wait inside the timed span and hide
        // the real cost.
        Raylib.SetTargetFPS(0);
        var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "fonts"));
        var renderer = new TreeRenderer(engine, fonts);
        engine.TextMeasurer = renderer.Measurer;
        using var shirtTextures = new TextureCache();
        var meshes = new ShapeMeshes(shirtTextures);
        try
        {
            renderer.Fit(width, height);
            var home = engine.FindComponents<HomeController>().Single();
            var list = home.scrollView;
            // One tick with the new text measurer and window fit settles the layout before the
            // list's bounds are read for the pointer.
            engine.Tick(FrameTime);
            var capture = new FrameCapture(engine, renderer);
            // Declared inside the try, so its render texture is unloaded before the finally block
            // closes the window.
            using var bare = new BareLoop(fonts, meshes, renderer.Scale, renderer.Origin, engine.Options.CanvasSize);
            var screen = new List<double>(ScrollFrames);
            var floor = new List<double>(ScrollFrames);
            var drawn = new List<int>(ScrollFrames);
            var ops = new List<int>(ScrollFrames);
            var clock = new Stopwatch();
            var pointer = list.Bounds.Centre;
            var step = 90f;
            for (var i = 0; i < WarmUp + ScrollFrames; i++)
            {
                // Down to the end of the list and back up, as a wheel turned steadily would.
                if (list.ScrollOffset >= list.MaxScroll && step > 0 || list.ScrollOffset <= 0 && step < 0 && i > 0)
                {
                    // The sign test makes the step turn once at each end: at offset 0 a step of
                    // -90 becomes 90, and the next frame leaves it alone. A list too short to
                    // scroll, with offset and MaxScroll both 0, turns every frame.
                    step = -step;
                }
                // Input is handed over before the clock starts; the timed tick acts on it.
                engine.Input.PointerMove(pointer);
                engine.Input.Wheel(pointer, step);
                clock.Restart();
                engine.Tick(FrameTime);
                Raylib.BeginDrawing();
                renderer.Draw();
                Raylib.EndDrawing();
                clock.Stop();
                var engineMs = clock.Elapsed.TotalMilliseconds;
                // Taken between the two timed spans and before the next tick, so it records the
                // state just drawn and its cost counts for neither side.
                var frame = capture.Take();

                clock.Restart();
                Raylib.BeginDrawing();
                bare.Draw(frame);
                Raylib.EndDrawing();
                clock.Stop();
                if (i >= WarmUp)
                {
                    screen.Add(engineMs);
                    floor.Add(clock.Elapsed.TotalMilliseconds);
                    drawn.Add(renderer.ControlsDrawn);
                    ops.Add(frame.Ui.Count);
                }
            }
            Console.WriteLine($"  scrolling {ScrollFrames} frames at {width}x{height}{(msaa ? " with 4x MSAA" : "")} over {list.ContentHeight:0} units of list ({drawn.Average():0} controls drawn and {ops.Average():0} fills and lines of text a frame on average):");
            var (screenMedian, screenP99) = Report("home screen (engine step + draw)", screen);
            var (floorMedian, floorP99) = Report("bare Raylib loop (floor)", floor);
            // Compares the two percentiles, not frame with frame. A floor of 10 ms allows up to
            // 12.5 ms, but with a floor of 14 ms a screen at 17 ms fails on the frame limit
            // despite a ratio of 1.21.
            var ratio = screenP99 / floorP99;
            Console.WriteLine($"  p99 ratio screen / floor: {ratio:0.00} (median ratio {screenMedian / floorMedian:0.00})");
            var met = screenP99 < FrameTargetMs && ratio <= TargetRatio;
            Console.WriteLine(met
                ? $"  target met: p99 under {FrameTargetMs:0.0} ms and within {TargetRatio}x the floor"
                : $"  TARGET MISSED: p99 must be under {FrameTargetMs:0.0} ms and within {TargetRatio}x the floor");
            return met;
        }
        finally
        {
            meshes.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Needs at least one time, since an empty list has no element to index.
    /// </summary>
    private static (double median, double p99) Report(string what, List<double> times)
    {
        var sorted = times.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        // Nearest-rank percentile: 600 times give index 593, leaving six slower frames above it,
        // and 300 give index 296.
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine($"  {what,-36} median {median,7:0.000} ms   p99 {p99,7:0.000} ms   mean {times.Average(),7:0.000} ms   max {sorted[^1],7:0.000} ms");
        return (median, p99);
    }

    /// <summary>A home reply with <paramref name="count"/> matches spread over the five lists, friends and suggestions.</summary>
    private static HomeResponse Reply(int count)
    {
        // The fixed seed gives the same scores, and so the same reply, for a given count.
        var random = new Random(1000);
        var me = Player(1);
        var lists = new MatchList();
        // The order matters: below, index 0 means it is this player's turn and index 4 means
        // completed. The array refers to the reply's own lists, so adding to a bucket fills the
        // reply.
        List<Match>[] buckets = [lists.active_my_turn, lists.challenge_received, lists.challenge_sent, lists.active_awaiting_turn, lists.completed];
        for (var i = 0; i < count; i++)
        {
            var opponent = Player(1000 + i);
            // Deals matches out in turn, so 1000 give 200 to each list. Match 7 lands in bucket 2
            // with this player as user2, because 7 is odd.
            var bucket = i % buckets.Length;
            buckets[bucket].Add(new Match
            {
                id = 5000 + i,
                user1 = i % 2 == 0 ? me : opponent,
                user2 = i % 2 == 0 ? opponent : me,
                user_turn_id = bucket == 0 ? me.id : opponent.id,
                status = bucket == 4 ? "Complete" : "Active",
                user1_score = random.Next(0, 5),
                user2_score = random.Next(0, 5),
            });
        }
        // Counts are read from the filled lists, so they agree with the contents for any match
        // count.
        return new HomeResponse
        {
            responseCode = 200,
            match_lists = lists,
            match_counts = new MatchCounts
            {
                active_my_turn_count = lists.active_my_turn.Count,
                challenge_received_count = lists.challenge_received.Count,
                challenge_sent_count = lists.challenge_sent.Count,
                active_awaiting_turn_count = lists.active_awaiting_turn.Count,
                completed_count = lists.completed.Count,
            },
            friends = [.. Enumerable.Range(100, 20).Select(Player)],
            suggestedUsers = [.. Enumerable.Range(200, 5).Select(Player)],
            user = me,
            errors = [],
        };
    }

    /// <summary>
    /// Everything derives from the id, so equal ids give equal players. Kits stay within 1 to 6 and
    /// lie three apart, so home and away always differ: id 1 gets 2 and 5. Experience wraps below
    /// 70000, so id 1999 gets 3963.
    /// </summary>
    private static User Player(int id) => new()
    {
        id = id,
        first_name = "Player" + id.ToString(CultureInfo.InvariantCulture),
        last_name = "Lindqvist",
        email = $"player{id}@example.test",
        token = id == 1 ? "token" : "",
        // No pictures: the run measures the screen, not downloads.
        profile_image = "",
        xp = id * 37 % 70000,
        home_kit_id = (KitColour)(id % 6 + 1),
        away_kit_id = (KitColour)((id + 3) % 6 + 1),
    };
}
