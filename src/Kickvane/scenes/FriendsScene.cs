/*
 * Builds the friends screen and connects it to a new FriendController. The upper parts hang at
 * fixed distances below one another, worked out in the three constants, and the list takes the
 * height that is left. The list is built empty; the controller receives the panel and a factory
 * for the dividers, so rows can be added later. The share sheet is both a field of the controller
 * and a component of the canvas, as one instance.
 */
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// Builds the scene "Friends": a card to add a friend by e-mail address, the two ways to invite people, and
/// the friends as rows on a scrolling card, each with its remove and play buttons.
/// </summary>
public static class FriendsScene
{
    /// <summary>
    /// The three tops form a chain, so moving one part moves those below it. Counted from the bar's
    /// lower edge, the add card runs from 24 to 204, the invite buttons start at 224, the heading
    /// at 336 and the friends panel at 388.
    /// </summary>
    private const float AddTop = ScreenParts.BarHeight + 24;
    private const float InviteTop = AddTop + 200;
    /// <summary>
    /// The 112 units must hold the invite buttons and the gap under them, so Theme.ButtonHeight has
    /// to stay below that.
    /// </summary>
    private const float ListTop = InviteTop + 112;

    public static void Build(Scene scene)
    {
        // Separator is passed as a method, not as a finished element, so each call gives a new
        // divider and one instance needn't stand in several places of the list.
        var controller = new FriendController { separatorTemplate = Separator, share = new ShareSheet() };
        var group = new ControlGroup
        {
            Name = "FriendsGroup",
            Children =
            {
                Form.Backdrop(),
                ScreenParts.TopBar(Localized.GetString("friends.screen"), controller.HomePressed),
                new Image
                {
                    Name = "AddCard",
                    Anchor = Anchor.Band(AddTop, 180, ScreenParts.Margin, ScreenParts.Margin),
                    Shape = ImageShape.Rounded,
                    CornerRadius = 28,
                    Colour = Colour.White,
                    RaycastTarget = false,
                    Children =
                    {
                        new Text { Name = "AddCaption", Value = Localized.GetString("friends.add.caption"), Anchor = Anchor.Band(20, 36, 28, 28), FontSize = 26, Bold = true, Colour = Theme.Ink, Align = TextAlign.Start },
                        (controller.emailField = Form.Field("EmailInput", Localized.GetString("friends.add.placeholder"))),
                        ScreenParts.Action("AddFriendButton", Localized.GetString("friends.add.button"), new Anchor(new(1, 0), new(1, 0), new(-188, 68), new(-28, 68 + Form.FieldHeight)), controller.AddFriendPressed, main: true),
                    },
                },
                ScreenParts.Action("InviteButton", Localized.GetString("friends.invite.share"), new Anchor(new(0, 0), new(0.5f, 0), new(ScreenParts.Margin, InviteTop), new(-8, InviteTop + Theme.ButtonHeight)), controller.InviteFriends),
                ScreenParts.Action("InviteFacebookButton", Localized.GetString("friends.invite.facebook"), new Anchor(new(0.5f, 0), new(1, 0), new(8, InviteTop), new(-ScreenParts.Margin, InviteTop + Theme.ButtonHeight)), controller.InviteFriendsFacebook),
                new Text { Name = "FriendsHeading", Value = Localized.GetString("friends.list.heading"), Anchor = Anchor.Band(ListTop, 44, ScreenParts.Margin + 8, ScreenParts.Margin), FontSize = 30, Bold = true, Colour = Colour.White, Align = TextAlign.Start },
                (controller.friendsPanel = new VerticalList
                {
                    Name = "FriendsPanel",
                    Anchor = Anchor.Inset(ScreenParts.Margin, ListTop + 52, ScreenParts.Margin, 32),
                    Scrollable = true,
                    Background = Colour.White,
                    CornerRadius = 28,
                    Padding = 8,
                    Spacing = 0,
                }),
            },
        };
        // Form.Field takes no anchor, so the field gets its place after the tree is built. It
        // stops 204 units from the card's right edge and the add button starts at 188, leaving a
        // gap of 16. Both run from 68 to 156 in the card's 180.
        controller.emailField.Anchor = new Anchor(new(0, 0), new(1, 0), new(28, 68), new(-204, 68 + Form.FieldHeight));
        controller.canvasGroup = group;
        // Both components are the instances made at the start; a new ShareSheet here would not be
        // the one the controller holds.
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller, controller.share } });
    }

    /// <summary>The divider before each row.</summary>
    private static GameObject Separator() => new Image { Name = "Separator", LayoutHeight = 2, Colour = Theme.Panel, RaycastTarget = false };
}
