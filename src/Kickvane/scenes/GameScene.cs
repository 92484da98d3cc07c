using com.vastmere.kickvane.controllers;
using Kickvane.Engine;

/// <summary>
/// Builds the scene "Game", the match screen: the 3D match under the play controls, the powerup menu, the
/// three tutorial overlays, the full-time view and the coordinator with the presentation's machines.
/// </summary>
public static partial class GameScene
{
    public static void Build(Scene scene)
    {
        var presenter = new MatchPresenter();
        var controller = new GameController
        {
            playerMaterials = KitLook.Shirts(),
            playerFadeMaterials = KitLook.FadedShirts(),
            arrowMaterials = KitLook.Arrows(),
            backgroundColor = KitLook.ScoreboardBackgrounds(),
            foregroudColor = KitLook.ScoreboardTexts(),
        };
        var screen = new MatchScreen();
        var hud = Hud(presenter, out var player1Picture, out var player2Picture);
        var powerupPanel = PowerupPanel(presenter);
        var fullTime = FullTimePanel(presenter, controller, out var fullTimePanel, out var powerupObjects);
        var waiting = WaitingPanel(() => screen.LoadScene(SceneNames.Home));
        var tutorials = new[] { TutorialOverlay(1, presenter), TutorialOverlay(2, presenter), TutorialOverlay(3, presenter) };

        controller.tutorial1 = tutorials[0];
        controller.tutorial2 = tutorials[1];
        controller.tutorial3 = tutorials[2];
        controller.fullTimePanel = fullTimePanel;
        controller.powerupObjects = powerupObjects;
        screen.canvasGroup = hud;

        scene.Add(World(out var world));
        scene.Add(new Canvas
        {
            Name = "Canvas",
            Tag = Alert.RootCanvasTag,
            Components = { screen },
            Children = { hud, powerupPanel, tutorials[0], tutorials[1], tutorials[2], fullTime, waiting },
        });

        presenter.controller = controller;
        presenter.world = world;
        presenter.hud = hud.GetComponent<MatchHud>()!;
        presenter.powerups = powerupPanel.GetComponent<PowerupMenu>()!;
        presenter.fullTime = fullTime.GetComponent<FullTimeView>()!;
        presenter.waitingPanel = waiting;
        presenter.screenGroup = hud;
        presenter.player1Picture = player1Picture;
        presenter.player2Picture = player2Picture;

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
