/*
 * Builds the home screen's control tree and connects it to one HomeController. Build creates the
 * controller first, then fills its fields while the tree is being written, because each assignment
 * inside an initialiser also yields the control that goes into the tree. The buttons call the
 * controller's methods directly, and the private helpers below give the different kinds of button
 * their common look. The root group, the share sheet and the notification centre are assigned
 * last, before the canvas and the notification object join the scene, so the controller enters it
 * with those references in place.
 */
using Kickvane.Engine;

/// <summary>
/// Builds the scene "Home": the player's header with his level, powerups and kits over the ways to the other
/// screens, and under it one scrolling column of the new-match buttons, suggested opponents, the match lists,
/// friends, adding a friend and the invites. The account menu opens over everything.
/// </summary>
public static class HomeScene
{
    /// <summary>
    /// Used twice, as the height of the header and as the top inset of the scrolling list, so the
    /// list begins exactly where the header ends.
    /// </summary>
    public const float HeaderHeight = 300;
    /// <summary>
    /// The full width of the experience bar. XpFill starts with a width of 0 inside it, so a
    /// half-full bar means a fill 180 wide.
    /// </summary>
    public const float BarWidth = 360;

    private static readonly Colour Gold = Colour.FromHex("#FFD23F");
    /// <summary>
    /// White at 12% opacity: buttons in this colour take the green behind them, and need light or
    /// gold text to stay readable.
    /// </summary>
    private static readonly Colour Glass = new(1, 1, 1, 0.12f);

    public static void Build(Scene scene)
    {
        // Has to exist before the tree, since the tree both stores controls in its fields and
        // binds its methods as click handlers.
        var controller = new HomeController();
        // Avatar returns the element to place and sets three controller fields through its out
        // parameters. The picture ends at 28 + 120 = 148, which leaves 24 before the name and
        // experience texts at 172.
        var avatar = ProfilePicture.Avatar("ProfileImage", Anchor.At(28, 36, 120, 120), out controller.profileImage, out controller.profileDisc, out controller.profileInitials);
        // Must follow the call above, because that call is what assigns profileInitials.
        controller.profileInitials.FontSize = 44;
        // An expression such as (controller.username = new Text { ... }) stores the control and
        // passes it on as a child in one step. Removing the assignment leaves the screen looking
        // the same but the controller's field unset. Nested ones run from the inside out: the
        // kit's pattern is created and stored first, then handed to the swatch that carries it.
        // The account menu is the last child, after the header and the scrolling list it has to
        // cover.
        var group = new ControlGroup
        {
            Name = "HomeGroup",
            Children =
            {
                new Image { Name = "Grass", Colour = Theme.Pitch, RaycastTarget = false },
                new Image
                {
                    Name = "Header",
                    Anchor = Anchor.Band(0, HeaderHeight),
                    Colour = Theme.PitchDark,
                    Children =
                    {
                        avatar,
                        (controller.username = new Text { Name = "Username", Anchor = Anchor.At(172, 40, 400, 50), FontSize = 36, Bold = true, Colour = Colour.White, Align = TextAlign.Start, Wrap = false }),
                        (controller.xp_text = new Text { Name = "XpText", Anchor = Anchor.At(172, 94, 200, 32), FontSize = 24, Bold = true, Colour = Gold, Align = TextAlign.Start, Wrap = false }),
                        (controller.xp_total = new Image
                        {
                            Name = "XpTotal",
                            Anchor = Anchor.At(172, 134, BarWidth, 20),
                            Colour = Glass,
                            Shape = ImageShape.Rounded,
                            CornerRadius = 10,
                            RaycastTarget = false,
                            Children =
                            {
                                (controller.xp_fill = new Image { Name = "XpFill", Anchor = Anchor.At(0, 0, 0, 20), Colour = Gold, Shape = ImageShape.Rounded, CornerRadius = 10, RaycastTarget = false }),
                            },
                        }),
                        new Button
                        {
                            Name = "MenuButton",
                            Anchor = new Anchor(new(1, 0), new(1, 0), new(-132, 36), new(-24, 96)),
                            Colour = Glass,
                            CornerRadius = 18,
                            Children = { new Text { Name = "Label", Value = Localized.GetString("home.menu"), FontSize = 26, Bold = true, Colour = Colour.White } },
                            OnClick = { controller.OpenAccountMenu },
                        },
                        NavButton(0, "FriendsButton", "home.nav.friends", controller.FriendsPressed),
                        NavButton(1, "MyMatchesButton", "home.nav.matches", controller.MyMatchesPressed),
                        NavButton(2, "KitsButton", "home.nav.kits", controller.KitsPressed,
                            controller.homeKit = Swatch("HomeKit", -34, controller.homeKitPattern = Pattern("HomeKitPattern")),
                            controller.awayKit = Swatch("AwayKit", 34, controller.awayKitPattern = Pattern("AwayKitPattern"))),
                        NavButton(3, "PowerupsButton", "home.nav.powerups", controller.PowerupsPressed,
                            controller.powerupText = new Text { Name = "PowerupText", Anchor = Anchor.Relative(0, 0.5f, 1, 0.95f), FontSize = 24, Bold = true, Colour = Gold, Wrap = false }),
                    },
                },
                (controller.scrollView = new VerticalList
                {
                    Name = "ScrollView",
                    Anchor = Anchor.Inset(0, HeaderHeight, 0, 0),
                    Scrollable = true,
                    Padding = 24,
                    Spacing = 28,
                    Children =
                    {
                        new UiElement
                        {
                            // The two buttons split the width at 62%. Each "with" expression
                            // copies its anchor and pulls the inner edge back by 8, which makes a
                            // gap of 16 between them; the outer edges stay flush with the list.
                            // The invite buttons further down do the same at 50%.
                            Name = "NewMatch",
                            LayoutHeight = 120,
                            Children =
                            {
                                BigButton("QuickMatchButton", Anchor.Relative(0, 0, 0.62f, 1) with { OffsetMax = new(-8, 0) }, Gold, Theme.Ink, "home.quickmatch", "home.quickmatch.note", controller.QuickMatchPressed),
                                BigButton("PracticeButton", Anchor.Relative(0.62f, 0, 1, 1) with { OffsetMin = new(8, 0) }, Glass, Colour.White, "home.practice", "home.practice.note", controller.PracticePressed),
                            },
                        },
                        StartMatchPanel.Create(out controller.startMatchPanel),
                        MatchesPanel.Create(out controller.matchesPanel),
                        FriendsPanel.Create(out controller.friendsPanel),
                        new UiElement
                        {
                            Name = "AddFriend",
                            LayoutHeight = 88,
                            Children =
                            {
                                (controller.emailField = new TextInput
                                {
                                    Name = "EmailField",
                                    Anchor = Anchor.Inset(0, 0, 176, 0),
                                    Placeholder = Localized.GetString("home.addfriend.placeholder"),
                                    Colour = Colour.White,
                                    CornerRadius = 18,
                                    TextColour = Theme.Ink,
                                }),
                                new Button
                                {
                                    Name = "AddFriendButton",
                                    Anchor = new Anchor(new(1, 0), new(1, 1), new(-160, 0), new(0, 0)),
                                    Colour = Theme.Accent,
                                    CornerRadius = 18,
                                    IsDefault = true,
                                    Children = { new Text { Name = "Label", Value = Localized.GetString("home.addfriend.button"), FontSize = 30, Bold = true, Colour = Colour.White } },
                                    OnClick = { controller.AddFriendPressed },
                                },
                            },
                        },
                        new UiElement
                        {
                            Name = "Invites",
                            LayoutHeight = 84,
                            Children =
                            {
                                WideButton("InviteButton", Anchor.Relative(0, 0, 0.5f, 1) with { OffsetMax = new(-8, 0) }, "home.invite", controller.InviteFriends),
                                WideButton("InviteFacebookButton", Anchor.Relative(0.5f, 0, 1, 1) with { OffsetMin = new(8, 0) }, "home.invite.facebook", controller.InviteFriendsFacebook),
                            },
                        },
                    },
                }),
                (controller.accountPopover = AccountMenu(controller)),
            },
        };
        // Assigned after the tree is complete, because the group is the tree's own root. The
        // settings button in AccountMenu was built before this point, which is why its handler is
        // a lambda that reads canvasGroup when clicked; a value taken during the build would not
        // yet be this group.
        controller.canvasGroup = group;
        // Stored on the controller and also added to the canvas below as a component, so both
        // refer to the same sheet.
        controller.share = new ShareSheet();
        controller.nc = new NotificationCentre();
        // The canvas carries the tag named by Alert.RootCanvasTag, as the match scene's canvas
        // does. The controller sits on the canvas itself, beside the share sheet, and not on an
        // object of its own.
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller, controller.share } });
        // The centre has its own object outside the canvas, and the controller reaches it through
        // nc.
        scene.Add(new GameObject("NotificationCentre") { Components = { controller.nc } });
    }

    /// <summary>The menu under the menu button: the account screen, signing out, and closing it; hidden at first.</summary>
    private static ControlGroup AccountMenu(HomeController controller) => new()
    {
        Name = "AccountPopover",
        Opacity = 0,
        Interactable = false,
        BlocksRaycasts = false,
        Children =
        {
            new Button { Name = "AccountShade", Colour = new Colour(0, 0, 0, 0.45f), Shape = ImageShape.Rectangle, OnClick = { controller.HideAccountMenu } },
            new VerticalList
            {
                Name = "AccountMenu",
                Anchor = new Anchor(new(1, 0), new(1, 0), new(-380, 108), new(-24, 108 + 4 * 84 + 3 * 10 + 40)),
                Background = Theme.Paper,
                CornerRadius = 22,
                Padding = 20,
                Spacing = 10,
                Children =
                {
                    MenuButton("AccountButton", "home.account", Theme.Ink, controller.AccountPressed),
                    MenuButton("SettingsButton", "settings.open", Theme.Ink, () => SettingsController.Open(SceneNames.Home, controller.canvasGroup)),
                    MenuButton("LogoutButton", "home.logout", Theme.Danger, controller.LogoutPressed),
                    MenuButton("CloseMenuButton", "home.close", Theme.Muted, controller.HideAccountMenu),
                },
            },
        },
    };

    /// <summary>
    /// The height of 84 is also counted in the anchor of the account menu: four buttons, three gaps
    /// of 10 and a padding of 20 at either end make 336 + 30 + 40 = 406, from 108 down to 514.
    /// Changing the height here, or adding a fifth button, means changing that sum as well, or the
    /// buttons no longer fit the paper behind them.
    /// </summary>
    private static Button MenuButton(string name, string key, Colour text, Action click) => new()
    {
        Name = name,
        LayoutHeight = 84,
        Colour = Colour.White,
        CornerRadius = 16,
        Children = { new Text { Name = "Label", Value = Localized.GetString(key), FontSize = 30, Bold = true, Colour = text } },
        OnClick = { click },
    };

    /// <summary>One of the four ways to another screen across the bottom of the header.</summary>
    private static Button NavButton(int i, string name, string key, Action click, params UiElement[] extras)
    {
        // With a gap of 12 the buttons start at 24, 195, 366 and 537, and the last ends at 696. On
        // a layout 720 wide that leaves 24 on the right, the same as on the left.
        const float width = 159;
        // The button spans 190 to 278 from the top, inside the header's 300. Without extras its
        // label fills the whole button; with extras the label keeps to the upper part, 6% to 52%,
        // and leaves the lower part to them.
        var button = new Button
        {
            Name = name,
            Anchor = Anchor.At(24 + i * (width + 12), 190, width, 88),
            Colour = Glass,
            CornerRadius = 18,
            Children =
            {
                new Text { Name = "Label", Value = Localized.GetString(key), Anchor = extras.Length == 0 ? Anchor.Fill : Anchor.Relative(0, 0.06f, 1, 0.52f), FontSize = 24, Bold = true, Colour = Colour.White, Wrap = false },
            },
            OnClick = { click },
        };
        // The extras follow the label as children and bring their own anchors, so nothing here
        // keeps them apart. For the kits button, swatches 52 wide at -34 and 34 cover -60 to -8
        // and 8 to 60 from the middle, with 16 between them. For the powerups button, the single
        // text takes 50% to 95% of the height.
        foreach (var e in extras)
        {
            button.Children.Add(e);
        }
        return button;
    }

    /// <summary>A kit colour swatch on the kits button, <paramref name="dx"/> from its middle, with the kit's pattern over it.</summary>
    private static Image Swatch(string name, float dx, Image pattern) => new()
    {
        Name = name,
        Anchor = Anchor.Centre(52, 26, dx, 18),
        Shape = ImageShape.Rounded,
        CornerRadius = 8,
        RaycastTarget = false,
        Children = { pattern },
    };

    /// <summary>
    /// Starts inactive, so a swatch shows its plain colour until the pattern is switched on. It has
    /// no picture and no anchor of its own here; the swatch that receives it as a child gives it
    /// its place.
    /// </summary>
    private static Image Pattern(string name) => new() { Name = name, Active = false, RaycastTarget = false };

    /// <summary>
    /// Builds a button with a main label and a smaller note under it. The note's name is derived
    /// from the button's, as in QuickMatchButtonNote, and its colour is the label's at 75% opacity,
    /// so one text colour serves both. The two text areas overlap slightly, at 58% to 62% of the
    /// height; in a button 120 high that is about 5, so a larger font in either one can make the
    /// lines touch. Neither text wraps, so a long translation stays on one line.
    /// </summary>
    private static Button BigButton(string name, Anchor anchor, Colour fill, Colour text, string key, string noteKey, Action click) => new()
    {
        Name = name,
        Anchor = anchor,
        Colour = fill,
        CornerRadius = 24,
        Children =
        {
            new Text { Name = "Label", Value = Localized.GetString(key), Anchor = Anchor.Relative(0, 0.1f, 1, 0.62f), FontSize = 36, Bold = true, Colour = text, Wrap = false },
            new Text { Name = name + "Note", Value = Localized.GetString(noteKey), Anchor = Anchor.Relative(0, 0.58f, 1, 0.9f), FontSize = 22, Colour = text.WithAlpha(0.75f), Wrap = false },
        },
        OnClick = { click },
    };

    /// <summary>
    /// Takes its whole placement from the caller, including the height, which is that of the row
    /// around it: 84 for the invites. The label does not wrap, so a translation has to fit on one
    /// line in half the list's width.
    /// </summary>
    private static Button WideButton(string name, Anchor anchor, string key, Action click) => new()
    {
        Name = name,
        Anchor = anchor,
        Colour = Glass,
        CornerRadius = 20,
        Children = { new Text { Name = "Label", Value = Localized.GetString(key), FontSize = 26, Bold = true, Colour = Colour.White, Wrap = false } },
        OnClick = { click },
    };
}
