using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Ui;

/// <summary>A headless app whose scene "Widgets" holds one widget under the root canvas, signed in as player 1.</summary>
public sealed class WidgetStage : IDisposable
{
    public const string SceneName = "Widgets";

    public WidgetStage(Func<GameObject> build, int playerId = MatchBuilder.User1Id, string? hostname = null)
    {
        Host = HeadlessApp.Start(e =>
        {
            if (hostname is not null)
            {
                URLBuilder.hostname = hostname;
            }
            e.RegisterScene(SceneName, scene => scene.Add(new Canvas
            {
                Name = "Canvas",
                Tag = Alert.RootCanvasTag,
                Children = { new VerticalList { Name = "Stage", Anchor = Anchor.Inset(24), Scrollable = true, Children = { build() } } },
            }));
        });
        new UserBuilder(playerId).Build().Save();
        Host.Load(SceneName);
    }

    public HeadlessHost Host { get; }

    public T Single<T>() where T : class => Assert.Single(Host.Engine.FindComponents<T>());

    /// <summary>Taps the middle of <paramref name="control"/> as a player would, after laying the screen out.</summary>
    public void Tap(UiElement control)
    {
        Host.Engine.LayoutUi();
        Host.TapAt(control.Bounds.Centre);
    }

    public void Dispose() => Host.Dispose();
}
