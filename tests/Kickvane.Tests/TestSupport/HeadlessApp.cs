using Kickvane.Engine;

namespace Kickvane.Tests.TestSupport;

/// <summary>
/// A headless host set up as the app: every scene, the UI templates, the English language files, and a
/// recording analytics sink; with what the screens show (open popups, the spinner) at hand.
/// </summary>
public static class HeadlessApp
{
    /// <summary>
    /// A plain screen for tests of the common services: the root canvas holding a screen's main control group,
    /// with the screen conventions and nothing else.
    /// </summary>
    public const string StageScene = "Stage";

    /// <summary>A host of the app; <paramref name="configure"/> runs after the app's own set-up.</summary>
    public static HeadlessHost Start(Action<GameEngine>? configure = null, string? scene = null)
    {
        var host = new HeadlessHost(e =>
        {
            KickvaneApp.Configure(e);
            if (scene == StageScene)
            {
                e.RegisterScene(StageScene, stage => PlaceholderScene.Build(stage, "Stage"));
            }
            e.Services.Set<IAnalyticsSink>(new RecordingAnalyticsSink());
            configure?.Invoke(e);
        });
        if (scene is not null)
        {
            host.Load(scene);
        }
        return host;
    }

    /// <summary>The analytics events the app logged so far.</summary>
    public static RecordingAnalyticsSink Analytics(this HeadlessHost host) =>
        host.Engine.Services.Get<IAnalyticsSink>() as RecordingAnalyticsSink
        ?? throw new InvalidOperationException("This host records no analytics.");

    /// <summary>The popups open now, bottom to top.</summary>
    public static List<Alert> Popups(this HeadlessHost host) => host.Engine.FindComponents<Alert>();

    /// <summary>The top popup; fails when none is open.</summary>
    public static Alert TopPopup(this HeadlessHost host) =>
        host.Popups().LastOrDefault() ?? throw new InvalidOperationException("No popup is open.");

    /// <summary>Taps the popup button with the label <paramref name="label"/> on the top popup.</summary>
    public static void TapPopupButton(this HeadlessHost host, string label)
    {
        var button = host.TopPopup().Buttons.FirstOrDefault(b => b.LabelText == label)
            ?? throw new InvalidOperationException($"The top popup has no button \"{label}\".");
        host.TapAt(button.Bounds.Centre);
    }

    /// <summary>Steps until no popup is fading: every open popup is fully shown.</summary>
    public static void SettlePopups(this HeadlessHost host, int frameBudget = 60) =>
        host.StepUntil(() => host.Popups().All(p => !p.animator.IsAnimating), frameBudget, "popups to finish fading");

    public static bool SpinnerShown(this HeadlessHost host) => host.Engine.FindWithTag(LoadingSpinner.Tag) is not null;
}
