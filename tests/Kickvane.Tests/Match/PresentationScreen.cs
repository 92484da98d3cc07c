using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Randomness;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Presentation;

/// <summary>
/// The real match screen, headless, driven as a player drives it: by tapping the controls it shows, found by
/// name, and stepping frames with a budget until what he waits for is on screen.
/// </summary>
public sealed class PresentationScreen : IServerClient, IDisposable
{
    /// <summary>How long a server call may take before a wait for it fails.</summary>
    public static readonly TimeSpan ServerBudget = TimeSpan.FromSeconds(20);

    public PresentationScreen(int seed = 1, string? hostname = null, IRandomSource? random = null)
    {
        Host = new HeadlessHost(
            e =>
            {
                KickvaneApp.Configure(e);
                e.Services.Set<IAnalyticsSink>(new RecordingAnalyticsSink());
            },
            seed: seed,
            random: random);
        if (hostname is not null)
        {
            URLBuilder.hostname = hostname;
        }
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public GameController Controller => Assert.Single(Engine.FindComponents<GameController>());

    public MatchPresenter Presenter => Assert.Single(Engine.FindComponents<MatchPresenter>());

    public MatchHud Hud => Assert.Single(Engine.FindComponents<MatchHud>());

    public MatchWorld World => Assert.Single(Engine.FindComponents<MatchWorld>());

    public Match Match => Controller.match;

    public List<string> Events => Host.Analytics().Events.Select(e => e.name).ToList();

    /// <summary>The full-time view is on screen.</summary>
    public bool AtFullTime => Host.TryFind<ControlGroup>("FullTimePanel") is not null;

    /// <summary>A choice button the player can tap now, or none while no move is asked for.</summary>
    public Button? ChoiceOnOffer(int choice) =>
        Host.TryFind<Button>($"Choice{choice}") is { CanBeClicked: true } b ? b : null;

    public bool ChoicesOnOffer => Enumerable.Range(0, 3).Any(i => ChoiceOnOffer(i) is not null);

    public string SceneName => Engine.ActiveScene.Name;

    /// <summary>Stores <paramref name="player"/> as the signed-in player, who has seen the tutorial unless told otherwise.</summary>
    public PresentationScreen SignIn(User player, bool seenTutorial = true)
    {
        Engine.MakeCurrent();
        player.Save();
        player.hasSeenTutorial = seenTutorial;
        return this;
    }

    /// <summary>Which tutorial overlay is on screen, 1 to 3, or 0 for none.</summary>
    public int TutorialShown => Enumerable.Range(1, 3).FirstOrDefault(i => Host.TryFind<ControlGroup>($"Tutorial{i}") is not null);

    /// <summary>Opens a practice match as the desktop app's practice flag does, and steps until the screen is up.</summary>
    public PresentationScreen OpenPractice(bool? tutorial = null)
    {
        Engine.MakeCurrent();
        PracticeMatch.Open(tutorial);
        Host.StepUntil(() => Engine.ActiveScene.Name == SceneNames.Game && Engine.PendingSceneLoad is null, 5, "the match screen");
        Host.Step();
        return this;
    }

    /// <summary>Opens the match screen on <paramref name="match"/> through the carrier, as the home screen does.</summary>
    public PresentationScreen Open(Match match, bool practice = false, bool tutorial = false)
    {
        Engine.MakeCurrent();
        var carrier = SelectedMatch.FindOrCreate();
        carrier.selectedMatch = match;
        carrier.practise = practice;
        carrier.tutorial = tutorial;
        Host.Load(SceneNames.Game);
        return this;
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds. Frames count against <paramref name="frameBudget"/>, except
    /// those spent waiting on a server reply: that wait is bounded by <see cref="ServerBudget"/>.
    /// </summary>
    public void Until(Func<bool> condition, string what, int frameBudget = 3000)
    {
        Engine.MakeCurrent();
        Host.StepUntil(condition, frameBudget, what, ServerBudget);
    }

    /// <summary>Steps until <paramref name="promise"/> settles and returns its value; fails on a rejection.</summary>
    public T Resolve<T>(Promise<T> promise)
    {
        Engine.MakeCurrent();
        var settled = false;
        T value = default!;
        Exception? error = null;
        promise.Done(v => (value, settled) = (v, true), e => (error, settled) = (e, true));
        Host.StepUntil(() => settled, what: "a server call to settle", timeBudget: ServerBudget);
        return error is null ? value : throw new Xunit.Sdk.XunitException("Expected a resolution, got a rejection: " + error.Message);
    }

    /// <summary>Steps until a move is asked for (or <paramref name="stop"/> holds), closing tutorial overlays and alerts on the way.</summary>
    public void UntilChoices(int frameBudget = 1200, Func<bool>? stop = null) =>
        Until(() => ClearOverlays() || ChoicesOnOffer || (stop?.Invoke() ?? false), "a move to be asked for", frameBudget);

    /// <summary>Taps choice <paramref name="choice"/> once it is on offer.</summary>
    public void Choose(int choice)
    {
        UntilChoices();
        Host.Tap($"Choice{choice}");
    }

    /// <summary>
    /// Plays on, tapping a choice from <paramref name="pick"/> whenever one is asked for, until the full-time view
    /// is up. Returns the number of moves played.
    /// </summary>
    public int PlayToFullTime(Func<int> pick, int frameBudget = 40_000)
    {
        var moves = 0;
        for (var frame = 0; frame < frameBudget; frame++)
        {
            if (AtFullTime)
            {
                return moves;
            }
            if (ClearOverlays())
            {
                continue;
            }
            var choice = pick();
            if (ChoiceOnOffer(choice) is not null)
            {
                Host.Tap($"Choice{choice}");
                moves++;
                continue;
            }
            Host.Step();
        }
        throw new TimeoutException($"The full-time view did not come within {frameBudget} frames ({moves} moves played).");
    }

    /// <summary>Taps away whatever covers the match: the tutorial's "Next" and an alert's "OK". True when it tapped.</summary>
    private bool ClearOverlays()
    {
        for (var step = 1; step <= 3; step++)
        {
            if (Host.TryFind<Button>($"Tutorial{step}Next") is { CanBeClicked: true })
            {
                Host.Tap($"Tutorial{step}Next");
                return true;
            }
        }
        if (Host.Popups().LastOrDefault() is { } popup)
        {
            Host.SettlePopups();
            if (!popup.IsDestroyed && popup.Buttons.Any(b => b.LabelText == "OK"))
            {
                Host.TapPopupButton("OK");
                Host.StepUntil(() => popup.IsDestroyed, 120, "the alert to close");
                return true;
            }
        }
        return false;
    }

    public void Dispose() => Host.Dispose();
}
