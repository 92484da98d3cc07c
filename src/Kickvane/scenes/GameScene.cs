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
    private static readonly Colour Card = new(0.06f, 0.08f, 0.12f, 0.97f);

    public static void Build(Scene scene)
    {
        var world = new MatchWorld();
        var hud = new MatchHud();
        var powerups = new PowerupMenu();
        var fullTime = new FullTimeView();
        TutorialOverlay[] tutorials = [new(1), new(2), new(3)];
        var screen = new MatchScreen { canvasGroup = hud.Root };
        var waiting = WaitingPanel(() => screen.LoadScene(SceneNames.Home));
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
            Children = { hud.Root, powerups.Root, tutorials[0].Root, tutorials[1].Root, tutorials[2].Root, fullTime.Root, waiting },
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

    /// <summary>Shown when the match is not the player's to play now.</summary>
    private static ControlGroup WaitingPanel(Action mainMenu) => new()
    {
        Name = "WaitingPanel",
        Active = false,
        Modal = true,
        Children =
        {
            new Image { Name = "WaitingShade", Colour = new Colour(0, 0, 0, 0.5f) },
            new Image
            {
                Name = "WaitingCard",
                Anchor = Anchor.Centre(620, 380),
                Colour = Card,
                Shape = ImageShape.Rounded,
                CornerRadius = 30,
                RaycastTarget = false,
                Children =
                {
                    new Text { Name = "WaitingTitle", Value = Localized.GetString("match.waiting.title"), Anchor = Anchor.Band(30, 60, 30, 30), FontSize = 40, Bold = true, Colour = Colour.White },
                    new Text { Name = "WaitingBody", Value = Localized.GetString("match.waiting.body"), Anchor = Anchor.Band(100, 140, 36, 36), FontSize = 28, Colour = MatchHud.SoftWhite },
                    new Button
                    {
                        Name = "WaitingMainMenu",
                        Anchor = Anchor.BandFromBottom(30, 84, 110, 110),
                        Colour = Colour.White,
                        CornerRadius = 22,
                        Children = { new Text { Name = "Label", Value = GameController.MainMenuText, FontSize = 32, Bold = true, Colour = Theme.Ink } },
                        OnClick = { mainMenu },
                    },
                },
            },
        },
    };
}

/// <summary>The match screen's conventions: its main control group for locking and leaving the screen.</summary>
public sealed class MatchScreen : ScreenController
{
}
