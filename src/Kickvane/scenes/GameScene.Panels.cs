/*
 * Builds the match screen's modal panels as trees of controls: the powerup menu, the tutorial
 * overlays, the full-time view and the waiting panel. Builders return a ControlGroup that is not
 * yet attached to a scene, and FullTimePanel also hands back its MatchPanel and powerup objects
 * through out parameters. The tutorial, full-time and waiting panels start inactive; the powerup
 * panel leaves Active at its default. Rows and unlock objects are made from
 * PowerupManager.powerups at build time, so a powerup that joins the list later gets neither.
 * Texts that depend on the match are created without a value, under fixed names, and clicks wired
 * here go to the presenter, the controller or an action passed in.
 */
using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

public static partial class GameScene
{
    /// <summary>
    /// Nearly opaque backing shared by the powerup, full-time and waiting cards, so a change here
    /// shows on all three.
    /// </summary>
    private static readonly Colour Card = new(0.06f, 0.08f, 0.12f, 0.97f);
    /// <summary>
    /// White at 6% opacity, so a row takes its tint from the card behind it; on a light card it
    /// would hardly show.
    /// </summary>
    private static readonly Colour RowBack = new(1, 1, 1, 0.06f);
    /// <summary>
    /// The empty part of a level bar. It is more opaque than RowBack, yet faint enough for the
    /// coloured fill to stand out against it.
    /// </summary>
    private static readonly Colour BarBack = new(1, 1, 1, 0.14f);
    /// <summary>
    /// The disc colours tell attacking powerups from defending ones. The menu rows and the
    /// full-time unlock objects both choose by p.attacking, so a powerup keeps its colour in the
    /// two views.
    /// </summary>
    private static readonly Colour AttackDisc = Colour.FromHex("#FF8A3D");
    private static readonly Colour DefenceDisc = Colour.FromHex("#3DC2FF");

    /// <summary>
    /// Distance from the top of one powerup row to the top of the next. The row itself is drawn 8
    /// shorter, 76 high, and the difference is the gap between rows.
    /// </summary>
    private const float PowerupRowHeight = 84;

    /// <summary>The powerup menu: every powerup with its standing, its cost and a play button, and the meter.</summary>
    private static ControlGroup PowerupPanel(MatchPresenter presenter)
    {
        // The card is inset 20 at the sides and 96 at top and bottom. The title ends at 74 and the
        // power text at 110, which leaves 12 before the first row at 122. The close button is
        // measured from the bottom edge and fills 20 to 90, so its place does not depend on the
        // number of rows.
        var card = new Image
        {
            Name = "PowerupCard",
            Anchor = Anchor.Inset(20, 96, 20, 96),
            Colour = Card,
            Shape = ImageShape.Rounded,
            CornerRadius = 28,
            Children =
            {
                new Text { Name = "PowerupsTitle", Value = Localized.GetString("match.powerups.title"), Anchor = Anchor.Band(18, 56), FontSize = 40, Bold = true, Colour = Colour.White },
                new Text { Name = "PanelPower", Anchor = Anchor.Band(74, 36), FontSize = 26, Bold = true, Colour = MatchHud.Highlight },
                new Button
                {
                    Name = "ClosePowerups",
                    Anchor = Anchor.BandFromBottom(20, 70, 180, 180),
                    Colour = Colour.White,
                    CornerRadius = 20,
                    Children = { new Text { Name = "Label", Value = Localized.GetString("match.powerups.close"), FontSize = 28, Bold = true, Colour = Theme.Ink } },
                },
            },
        };
        foreach (var p in PowerupManager.powerups)
        {
            // The row's place comes from the id, not from the position in the list: id 1 lies at
            // 122, id 2 at 206 and id 3 at 290. Ids therefore have to run from 1 without gaps or
            // repeats. A missing id leaves an empty slot, and a repeated one puts two rows on top
            // of each other.
            card.Children.Add(PowerupRow(p, 122 + (p.id - 1) * PowerupRowHeight));
        }
        // The shade comes before the card among the children, and it sets no anchor of its own,
        // unlike the card. PowerupMenu is a component of this group, so the rows it belongs with
        // are its descendants.
        return new ControlGroup
        {
            Name = "PowerupPanel",
            Modal = true,
            Components = { new PowerupMenu() },
            Children =
            {
                new Image { Name = "PowerupShade", Colour = Theme.Shade },
                card,
            },
        };
    }

    /// <summary>
    /// Lays out one row, 76 high. The disc and its initials share the same 48 by 48 box, with 14
    /// above and below (14 + 48 + 14 = 76), so the letters lie over the disc. The play button
    /// covers 134 to 12 from the right edge, and the state text ends at 148, which keeps 14 between
    /// them. Info and state get no value here. Names end in the powerup's id, which keeps the
    /// controls of different rows distinct.
    /// </summary>
    private static Image PowerupRow(Powerup p, float top) => new()
    {
        Name = $"PowerupRow{p.id}",
        Anchor = Anchor.Band(top, PowerupRowHeight - 8, 16, 16),
        Colour = RowBack,
        Shape = ImageShape.Rounded,
        CornerRadius = 14,
        RaycastTarget = false,
        Children =
        {
            new Image { Name = $"PowerupDisc{p.id}", Anchor = Anchor.At(12, 14, 48, 48), Shape = ImageShape.Circle, Colour = p.attacking ? AttackDisc : DefenceDisc, RaycastTarget = false },
            new Text { Name = $"PowerupInitials{p.id}", Value = Initials(p.name), Anchor = Anchor.At(12, 14, 48, 48), FontSize = 20, Bold = true, Colour = Colour.White },
            new Text { Name = $"PowerupName{p.id}", Value = p.name ?? "", Anchor = Anchor.At(74, 6, 300, 36), FontSize = 28, Bold = true, Colour = Colour.White, Align = TextAlign.Start, Wrap = false },
            new Text { Name = $"PowerupInfo{p.id}", Anchor = Anchor.At(74, 42, 300, 28), FontSize = 20, Colour = Theme.Muted, Align = TextAlign.Start, Wrap = false },
            new Text { Name = $"PowerupState{p.id}", Anchor = new Anchor(new(0.5f, 0), new(1, 1), new(0, 0), new(-148, 0)), FontSize = 21, Bold = true, Align = TextAlign.End },
            new Button
            {
                Name = $"PowerupPlay{p.id}",
                Anchor = new Anchor(new(1, 0.5f), new(1, 0.5f), new(-134, -26), new(-12, 26)),
                Colour = MatchHud.Highlight,
                CornerRadius = 14,
                Children = { new Text { Name = "Label", Value = Localized.GetString("match.powerup.play"), FontSize = 26, Bold = true, Colour = Theme.Ink } },
            },
        },
    };

    /// <summary>
    /// Takes the first letter of every word in upper case, so "long  shot" gives "LS". Removing
    /// empty entries matters: a double or leading space would otherwise yield an empty word, and
    /// w[0] would throw. A null or blank name gives an empty string. The length is not capped, so a
    /// name of four words gives four letters in the same disc.
    /// </summary>
    private static string Initials(string? name) =>
        string.Concat((name ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0])));

    /// <summary>One tutorial overlay: a shade, a card with the step, a title, the text and a button to go on.</summary>
    private static ControlGroup TutorialOverlay(int step, MatchPresenter presenter) => new()
    {
        Name = $"Tutorial{step}",
        Active = false,
        Modal = true,
        Children =
        {
            new Image { Name = $"Tutorial{step}Shade", Colour = new Colour(0, 0, 0, 0.5f) },
            new Image
            {
                Name = $"Tutorial{step}Card",
                Anchor = step == 2 ? Anchor.Band(300, 420, 28, 28) : Anchor.BandFromBottom(40, 420, 28, 28),
                Colour = Theme.Paper,
                Shape = ImageShape.Rounded,
                CornerRadius = 30,
                RaycastTarget = false,
                Children =
                {
                    new Text { Name = $"Tutorial{step}Step", Value = $"{step} / 3", Anchor = Anchor.Band(26, 30), FontSize = 24, Bold = true, Colour = Theme.Accent },
                    new Text { Name = $"Tutorial{step}Title", Value = Localized.GetString($"match.tutorial{step}.title"), Anchor = Anchor.Band(60, 60, 30, 30), FontSize = 42, Bold = true, Colour = Theme.Ink },
                    new Text { Name = $"Tutorial{step}Body", Value = Localized.GetString($"match.tutorial{step}.body"), Anchor = Anchor.Band(128, 170, 36, 36), FontSize = 28, Colour = Theme.Ink, VerticalAlign = TextAlign.Start },
                    new Button
                    {
                        Name = $"Tutorial{step}Next",
                        Anchor = Anchor.BandFromBottom(30, 86, 120, 120),
                        Colour = Theme.Accent,
                        CornerRadius = 22,
                        IsDefault = true,
                        Children = { new Text { Name = "Label", Value = Localized.GetString(step == 3 ? "match.tutorial.play" : "match.tutorial.next"), FontSize = 32, Bold = true, Colour = Colour.White } },
                        OnClick = { presenter.TutorialNext },
                    },
                },
            },
        },
    };

    /// <summary>
    /// The full-time view: the result, the match row of the coordinator's panel, the experience earned, the
    /// level before and after with their bars, the powerup unlocked, and the three actions. The whole view is
    /// the panel's control group, so the actions lock together while one of them waits for the server.
    /// </summary>
    private static ControlGroup FullTimePanel(MatchPresenter presenter, GameController controller, out MatchPanel panel, out List<GameObject> powerupObjects)
    {
        // This list holds the finished match. Its 112 of height takes one row of 110; a second row
        // would not fit before the experience text, which starts at 344.
        var rows = new VerticalList { Name = "FullTimeMatches", Anchor = Anchor.Band(212, 112, 24, 24), Spacing = 0 };
        // The template is the method itself, not a finished row, so each call of it produces a new
        // row with its own controls.
        panel = new MatchPanel { matchList = rows, rowTemplate = FullTimeRow };
        // ToList is needed because the same instances go to the caller and into the unlock card. A
        // lazy query would run PowerupObject again on each pass, and the caller would then hold
        // objects that are not on the screen. The order is that of PowerupManager.powerups.
        powerupObjects = PowerupManager.powerups.Select(PowerupObject).ToList();
        // The card covers 652 to 862 from the top of the full-time card. The NextUnlock text at
        // 664 to 734 lies in the same space, so the two overprint if both have something to show.
        var unlock = new UiElement
        {
            Name = "UnlockCard",
            Anchor = Anchor.Band(652, 210, 28, 28),
            Children =
            {
                new Image { Name = "UnlockBack", Colour = new Colour(1, 0.82f, 0.25f, 0.14f), Shape = ImageShape.Rounded, CornerRadius = 22, RaycastTarget = false },
                new Text { Name = "UnlockTitle", Anchor = Anchor.Band(12, 38), FontSize = 28, Bold = true, Colour = MatchHud.Highlight },
            },
        };
        // The powerup objects are stacked in one place, each inactive. Showing a second without
        // hiding the first would draw them over each other. Their top inset of 54 clears the
        // unlock title, which ends at 50.
        foreach (var o in powerupObjects)
        {
            unlock.Children.Add(o);
        }
        // Made ahead of the tree because two owners need the same instance: the panel component,
        // through its title field, and the card, as a child.
        var title = new Text { Name = "FullTimeTitle", Value = Localized.GetString("match.banner.fulltime"), Anchor = Anchor.Band(26, 40), FontSize = 28, Bold = true, Colour = Theme.Muted };
        panel.title = title;
        // The card is filled from both ends. Results, experience, levels and the unlock card are
        // measured from the top and end at 862; the three actions are measured from the bottom and
        // reach up to 212 + 84 = 296. The card must therefore be at least 1158 high, and its
        // parent 1250 with the insets of 56 and 36, before the two halves stop overlapping.
        // Anything added in the middle raises that minimum.
        return new ControlGroup
        {
            Name = "FullTimePanel",
            Active = false,
            Modal = true,
            Components = { panel, new FullTimeView() },
            Children =
            {
                new Image { Name = "FullTimeShade", Colour = new Colour(0, 0, 0, 0.55f) },
                new Image
                {
                    Name = "FullTimeCard",
                    Anchor = Anchor.Inset(24, 56, 24, 36),
                    Colour = Card,
                    Shape = ImageShape.Rounded,
                    CornerRadius = 32,
                    RaycastTarget = false,
                    Children =
                    {
                        title,
                        new Text { Name = "ResultTitle", Anchor = Anchor.Band(66, 96), FontSize = 76, Bold = true, Wrap = false },
                        new Text { Name = "ResultSub", Anchor = Anchor.Band(162, 40, 24, 24), FontSize = 24, Colour = Theme.Muted },
                        rows,
                        new Text { Name = "XpEarned", Anchor = Anchor.Band(344, 72), FontSize = 60, Bold = true, Colour = MatchHud.Highlight },
                        new Text { Name = "XpBreakdown", Anchor = Anchor.Band(416, 40, 24, 24), FontSize = 22, Colour = SoftWhite },
                        new Text { Name = "LevelBeforeLabel", Anchor = Anchor.Band(478, 34, 36, 36), FontSize = 24, Bold = true, Colour = SoftWhite, Align = TextAlign.Start },
                        Bar("LevelBefore", 516, 20, Theme.Muted),
                        new Text { Name = "LevelAfterLabel", Anchor = Anchor.Band(560, 36, 36, 36), FontSize = 28, Bold = true, Colour = Colour.White, Align = TextAlign.Start },
                        Bar("LevelAfter", 600, 30, MatchHud.Highlight),
                        unlock,
                        new Text { Name = "NextUnlock", Anchor = Anchor.Band(664, 70, 40, 40), FontSize = 24, Colour = Theme.Muted },
                        ActionButton("RematchButton", "match.fulltime.rematch", 212, MatchHud.Highlight, Theme.Ink, presenter.Rematch),
                        ActionButton("AddFriendButton", "match.fulltime.addfriend", 116, Colour.White, Theme.Ink, controller.AddFriend),
                        ActionButton("MainMenuButton", "match.fulltime.mainmenu", 24, new Colour(1, 1, 1, 0.14f), Colour.White, controller.EndMatch),
                    },
                },
            },
        };
    }

    /// <summary>The finished match as the full-time view lists it: both scoreboard names either side of the score.</summary>
    private static GameObject FullTimeRow()
    {
        // The names take 4% to 40% and 60% to 96% of the row's width, on either side of the score
        // frame, which fills the 20% between them. Widening one of the three means narrowing a
        // neighbour.
        var name1 = new Text { Name = "User1Name", Anchor = Anchor.Relative(0.04f, 0, 0.4f, 1), FontSize = 34, Bold = true, Colour = Colour.White };
        var name2 = new Text { Name = "User2Name", Anchor = Anchor.Relative(0.6f, 0, 0.96f, 1), FontSize = 34, Bold = true, Colour = Colour.White };
        // Both pictures start inactive and are handed to RevealPictures below. With a row height
        // of 110, the 76 high picture has 17 above and below.
        var image1 = new Picture { Name = "User1Image", Anchor = Anchor.At(14, 17, 76, 76), Shape = ImageShape.Circle, Active = false };
        // The mirror image of User1Image: anchored to the right edge, it spans 90 to 14 from that
        // edge and 17 to 93 from the top, again 76 by 76.
        var image2 = new Picture { Name = "User2Image", Anchor = new Anchor(new(1, 0), new(1, 0), new(-90, 17), new(-14, 93)), Shape = ImageShape.Circle, Active = false };
        // Sets no anchor, since it is placed as the child of ScoreFrame, and that frame decides
        // where the score stands.
        var score = new Text { Name = "Scoreboard", FontSize = 46, Bold = true, Colour = Theme.Ink };
        // MatchItem receives the same control instances that are placed as children. A control
        // replaced in the tree has to be replaced in the component too, or the component would
        // write to one that is not displayed.
        return new Image
        {
            Name = "FullTimeRow",
            LayoutHeight = 110,
            Colour = RowBack,
            Shape = ImageShape.Rounded,
            CornerRadius = 20,
            RaycastTarget = false,
            Children =
            {
                image1,
                name1,
                new Image { Name = "ScoreFrame", Anchor = Anchor.Relative(0.4f, 0.14f, 0.6f, 0.86f), Colour = Colour.White, Shape = ImageShape.Rounded, CornerRadius = 16, RaycastTarget = false, Children = { score } },
                name2,
                image2,
            },
            Components =
            {
                new MatchItem { user1_name = name1, user2_name = name2, user1_image = image1, user2_image = image2, scoreboard = score },
                new RevealPictures(image1, image2),
            },
        };
    }

    /// <summary>
    /// Builds a track named after the bar with a fill inside it, such as LevelBeforeBar and
    /// LevelBeforeFill. The fill starts with its left and right anchors both at 0, so it has no
    /// width; moving the right one to 0.5 makes the bar half full. A corner radius of half the
    /// height, 10 for a bar of 20, rounds the ends completely.
    /// </summary>
    private static Image Bar(string name, float top, float height, Colour fill) => new()
    {
        Name = $"{name}Bar",
        Anchor = Anchor.Band(top, height, 36, 36),
        Colour = BarBack,
        Shape = ImageShape.Rounded,
        CornerRadius = height / 2,
        RaycastTarget = false,
        Children = { new Image { Name = $"{name}Fill", Anchor = Anchor.Relative(0, 0, 0, 1), Colour = fill, Shape = ImageShape.Rounded, CornerRadius = height / 2, RaycastTarget = false } },
    };

    /// <summary>
    /// The bottom value is the distance from the card's lower edge to the button's. At the fixed
    /// height of 84, the values 24, 116 and 212 that FullTimePanel passes leave gaps of 8 and 12
    /// between the buttons. The key is looked up once, when the button is built.
    /// </summary>
    private static Button ActionButton(string name, string key, float bottom, Colour colour, Colour text, Action click) => new()
    {
        Name = name,
        Anchor = Anchor.BandFromBottom(bottom, 84, 36, 36),
        Colour = colour,
        CornerRadius = 22,
        Children = { new Text { Name = "Label", Value = Localized.GetString(key), FontSize = 32, Bold = true, Colour = text } },
        OnClick = { click },
    };

    /// <summary>The display object of one powerup, as the full-time view shows the one a new level unlocks.</summary>
    private static GameObject PowerupObject(Powerup p) => new UiElement
    {
        Name = $"PowerupObject{p.id}",
        Active = false,
        Anchor = Anchor.Inset(16, 54, 16, 12),
        Children =
        {
            new Image { Name = "PowerupObjectDisc", Anchor = Anchor.At(0, 4, 132, 132), Shape = ImageShape.Circle, Colour = p.attacking ? AttackDisc : DefenceDisc, RaycastTarget = false },
            new Text { Name = "PowerupObjectInitials", Value = Initials(p.name), Anchor = Anchor.At(0, 4, 132, 132), FontSize = 48, Bold = true, Colour = Colour.White },
            new Text { Name = "PowerupObjectName", Value = p.name ?? "", Anchor = Anchor.Inset(150, 8, 0, 84), FontSize = 36, Bold = true, Colour = Colour.White, Align = TextAlign.Start },
            new Text { Name = "PowerupObjectAbout", Value = Localized.GetString($"match.powerup.about.{p.id}"), Anchor = Anchor.Inset(150, 56, 0, 0), FontSize = 22, Colour = SoftWhite, Align = TextAlign.Start, VerticalAlign = TextAlign.Start },
        },
    };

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
                    new Text { Name = "WaitingBody", Value = Localized.GetString("match.waiting.body"), Anchor = Anchor.Band(100, 140, 36, 36), FontSize = 28, Colour = SoftWhite },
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
