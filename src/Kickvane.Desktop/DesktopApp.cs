using System.Numerics;
using Kickvane.Desktop.Hosting;
using Kickvane.Desktop.Platform;
using Kickvane.Desktop.Rendering;
using Kickvane.Engine;
using Kickvane.Engine.Randomness;
using Kickvane.Engine.Storage;
using Raylib_cs;

namespace Kickvane.Desktop;

/// <summary>
/// The desktop app: a resizable window showing the portrait canvas, the engine stepped at 60 frames a second
/// while anything moves and a few a second on a still screen (<see cref="FramePacer"/>),
/// mouse and keyboard turned into engine input, and the tree drawn each frame.
/// <c>--screenshot FILE</c> writes a PNG of the window after start-up and quits; <c>--window WxH</c> sets the
/// window size; <c>--scene NAME</c> starts in another scene; <c>--demo alert|sheet|spinner|all</c> opens
/// sample popups over the first screen. <c>--practice</c> opens a practice match at once; with it,
/// <c>--demo attack|powerups|defence|goal|fulltime|tutorial|autoplay</c> stages a moment of a match instead (it stores
/// its own player, so it needs a data folder of its own). <c>--frames N</c> takes the screenshot after N frames.
/// </summary>
public static class DesktopApp
{
    public const int DefaultWidth = LaunchOptions.DefaultWidth;
    public const int DefaultHeight = LaunchOptions.DefaultHeight;
    public const int ScreenshotFrames = LaunchOptions.DefaultScreenshotFrames;
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var startup = new StartupReport();
        DesktopSettings settings;
        LaunchOptions launch;
        FileKeyValueStore store;
        try
        {
            settings = DesktopSettings.Load(args);
            // Reading the store writes nothing; the player's choices on the settings screen are checked with the flags.
            store = new FileKeyValueStore(FileKeyValueStore.DataFolder(settings["data_dir"]));
            settings.UsePlayerChoices(PlayerSettings.Load(store));
            launch = LaunchOptions.From(settings, out var error) ?? throw new InvalidOperationException(error);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var dataFolder = store.Folder;
        if (launch.DataDir is null && FileKeyValueStore.MoveEarlierData(FileKeyValueStore.EarlierDefaultDataFolder(), dataFolder))
        {
            store = new FileKeyValueStore(dataFolder);
        }
        LocalGameServer.CreateDataFolder(dataFolder);
        var log = new ErrorLog(Path.Combine(dataFolder, "logs", "desktop.log"));
        // The game server starts beside the window, and the first screen opens as soon as the server's address is
        // known: a call made before the server is up waits for it, behind the screen's own spinner.
        var connecting = GameServerConnection.Begin(launch.Hostname, dataFolder);
        var serverMarked = connecting.Ready.ContinueWith(ready =>
        {
            if (ready.IsCompletedSuccessfully)
            {
                startup.ServerReady();
            }
        }, TaskScheduler.Default);

        var engine = new GameEngine(store, SharedRandomSource.Instance, new GameEngineOptions { ErrorSink = log.Write });
        engine.MakeCurrent();
        KickvaneApp.Configure(engine);
        engine.Services.Set<IAnalyticsSink>(JsonLinesAnalyticsSink.InFolder(dataFolder));
        engine.Services.Set<ISystemLauncher>(new SystemLauncher());
        using var push = new LivePushMessaging(engine);
        engine.Services.Set<IPushMessaging>(push);
        engine.Services.Set<IDesktopNotifier>(NotifySend.Find());
        PushNotices.Install(engine);
        var window = new RaylibAppWindow(launch.SoundOn);
        engine.Services.Set<IAppWindow>(window);

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(launch.Width, launch.Height, "Kickvane");
        startup.WindowShown();
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        WindowIcon.Set(Path.Combine(AppContext.BaseDirectory, WindowIcon.FileName));

        var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "fonts"));
        engine.Clipboard = new WindowClipboard();
        var renderer = new TreeRenderer(engine, fonts);
        engine.TextMeasurer = renderer.Measurer;
        var input = new WindowInput(engine, renderer);
        var demo = launch.Demo is { } demoName ? new DemoPopups(demoName) : null;
        var uiReport = launch.UiReportPath is { } reportPath ? new UiReport(reportPath) : null;
        RaylibAudio? audio = null;
        GameServerConnection? gameServer = null;
        var opened = false;
        var reported = false;

        var exitCode = 0;
        try
        {
            var frames = 0;
            var pacer = new FramePacer();
            var frameClock = System.Diagnostics.Stopwatch.StartNew();
            var lastFrame = 0.0;
            while (!Raylib.WindowShouldClose())
            {
                var frameStart = frameClock.Elapsed.TotalSeconds;
                var elapsed = frameStart - lastFrame;
                lastFrame = frameStart;
                renderer.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (gameServer is null && connecting.Ready.IsCompleted)
                {
                    gameServer = Connected(connecting.Ready, dataFolder);
                    reported = true;
                    if (gameServer is null)
                    {
                        exitCode = 2;
                        break;
                    }
                }
                if (!opened)
                {
                    if ((gameServer?.Hostname ?? connecting.KnownHostname) is not { } address)
                    {
                        // Until the server's address is known, the window shows the empty pitch-green canvas.
                        Raylib.SetTargetFPS(FramePacer.FullRate);
                        Raylib.BeginDrawing();
                        renderer.Draw();
                        Raylib.EndDrawing();
                        continue;
                    }
                    URLBuilder.hostname = address;
                    engine.Services.Set(SocialConfiguration.FromSettings(settings, address, connecting.Local));
                    audio = OpenAudio(engine);
                    window.SetSoundOn(launch.SoundOn);
                    OpenFirstScreen(launch);
                    opened = true;
                }
                // A screenshot steps fixed frames so what it shows does not depend on how fast the machine is.
                var (catchUp, dt) = launch.ScreenshotPath is not null ? (0f, FrameTime) : pacer.Steps(elapsed);
                if (catchUp > 0)
                {
                    engine.Tick(catchUp);
                }
                pacer.Input(input.Poll());
                engine.Tick(dt);
                demo?.AfterFrame(engine);
                uiReport?.AfterFrame(engine);
                audio?.Update();

                Raylib.BeginDrawing();
                renderer.Draw();
                frames++;
                if (engine.PendingSceneLoad is null)
                {
                    // The first screen is drawn and takes input from this frame on.
                    startup.Interactive();
                }
                if (launch.ScreenshotPath is { } screenshot && frames >= launch.ScreenshotFrames)
                {
                    exitCode = Capture(screenshot) ? 0 : 1;
                    Raylib.EndDrawing();
                    break;
                }
                var rate = launch.ScreenshotPath is not null ? FramePacer.FullRate
                    : pacer.Choose(engine.IsAnimating || demo is not null, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
                // At full rate the window keeps time itself; a still frame sleeps on the window's events below.
                Raylib.SetTargetFPS(rate == FramePacer.FullRate ? rate : 0);
                Raylib.EndDrawing();
                if (rate != FramePacer.FullRate)
                {
                    StillWait(input, audio, frameClock, frameStart + pacer.FrameSeconds);
                }
            }
        }
        finally
        {
            if (launch.StartupReportPath is { } report)
            {
                // A player has the window and the server at once: the peak is read once the server is up too,
                // with the window still open.
                serverMarked.Wait();
                startup.Write(report);
            }
            renderer.Dispose();
            fonts.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            GameEngine.ClearCurrent();
            // A screenshot may be taken before the server is up; its line is written once it is, as the app ends.
            (gameServer ?? Connected(connecting.Ready, dataFolder, quiet: reported, ending: true))?.Dispose();
        }
        return exitCode;
    }

    /// <summary>
    /// Waits for the next still frame due at <paramref name="until"/> on the frame clock. Any window event ends the
    /// wait early; playing sound is fed in the meantime, since its buffers last only a fraction of a second.
    /// </summary>
    private static void StillWait(WindowInput input, RaylibAudio? audio, System.Diagnostics.Stopwatch clock, double until)
    {
        const double AudioSlice = 1.0 / 30;
        for (var left = until - clock.Elapsed.TotalSeconds; left > 0; left = until - clock.Elapsed.TotalSeconds)
        {
            var slice = audio?.IsStreaming == true ? Math.Min(left, AudioSlice) : left;
            var sliceEnd = clock.Elapsed.TotalSeconds + slice;
            input.WaitForEvents(slice);
            audio?.Update();
            if (clock.Elapsed.TotalSeconds < sliceEnd - 0.002)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The connection once the server task is done, its line written to the console; or null, with the reason on
    /// standard error, when no server could be had. While the app runs, the engine is pointed at it; as the app
    /// <paramref name="ending"/>, it is only reported.
    /// </summary>
    private static GameServerConnection? Connected(Task<GameServerConnection> connecting, string dataFolder, bool quiet = false, bool ending = false)
    {
        try
        {
            var connection = connecting.GetAwaiter().GetResult();
            if (!ending)
            {
                URLBuilder.hostname = connection.Hostname;
            }
            if (!quiet)
            {
                Console.WriteLine($"Kickvane: game server {connection.Hostname} ({connection.Describe()}); data folder {dataFolder}");
            }
            return connection;
        }
        catch (Exception e) when (e is InvalidHostnameException or InvalidOperationException or IOException)
        {
            if (!quiet)
            {
                Console.Error.WriteLine(e.Message);
            }
            return null;
        }
    }

    private static RaylibAudio? OpenAudio(GameEngine engine)
    {
        var audio = RaylibAudio.TryOpen(Path.Combine(AppContext.BaseDirectory, "audio"));
        if (audio is not null)
        {
            engine.Services.Set<IAudioBackend>(audio);
        }
        return audio;
    }

    private static void OpenFirstScreen(LaunchOptions launch)
    {
        if (launch.MatchStage is { } stage)
        {
            MatchStage.Open(stage);
        }
        else if (launch.Practice)
        {
            PracticeMatch.Open();
        }
        else
        {
            GameEngine.Current.LoadScene(launch.StartScene);
        }
    }

    private static bool Capture(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Console.Error.WriteLine($"Could not write the screenshot to {full}.");
                return false;
            }
            Console.WriteLine($"Screenshot written to {full} ({image.Width}x{image.Height}).");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>
/// Turns the window's mouse and keyboard into engine input, in canvas units: every event since the last frame,
/// in order, where the window's callbacks can be hooked; else the window's state as it stands once a frame.
/// </summary>
internal sealed class WindowInput
{
    /// <summary>The window's keys the engine hears, and whether holding one down repeats it.</summary>
    private static readonly (KeyboardKey key, InputKey engineKey, bool repeats)[] Keys =
    [
        (KeyboardKey.Backspace, InputKey.Backspace, true),
        (KeyboardKey.Delete, InputKey.Delete, true),
        (KeyboardKey.Left, InputKey.Left, true),
        (KeyboardKey.Right, InputKey.Right, true),
        (KeyboardKey.Up, InputKey.Up, true),
        (KeyboardKey.Down, InputKey.Down, true),
        (KeyboardKey.Home, InputKey.Home, false),
        (KeyboardKey.End, InputKey.End, false),
        (KeyboardKey.PageUp, InputKey.PageUp, true),
        (KeyboardKey.PageDown, InputKey.PageDown, true),
        (KeyboardKey.Tab, InputKey.Tab, true),
        (KeyboardKey.Enter, InputKey.Enter, false),
        (KeyboardKey.KpEnter, InputKey.Enter, false),
        (KeyboardKey.Escape, InputKey.Escape, false),
        (KeyboardKey.A, InputKey.A, false),
        (KeyboardKey.C, InputKey.C, false),
        (KeyboardKey.E, InputKey.E, false),
        (KeyboardKey.F, InputKey.F, false),
        (KeyboardKey.P, InputKey.P, false),
        (KeyboardKey.V, InputKey.V, true),
        (KeyboardKey.X, InputKey.X, false),
        (KeyboardKey.Zero, InputKey.D0, false),
        (KeyboardKey.One, InputKey.D1, false),
        (KeyboardKey.Two, InputKey.D2, false),
        (KeyboardKey.Three, InputKey.D3, false),
        (KeyboardKey.Four, InputKey.D4, false),
        (KeyboardKey.Five, InputKey.D5, false),
        (KeyboardKey.Six, InputKey.D6, false),
        (KeyboardKey.Seven, InputKey.D7, false),
        (KeyboardKey.Eight, InputKey.D8, false),
        (KeyboardKey.Nine, InputKey.D9, false),
        (KeyboardKey.Kp0, InputKey.D0, false),
        (KeyboardKey.Kp1, InputKey.D1, false),
        (KeyboardKey.Kp2, InputKey.D2, false),
        (KeyboardKey.Kp3, InputKey.D3, false),
        (KeyboardKey.Kp4, InputKey.D4, false),
        (KeyboardKey.Kp5, InputKey.D5, false),
        (KeyboardKey.Kp6, InputKey.D6, false),
        (KeyboardKey.Kp7, InputKey.D7, false),
        (KeyboardKey.Kp8, InputKey.D8, false),
        (KeyboardKey.Kp9, InputKey.D9, false),
    ];

    private readonly GameEngine engine;
    private readonly TreeRenderer renderer;
    private readonly WindowEventHooks? hooks;
    private Vector2 lastMouse = new(float.NaN);
    private readonly ForegroundWatch foreground = new();
    private MouseCursor cursor = MouseCursor.Default;

    public WindowInput(GameEngine engine, TreeRenderer renderer)
    {
        this.engine = engine;
        this.renderer = renderer;
        hooks = WindowEventHooks.TryInstall(out var reason);
        if (hooks is null)
        {
            Console.Error.WriteLine($"Kickvane: input is read once a frame ({reason}); a click shorter than a frame may be missed.");
        }
    }

    /// <summary>The engine's key for a window key code, or null for keys the engine does not hear or does not repeat.</summary>
    private static InputKey? KeyFor(int code, bool repeat)
    {
        foreach (var (key, engineKey, repeats) in Keys)
        {
            if ((int)key == code && (repeats || !repeat))
            {
                return engineKey;
            }
        }
        return null;
    }

    private static InputModifiers Modifiers()
    {
        var m = InputModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            m |= InputModifiers.Shift;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            m |= InputModifiers.Control;
        }
        return m;
    }

    /// <summary>Hands the window's input since the last frame to the engine; true when there was any.</summary>
    public bool Poll()
    {
        var q = engine.Input;
        var before = q.PendingCount;
        if (hooks is not null)
        {
            hooks.Queue.DeliverTo(q, renderer.ToCanvas, KeyFor, Raylib.GetMousePosition());
        }
        else
        {
            PollState(q);
        }
        var hovered = engine.HoveredElement;
        var cursor = TreeRenderer.Under<Button>(hovered) is { CanBeClicked: true } ? MouseCursor.PointingHand
            : TreeRenderer.Under<TextInput>(hovered) is { CanTakeInput: true } ? MouseCursor.IBeam
            : MouseCursor.Default;
        if (cursor != this.cursor)
        {
            this.cursor = cursor;
            Raylib.SetMouseCursor(cursor);
        }
        if (foreground.Update(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused()) is { } paused)
        {
            engine.SetPaused(paused);
        }
        return q.PendingCount > before;
    }

    /// <summary>Sleeps until the window has input or <paramref name="seconds"/> have passed.</summary>
    public void WaitForEvents(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        if (hooks?.WaitForEvents(seconds) != true)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }

    /// <summary>The window's state as it stands now: what changed since the last frame.</summary>
    private void PollState(InputQueue q)
    {
        var mouse = renderer.ToCanvas(Raylib.GetMousePosition());
        if (mouse != lastMouse)
        {
            q.PointerMove(mouse);
            lastMouse = mouse;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            q.PointerDown(mouse, Modifiers());
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            q.PointerUp(mouse);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            q.Wheel(mouse, -wheel * 60);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF)
            {
                q.TypeText(char.ConvertFromUtf32(c));
            }
        }
        var modifiers = Modifiers();
        foreach (var (key, engineKey, repeats) in Keys)
        {
            if (Raylib.IsKeyPressed(key) || repeats && Raylib.IsKeyPressedRepeat(key))
            {
                q.Key(engineKey, modifiers);
            }
        }
    }
}

/// <summary>The system clipboard through the window.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}

/// <summary>Writes errors nobody handled to standard error and to the log in the data folder.</summary>
internal sealed class ErrorLog(string path)
{
    public void Write(Exception error)
    {
        var line = $"{DateTimeOffset.UtcNow:O} {error}";
        Console.Error.WriteLine(line);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The console already has it.
        }
    }
}
