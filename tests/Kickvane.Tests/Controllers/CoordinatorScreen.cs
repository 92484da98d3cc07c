using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Storage;
using Kickvane.Tests.TestSupport;
using Colour = Kickvane.Engine.Colour;

namespace Kickvane.Tests.Controllers;

/// <summary>
/// A headless app whose "Game" scene is a small stand-in for the real one: the coordinator on an object with a
/// "Defend" and an "Attack" machine, a full-time panel, three tutorial overlays, kit lists whose entries are
/// named for their kit, and ten powerup objects. "Home" is an empty screen with a root canvas. Server calls go
/// to <see cref="URLBuilder.hostname"/>, and waiting for a reply is bounded by time, not frames.
/// </summary>
public sealed class CoordinatorScreen : IServerClient, IDisposable
{
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);

    public CoordinatorScreen(string? hostname = null, IKeyValueStore? store = null, Action<Scene>? extraGameObjects = null, Func<Match>? sceneMatch = null)
    {
        Host = new HeadlessHost(
            e =>
            {
                KickvaneApp.Configure(e);
                e.Services.Set<IAnalyticsSink>(new RecordingAnalyticsSink());
                e.RegisterScene(SceneNames.Game, scene =>
                {
                    BuildGame(scene, sceneMatch?.Invoke() ?? new Match());
                    extraGameObjects?.Invoke(scene);
                });
                e.RegisterScene(SceneNames.Home, BuildHome);
            },
            store);
        if (hostname is not null)
        {
            URLBuilder.hostname = hostname;
        }
        Host.Load(SceneNames.Home);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public string SceneName => Engine.ActiveScene.Name;

    /// <summary>The coordinator of the open match screen.</summary>
    public GameController Controller => Assert.Single(Engine.FindComponents<GameController>());

    public StateMachine Defend => Controller.GameObject.FindStateMachine(GameController.DefendMachineName)!;

    public StateMachine Attack => Controller.GameObject.FindStateMachine("Attack")!;

    public RecordingAnalyticsSink Analytics => Host.Analytics();

    public List<string> EventNames => Analytics.Events.Select(e => e.name).ToList();

    public SelectedMatch? Carrier => SelectedMatch.Find();

    /// <summary>Makes this screen's engine the one the game's static calls reach.</summary>
    public CoordinatorScreen Use()
    {
        Engine.MakeCurrent();
        return this;
    }

    /// <summary>Stores <paramref name="player"/> as the signed-in player.</summary>
    public CoordinatorScreen SignIn(User player)
    {
        Use();
        player.Save();
        return this;
    }

    /// <summary>Opens the match screen on <paramref name="match"/> as the home screen does: through the carrier.</summary>
    public GameController Open(Match match, bool practice = false, bool tutorial = false)
    {
        Use();
        var carrier = SelectedMatch.FindOrCreate();
        carrier.selectedMatch = match;
        carrier.practise = practice;
        carrier.tutorial = tutorial;
        Host.Load(SceneNames.Game);
        return Controller;
    }

    /// <summary>Steps frames until the condition holds; fails when the frame or the time budget runs out first.</summary>
    public void Until(Func<bool> condition, string what, int frameBudget = 3000)
    {
        Use();
        Host.StepUntil(condition, frameBudget, what, Budget);
    }

    /// <summary>Steps until <paramref name="promise"/> settles and returns its value; fails on a rejection.</summary>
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

    /// <summary>Steps until the spinner is gone: the flow in progress has ended.</summary>
    public void UntilSettled(string what) => Until(() => !Host.SpinnerShown() && Engine.PendingSceneLoad is null, what);

    /// <summary>The top popup once it is fully shown.</summary>
    public Alert Popup()
    {
        Until(() => Host.Popups().Count > 0, "a popup to open");
        Host.SettlePopups();
        return Host.TopPopup();
    }

    public static List<string> ButtonLabels(Alert popup) => popup.Buttons.Select(b => b.LabelText).ToList();

    /// <summary>Taps the top popup's button labelled <paramref name="label"/>, then steps until that popup has closed.</summary>
    public void TapPopupButton(string label)
    {
        var popup = Host.TopPopup();
        Host.TapPopupButton(label);
        Host.StepUntil(() => popup.IsDestroyed, 120, "the popup to close");
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Entry k - 1 of every kit list is made for the kit of value k and named for it.</summary>
    public static string KitName(int entry) => ((KitColour)(entry + 1)).ToString();

    public static Colour BackgroundOf(int entry) => new(0.1f * (entry + 1), 0, 0);

    public static Colour ForegroundOf(int entry) => new(0, 0.1f * (entry + 1), 0);

    private static void BuildHome(Scene scene) =>
        scene.Add(new Canvas { Name = "HomeCanvas", Tag = Alert.RootCanvasTag });

    private static void BuildGame(Scene scene, Match match)
    {
        var title = new Text { Name = "FullTimeTitle", Value = "FULL TIME" };
        var list = new VerticalList { Name = "FullTimeList", Children = { new Text { Name = "LeftOver", Value = "from the scene" } } };
        var panelObject = new ControlGroup
        {
            Name = "FullTimePanel",
            Active = false,
            Children =
            {
                title,
                list,
                new Button { Name = "RematchButton", Anchor = Anchor.At(0, 0, 100, 100) },
            },
        };
        var panel = new MatchPanel { title = title, matchList = list };
        panelObject.Components.Add(panel);

        var tutorials = new[] { 1, 2, 3 }.Select(i => new Image { Name = "Tutorial" + i, Active = false }).ToArray();
        var kits = Enumerable.Range(0, 6).ToList();
        var powerups = PowerupManager.powerups.Select(p => new GameObject("Powerup " + p.name)).ToList();

        var controller = new GameController
        {
            match = match,
            tutorial1 = tutorials[0],
            tutorial2 = tutorials[1],
            tutorial3 = tutorials[2],
            fullTimePanel = panel,
            playerMaterials = kits.Select(k => new Material { Name = KitName(k) }).ToList(),
            playerFadeMaterials = kits.Select(k => new Material { Name = KitName(k) + " faded" }).ToList(),
            arrowMaterials = kits.Select(k => new Material { Name = KitName(k) + " arrow" }).ToList(),
            backgroundColor = kits.Select(BackgroundOf).ToList(),
            foregroudColor = kits.Select(ForegroundOf).ToList(),
            powerupObjects = powerups,
        };
        var canvas = new Canvas { Name = "GameCanvas", Tag = Alert.RootCanvasTag, Children = { panelObject } };
        foreach (var t in tutorials)
        {
            canvas.Children.Add(t);
        }
        scene.Add(canvas);
        var holder = new GameObject("PowerupObjects");
        foreach (var p in powerups)
        {
            holder.Children.Add(p);
        }
        scene.Add(holder);
        scene.Add(new GameObject("Coordinator")
        {
            Components =
            {
                controller,
                new StateMachine(GameController.DefendMachineName) { States = { new MachineState("Waiting") } },
                new StateMachine("Attack") { States = { new MachineState("Waiting") } },
            },
        });
    }
}
