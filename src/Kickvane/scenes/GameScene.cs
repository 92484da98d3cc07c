using com.vastmere.kickvane.controllers;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// Builds the scene "Game", the match screen: the 3D match under the play controls, the powerup menu, the
/// three tutorial overlays, the full-time view and the coordinator with the presentation's machines. Each
/// view builds its own controls; this places them and hands them to the coordinator and the presentation.
/// </summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        var world = new MatchWorld();
        var hud = new MatchHud();
        var powerups = new PowerupMenu();
        var fullTime = new FullTimeView();
        TutorialOverlay[] tutorials = [new(1), new(2), new(3)];
        var screen = new MatchScreen { canvasGroup = hud.Root };
        var waiting = new WaitingPanel();
        waiting.MainMenuTapped += () => screen.LoadScene(SceneNames.Home);
        var controller = new GameController
        {
            playerMaterials = KitLook.Shirts(),
            playerFadeMaterials = KitLook.FadedShirts(),
            arrowMaterials = KitLook.Arrows(),
            backgroundColor = KitLook.ScoreboardBackgrounds(),
            foregroudColor = KitLook.ScoreboardTexts(),
            tutorial1 = tutorials[0].Root,
            tutorial2 = tutorials[1].Root,
            tutorial3 = tutorials[2].Root,
            fullTimePanel = fullTime.Panel,
            powerupObjects = fullTime.PowerupObjects,
        };
        var presenter = new MatchPresenter(controller, world, hud, powerups, fullTime, tutorials, waiting);

        scene.Add(world.Root);
        scene.Add(new Canvas
        {
            Name = "Canvas",
            Tag = Alert.RootCanvasTag,
            Components = { screen },
            Children = { hud.Root, powerups.Root, tutorials[0].Root, tutorials[1].Root, tutorials[2].Root, fullTime.Root, waiting.Root },
        });

        // The machines sit on the coordinator's own object, ahead of it, so it finds "Defend" when it starts.
        scene.Add(new GameObject("GameController")
        {
            Components =
            {
                presenter.MatchMachine,
                presenter.AttackMachine,
                presenter.DefendMachine,
                presenter.ReplayMachine,
                presenter.TutorialMachine,
                controller,
                presenter,
            },
        });
    }
}

/// <summary>The match screen's conventions: its main control group for locking and leaving the screen.</summary>
public sealed class MatchScreen : ScreenController
{
}
