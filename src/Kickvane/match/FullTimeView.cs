using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// The full-time view around the coordinator's full-time panel: the result, the match row, the experience the
/// match earned, the level before and after with their progress bars, the powerup the new level unlocked, and
/// the three actions. It builds its controls and keeps them; the whole view is the panel's control group, so
/// the actions lock together while one of them waits for the server.
/// </summary>
public sealed class FullTimeView : Component
{
    public const float BarSeconds = 1.2f;

    public static readonly Colour Won = Colour.FromHex("#FFD23F");
    public static readonly Colour Drew = Colour.FromHex("#E6EAF2");
    public static readonly Colour Lost = Colour.FromHex("#FF8A8A");

    private static readonly Colour Card = new(0.06f, 0.08f, 0.12f, 0.97f);
    private static readonly Colour RowBack = new(1, 1, 1, 0.06f);
    private static readonly Colour BarBack = new(1, 1, 1, 0.14f);

    private readonly Text resultTitle = new() { Name = "ResultTitle", Anchor = Anchor.Band(66, 96), FontSize = 76, Bold = true, Wrap = false };
    private readonly Text resultSub = new() { Name = "ResultSub", Anchor = Anchor.Band(162, 40, 24, 24), FontSize = 24, Colour = Theme.Muted };
    private readonly Text xpEarned = new() { Name = "XpEarned", Anchor = Anchor.Band(344, 72), FontSize = 60, Bold = true, Colour = MatchHud.Highlight };
    private readonly Text xpBreakdown = new() { Name = "XpBreakdown", Anchor = Anchor.Band(416, 40, 24, 24), FontSize = 22, Colour = MatchHud.SoftWhite };
    private readonly Text levelBefore = new() { Name = "LevelBeforeLabel", Anchor = Anchor.Band(478, 34, 36, 36), FontSize = 24, Bold = true, Colour = MatchHud.SoftWhite, Align = TextAlign.Start };
    private readonly Image levelBeforeFill = Fill("LevelBefore", 20, Theme.Muted);
    private readonly Text levelAfter = new() { Name = "LevelAfterLabel", Anchor = Anchor.Band(560, 36, 36, 36), FontSize = 28, Bold = true, Colour = Colour.White, Align = TextAlign.Start };
    private readonly Image levelAfterFill = Fill("LevelAfter", 30, MatchHud.Highlight);
    private readonly Text unlockTitle = new() { Name = "UnlockTitle", Anchor = Anchor.Band(12, 38), FontSize = 28, Bold = true, Colour = MatchHud.Highlight };
    private readonly UiElement unlockCard;
    private readonly Text nextUnlock = new() { Name = "NextUnlock", Anchor = Anchor.Band(664, 70, 40, 40), FontSize = 24, Colour = Theme.Muted };
    private readonly Button rematch = ActionButton("RematchButton", "match.fulltime.rematch", 212, MatchHud.Highlight, Theme.Ink);
    private readonly Button addFriend = ActionButton("AddFriendButton", "match.fulltime.addfriend", 116, Colour.White, Theme.Ink);
    private readonly Button mainMenu = ActionButton("MainMenuButton", "match.fulltime.mainmenu", 24, new Colour(1, 1, 1, 0.14f), Colour.White);

    public FullTimeView()
    {
        var rows = new VerticalList { Name = "FullTimeMatches", Anchor = Anchor.Band(212, 112, 24, 24), Spacing = 0 };
        var title = new Text { Name = "FullTimeTitle", Value = Localized.GetString("match.banner.fulltime"), Anchor = Anchor.Band(26, 40), FontSize = 28, Bold = true, Colour = Theme.Muted };
        Panel = new MatchPanel { title = title, matchList = rows, rowTemplate = FullTimeRow };
        PowerupObjects = PowerupManager.powerups.Select(PowerupObject).ToList();
        unlockCard = new UiElement
        {
            Name = "UnlockCard",
            Anchor = Anchor.Band(652, 210, 28, 28),
            Children =
            {
                new Image { Name = "UnlockBack", Colour = new Colour(1, 0.82f, 0.25f, 0.14f), Shape = ImageShape.Rounded, CornerRadius = 22, RaycastTarget = false },
                unlockTitle,
            },
        };
        foreach (var o in PowerupObjects)
        {
            unlockCard.Children.Add(o);
        }
        rematch.OnClick.Add(() => RematchTapped?.Invoke());
        addFriend.OnClick.Add(() => AddFriendTapped?.Invoke());
        mainMenu.OnClick.Add(() => MainMenuTapped?.Invoke());
        rematch.IsDefault = true;
        mainMenu.IsCancel = true;
        KeyCap.Show(rematch, "Enter", ActionKeyPlace("Enter"));
        KeyCap.Add(addFriend, "F", [InputKey.F], ActionKeyPlace("F"));
        KeyCap.Show(mainMenu, "Esc", ActionKeyPlace("Esc"));
        Root = new ControlGroup
        {
            Name = "FullTimePanel",
            Active = false,
            Modal = true,
            Components = { Panel, this },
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
                        resultTitle,
                        resultSub,
                        rows,
                        xpEarned,
                        xpBreakdown,
                        levelBefore,
                        Bar("LevelBefore", 516, 20, levelBeforeFill),
                        levelAfter,
                        Bar("LevelAfter", 600, 30, levelAfterFill),
                        unlockCard,
                        nextUnlock,
                        rematch,
                        addFriend,
                        mainMenu,
                    },
                },
            },
        };
    }

    /// <summary>The view's own object: the scene puts it on the canvas.</summary>
    public ControlGroup Root { get; }

    /// <summary>The coordinator's full-time panel, which lists the finished match.</summary>
    public MatchPanel Panel { get; }

    /// <summary>Ten powerup display objects in catalogue order, as the coordinator hands them out by level.</summary>
    public List<GameObject> PowerupObjects { get; }

    /// <summary>The powerup display object shown as unlocked, or none.</summary>
    public GameObject? Unlocked { get; private set; }

    /// <summary>The first action: a rematch online, another match in practice.</summary>
    public event Action? RematchTapped;

    public event Action? AddFriendTapped;

    public event Action? MainMenuTapped;

    /// <summary>Fills the view from the coordinator's answers and animates the bars.</summary>
    /// <remarks>
    /// A practice match earns nothing: no server adds its award to the player's experience, so the level
    /// queries would take away points that were never given. The view then shows what the match would have
    /// been worth and the player's level as it stands.
    /// </remarks>
    public void Present(GameController c)
    {
        var practice = c.IsPractise();
        var (title, colour) = c.GameWon()
            ? ("match.fulltime.won", Won)
            : c.GameDrew() ? ("match.fulltime.drew", Drew) : ("match.fulltime.lost", Lost);
        resultTitle.Value = Localized.GetString(title);
        resultTitle.Colour = colour;
        resultSub.Value = Localized.GetString(practice ? "match.fulltime.practice" : "match.fulltime.online");

        var award = c.GetTotalXp();
        var goals = c.GoalsScored();
        xpEarned.Value = string.Format(Localized.GetString(practice ? "match.fulltime.xp.practice" : "match.fulltime.xp"), award);
        xpBreakdown.Value = Breakdown(goals, c.GameWon(), c.GameDrew());

        var after = c.GetCurrentLevel();
        var before = practice ? after : c.GetPreviousLevel();
        var intoAfter = c.GetXpForCurrentLevel();
        var intoBefore = practice ? intoAfter : c.GetXpForPreviousLevel();
        var beforeShare = LevelRow(c, levelBefore, "match.fulltime.levelbefore", before, intoBefore);
        var afterShare = LevelRow(c, levelAfter, "match.fulltime.levelafter", after, intoAfter);
        SetFill(levelBeforeFill, beforeShare);
        SetFill(levelAfterFill, 0);
        // The new bar fills from where the old one stood when the level did not change, from empty when it did.
        var start = after == before ? beforeShare : 0;
        Tween.Run(levelAfterFill, BarSeconds, t => SetFill(levelAfterFill, start + (afterShare - start) * t), Easing.EaseOutCubic, delay: 0.4f);

        foreach (var level in Enumerable.Range(1, 10))
        {
            if (c.GetPowerupObject(level) is { } o)
            {
                o.Active = false;
            }
        }
        Unlocked = after > before ? c.GetPowerupObject(after) : null;
        unlockCard.Active = Unlocked is not null;
        if (Unlocked is not null)
        {
            Unlocked.Active = true;
            unlockTitle.Value = Localized.GetString("match.fulltime.unlocked");
        }
        var upcoming = PowerupManager.PowerupById(after + 1);
        nextUnlock.Value = Unlocked is null && upcoming is not null
            ? string.Format(Localized.GetString("match.fulltime.nextunlock"), upcoming.name, upcoming.xp_unlock)
            : "";

        rematch.LabelText = Localized.GetString(practice ? "match.fulltime.playagain" : "match.fulltime.rematch");
        addFriend.Active = !practice;
    }

    private static string Breakdown(int goals, bool won, bool drew)
    {
        var parts = new List<string> { string.Format(Localized.GetString("match.fulltime.xp.played"), Match.XP_PLAY) };
        if (goals > 0)
        {
            parts.Add(string.Format(Localized.GetString("match.fulltime.xp.goals"), goals, goals * Match.XP_GOAL));
        }
        if (won)
        {
            parts.Add(string.Format(Localized.GetString("match.fulltime.xp.win"), Match.XP_WIN));
        }
        else if (drew)
        {
            parts.Add(string.Format(Localized.GetString("match.fulltime.xp.draw"), Match.XP_DRAW));
        }
        return string.Join("  ·  ", parts);
    }

    /// <summary>Writes a level row's label: the level, the points into it and its span. Returns how full its bar stands.</summary>
    private static float LevelRow(GameController c, Text label, string format, int level, int into)
    {
        var span = c.GetTotalPowerForLevel(Math.Clamp(level, 0, 10));
        label.Value = string.Format(Localized.GetString(format), level, Math.Max(0, into), span);
        return span <= 0 ? 0 : Math.Clamp(into / (float)span, 0, 1);
    }

    private static void SetFill(Image fill, float share) => fill.Anchor = Anchor.Relative(0, 0, Math.Clamp(share, 0, 1), 1);

    /// <summary>The finished match as the full-time view lists it: both scoreboard names either side of the score.</summary>
    private static GameObject FullTimeRow()
    {
        var name1 = new Text { Name = "User1Name", Anchor = Anchor.Relative(0.04f, 0, 0.4f, 1), FontSize = 34, Bold = true, Colour = Colour.White };
        var name2 = new Text { Name = "User2Name", Anchor = Anchor.Relative(0.6f, 0, 0.96f, 1), FontSize = 34, Bold = true, Colour = Colour.White };
        var image1 = new Picture { Name = "User1Image", Anchor = Anchor.At(14, 17, 76, 76), Shape = ImageShape.Circle, Active = false };
        var image2 = new Picture { Name = "User2Image", Anchor = new Anchor(new(1, 0), new(1, 0), new(-90, 17), new(-14, 93)), Shape = ImageShape.Circle, Active = false };
        var score = new Text { Name = "Scoreboard", FontSize = 46, Bold = true, Colour = Theme.Ink };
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

    private static Image Fill(string name, float height, Colour colour) =>
        new() { Name = $"{name}Fill", Anchor = Anchor.Relative(0, 0, 0, 1), Colour = colour, Shape = ImageShape.Rounded, CornerRadius = height / 2, RaycastTarget = false };

    private static Image Bar(string name, float top, float height, Image fill) => new()
    {
        Name = $"{name}Bar",
        Anchor = Anchor.Band(top, height, 36, 36),
        Colour = BarBack,
        Shape = ImageShape.Rounded,
        CornerRadius = height / 2,
        RaycastTarget = false,
        Children = { fill },
    };

    /// <summary>Where an action button shows its key: at its left end, in the middle of its height.</summary>
    private static Anchor ActionKeyPlace(string label) => Anchor.At(16, (84 - KeyCap.Height) / 2, KeyCap.WidthOf(label), KeyCap.Height);

    private static Button ActionButton(string name, string key, float bottom, Colour colour, Colour text) => new()
    {
        Name = name,
        Anchor = Anchor.BandFromBottom(bottom, 84, 36, 36),
        Colour = colour,
        CornerRadius = 22,
        Children = { new Text { Name = "Label", Value = Localized.GetString(key), FontSize = 32, Bold = true, Colour = text } },
    };

    /// <summary>The display object of one powerup, as the full-time view shows the one a new level unlocks.</summary>
    private static GameObject PowerupObject(Powerup p) => new UiElement
    {
        Name = $"PowerupObject{p.id}",
        Active = false,
        Anchor = Anchor.Inset(16, 54, 16, 12),
        Children =
        {
            new Image { Name = "PowerupObjectDisc", Anchor = Anchor.At(0, 4, 132, 132), Shape = ImageShape.Circle, Colour = p.attacking ? PowerupMenu.AttackDisc : PowerupMenu.DefenceDisc, RaycastTarget = false },
            new Text { Name = "PowerupObjectInitials", Value = PowerupMenu.Initials(p.name), Anchor = Anchor.At(0, 4, 132, 132), FontSize = 48, Bold = true, Colour = Colour.White },
            new Text { Name = "PowerupObjectName", Value = p.name ?? "", Anchor = Anchor.Inset(150, 8, 0, 84), FontSize = 36, Bold = true, Colour = Colour.White, Align = TextAlign.Start },
            new Text { Name = "PowerupObjectAbout", Value = Localized.GetString($"match.powerup.about.{p.id}"), Anchor = Anchor.Inset(150, 56, 0, 0), FontSize = 22, Colour = MatchHud.SoftWhite, Align = TextAlign.Start, VerticalAlign = TextAlign.Start },
        },
    };
}
