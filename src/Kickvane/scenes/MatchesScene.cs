/*
 * Builds the match list screen by reusing the MatchGroup template and switching off the parts a
 * full list has no use for. The template's root goes into a scrolling list under a fixed top bar,
 * while its MatchGroup component goes to the controller, so both refer to the same objects. A note
 * for the empty case is built alongside it.
 */
using Kickvane.Engine;

/// <summary>Builds the scene "Matches": a bar with the way home over one match list in full, scrolling.</summary>
public static class MatchesScene
{
    /// <summary>The group's title until the screen writes one; the completed list keeps it.</summary>
    public const string SceneTitle = "COMPLETED";

    public static void Build(Scene scene)
    {
        var controller = new MatchesController();
        // Create returns the root element, and the MatchGroup component sits on it; the root is
        // kept as well because it is what the scrolling list must hold.
        var groupRoot = MatchGroup.Create();
        controller.matchGroup = groupRoot.GetComponent<MatchGroup>()!;
        controller.matchGroup.title.Value = SceneTitle;
        // The whole list is on this screen: no count badge and no control to open it in full.
        controller.matchGroup.matchCount.Parent!.Active = false;
        controller.matchGroup.allButton.Active = false;
        // The scroll view's top inset of 128 equals the height of the top bar, so the two numbers
        // must change together or the list would overlap the bar or leave a gap. The empty note
        // starts inactive, so the list does not claim to be empty before the controller has had a
        // chance to decide.
        var group = new ControlGroup
        {
            Name = "MatchesGroup",
            Children =
            {
                new Image { Name = "Grass", Colour = Theme.Pitch, RaycastTarget = false },
                new Image
                {
                    Name = "TopBar",
                    Anchor = Anchor.Band(0, 128),
                    Colour = Theme.PitchDark,
                    Children =
                    {
                        new Button
                        {
                            // The button is centred in the bar, 28 + 72 + 28 = 128, and ends at x
                            // = 24 + 140 = 164, which leaves 16 before the title's inset of 180.
                            Name = "HomeButton",
                            Anchor = Anchor.At(24, 28, 140, 72),
                            Colour = new Colour(1, 1, 1, 0.12f),
                            CornerRadius = 18,
                            Children = { new Text { Name = "Label", Value = Localized.GetString("matches.home"), FontSize = 28, Bold = true, Colour = Colour.White } },
                            OnClick = { controller.HomePressed },
                        },
                        new Text { Name = "ScreenTitle", Value = Localized.GetString("matches.title"), Anchor = Anchor.Inset(180, 0, 180, 0), FontSize = 38, Bold = true, Colour = Colour.White, Wrap = false },
                    },
                },
                new VerticalList
                {
                    Name = "ScrollView",
                    Anchor = Anchor.Inset(0, 128, 0, 0),
                    Scrollable = true,
                    Padding = 24,
                    Spacing = 20,
                    Children =
                    {
                        groupRoot,
                        (controller.emptyNote = new Text
                        {
                            Name = "EmptyNote",
                            Value = Localized.GetString("matches.empty"),
                            LayoutHeight = 120,
                            FontSize = 28,
                            Colour = new Colour(1, 1, 1, 0.75f),
                            Active = false,
                        }),
                    },
                },
            },
        };
        controller.canvasGroup = group;
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller } });
    }
}
