using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Scenes;

public class SceneRegistryTests
{
    private static readonly string[] Names =
        ["LoginFacebook", "Login", "Register", "ForgotPassword", "Home", "Matches", "Friends", "KitManager", "Powerups", "Account", "Game", "Settings"];

    public static TheoryData<string> AllScenes => new(Names);

    [Fact]
    public void Exactly_the_scenes_of_the_app_are_registered()
    {
        using var host = HeadlessApp.Start();
        Assert.Equal(Names.Order(), host.Engine.SceneNames.Order());
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_scene_loads_with_a_tagged_root_canvas_and_a_screen_controller(string scene)
    {
        using var host = HeadlessApp.Start(scene: scene);
        Assert.Equal(scene, host.Engine.ActiveScene.Name);
        Assert.IsType<Canvas>(host.Engine.FindWithTag(Alert.RootCanvasTag), exactMatch: false);
        Assert.NotNull(host.Engine.FindComponents<ScreenController>().SingleOrDefault()?.canvasGroup);
        Assert.Empty(host.Errors);
    }
}
