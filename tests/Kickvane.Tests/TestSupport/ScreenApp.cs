using com.vastmere.kickvane.models;
using Kickvane.Engine;

namespace Kickvane.Tests.TestSupport;

/// <summary>
/// The whole app without a window, pointed at one game server: every real scene, the language files and a
/// recording analytics sink. A player drives it by tapping named controls and typing; waiting for the server
/// is bounded by frames and by time.
/// </summary>
public sealed class ScreenApp : IServerClient, IDisposable
{
    public ScreenApp(string hostname, Action<GameEngine>? configure = null)
    {
        Host = HeadlessApp.Start(e =>
        {
            URLBuilder.hostname = hostname;
            configure?.Invoke(e);
        });
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public string SceneName => Engine.ActiveScene.Name;

    public RecordingAnalyticsSink Analytics => Host.Analytics();

    public ScreenApp Use()
    {
        Engine.MakeCurrent();
        return this;
    }

    /// <summary>Loads <paramref name="scene"/> and steps until its controller has started.</summary>
    public ScreenApp Open(string scene)
    {
        Use();
        Host.Load(scene);
        return this;
    }

    /// <summary>Stores <paramref name="player"/> as the signed-in player.</summary>
    public User SignIn(User player)
    {
        Use();
        player.Save();
        return User.LoadCurrentUser()!;
    }

    public User? StoredPlayer
    {
        get
        {
            Use();
            return User.LoadCurrentUser();
        }
    }

    /// <summary>The one live component of type <typeparamref name="T"/>.</summary>
    public T Single<T>() where T : class => Assert.Single(Engine.FindComponents<T>());

    /// <summary>Steps frames until the condition holds; fails when the frame or time budget runs out first.</summary>
    public void Until(Func<bool> condition, string what)
    {
        Use();
        Host.StepUntil(condition, what: what);
    }

    /// <summary>Scrolls the named control into view, as a player would, and taps it.</summary>
    public void Tap(string name) => Tap(Host.Find<UiElement>(name));

    /// <summary>Scrolls <paramref name="control"/> into view in every scrolling list it sits in, then taps its middle.</summary>
    public void Tap(UiElement control)
    {
        Use();
        Engine.LayoutUi();
        for (var o = control.Parent; o is not null; o = o.Parent)
        {
            if (o is VerticalList { Scrollable: true } list)
            {
                list.ScrollIntoView(control);
            }
        }
        Host.TapAt(control.Bounds.Centre);
    }

    /// <summary>Taps the named input (scrolled into view), types <paramref name="text"/> and steps a frame.</summary>
    public void Type(string name, string text)
    {
        Tap(name);
        Engine.Input.TypeText(text);
        Host.Step();
    }

    /// <summary>Steps until a popup is open and fully shown, and returns the top one.</summary>
    public Alert WaitForPopup(string what = "a popup")
    {
        Until(() => Host.Popups().Count > 0, what);
        Host.SettlePopups();
        return Host.TopPopup();
    }

    /// <summary>Steps until <paramref name="scene"/> is on screen and started.</summary>
    public void WaitForScene(string scene)
    {
        Until(() => SceneName == scene && Engine.PendingSceneLoad is null, $"the scene \"{scene}\"");
        Host.Step();
    }

    /// <summary>Steps until the screen has no request out: the spinner is gone.</summary>
    public void WaitUntilIdle(string what = "the screen to be released") => Until(() => !Host.SpinnerShown(), what);

    public T Resolve<T>(Promise<T> promise)
    {
        Use();
        var settled = false;
        T value = default!;
        Exception? error = null;
        promise.Done(v => (value, settled) = (v, true), e => (error, settled) = (e, true));
        Until(() => settled, "a server call to settle");
        if (error is not null)
        {
            throw new Xunit.Sdk.XunitException("Expected a resolution, got a rejection: " + error.Message);
        }
        return value;
    }

    /// <summary>The names of the events logged so far, in order.</summary>
    public List<string> EventNames => Analytics.Events.Select(e => e.name).ToList();

    /// <summary>The last event of that name; fails when there is none.</summary>
    public AnalyticsEvent Event(string name) =>
        Analytics.Events.LastOrDefault(e => e.name == name) ?? throw new Xunit.Sdk.XunitException($"No event \"{name}\" among {string.Join(", ", EventNames)}.");

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// An address on loopback where nothing listens, so every call there is refused. The port stays bound (but never
/// listening) until the test process ends, so no server started by a test running alongside can take it.
/// </summary>
public static class ClosedPort
{
    private static readonly List<System.Net.Sockets.Socket> Held = new();

    public static string BaseUrl()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        lock (Held)
        {
            Held.Add(socket);
        }
        return $"http://127.0.0.1:{((System.Net.IPEndPoint)socket.LocalEndPoint!).Port}/";
    }
}
