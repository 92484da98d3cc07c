/*
 * Builds the match screen's overlay as one control group with a MatchHud component on it. Hud lays
 * out the tree and takes its repeated parts from PositionTrack, ChoiceButton and PowerPip, each of
 * which numbers its controls by index in their names. Menu, replay skip and power-up presses go
 * straight to the presenter passed in. The two player pictures are handed back to the caller; the
 * other controls stay in the tree, and many of the texts start without a value.
 */
using System.Numerics;
using Kickvane.Engine;

public static partial class GameScene
{
    /// <summary>
    /// The same colour MatchHud defines, so panels built here match those it colours with Glass.
    /// </summary>
    private static readonly Colour Glass = MatchHud.Glass;
    private static readonly Colour SoftWhite = new(1, 1, 1, 0.72f);
    private static readonly Colour ReplayRed = Colour.FromHex("#FF4D4F");

    /// <summary>
    /// Used as the inset on both sides of the track, despite its name, so the track stays centred.
    /// TrackLabel below it repeats the 60 as a literal and has to be changed along with it.
    /// </summary>
    private const float TrackLeft = 60;
    /// <summary>
    /// Size of a position dot. The ball on the track has its own size, MatchHud.TrackBallSize.
    /// </summary>
    private const float TrackDot = 22;

    /// <summary>The play controls over the pitch: scoreboard, position track, banner, prompt, choices and power.</summary>
    private static ControlGroup Hud(MatchPresenter presenter, out Picture player1Picture, out Picture player2Picture)
    {
        // Both out pictures have to exist before the tree is written, because the badges take them
        // as children. The badge is 96 units tall, the bar's 112 less 8 at top and bottom, so a
        // picture of 72 placed at 12 is centred in it. It ends at 82, and the name beside it
        // starts at 90.
        player1Picture = new Picture { Name = "Player1Image", Anchor = Anchor.At(10, 12, 72, 72), Shape = ImageShape.Circle };
        // Mirrors the first picture from the right edge: from -82 to -10 is 72 wide and from 12 to
        // 84 is 72 tall. Its name keeps 90 units free on the right instead of the left.
        player2Picture = new Picture { Name = "Player2Image", Anchor = new Anchor(new(1, 0), new(1, 0), new(-82, 12), new(-10, 84)), Shape = ImageShape.Circle };
        // Two stacks share the screen. From the top: scoreboard 16 to 128, track 140 to 190, its
        // label 194 to 224, then the menu button and replay tag from 236. From the bottom: power
        // bar 20 to 124, choices 136 to 316, prompt 326 to 378 and hint 378 to 418. Keep these
        // ranges apart when resizing a part. The banner group doesn't block raycasts, so it can
        // lie over the middle without taking taps. Its shadow has the banner's size and font,
        // moved 6 right and 6 down, and must carry the same text to look like a shadow.
        return new ControlGroup
        {
            Name = "MatchGroup",
            BlocksRaycasts = true,
            Components = { new MatchHud() },
            Children =
            {
                new Image { Name = "ReplayFrame", Colour = new Colour(0.35f, 0.45f, 0.85f, 0.12f), RaycastTarget = false },
                new UiElement
                {
                    Name = "ScoreboardBar",
                    Anchor = Anchor.Band(16, 112, 16, 16),
                    Children =
                    {
                        new Image { Name = "ScoreboardBack", Colour = Glass, Shape = ImageShape.Rounded, CornerRadius = 24, RaycastTarget = false },
                        new Image
                        {
                            Name = "Player1Badge",
                            Anchor = new Anchor(new(0, 0), new(0.37f, 1), new(8, 8), new(-4, -8)),
                            Shape = ImageShape.Rounded,
                            CornerRadius = 18,
                            RaycastTarget = false,
                            Children =
                            {
                                player1Picture,
                                new Text { Name = "Player1Name", Anchor = Anchor.Inset(90, 0, 10, 0), FontSize = 34, Bold = true, Align = TextAlign.Start, Wrap = false },
                            },
                        },
                        new Text { Name = "Score", Anchor = Anchor.Relative(0.37f, 0.02f, 0.63f, 0.68f), FontSize = 50, Bold = true, Colour = Colour.White },
                        new Text { Name = "Clock", Anchor = Anchor.Relative(0.37f, 0.62f, 0.63f, 0.95f), FontSize = 24, Bold = true, Colour = MatchHud.Highlight },
                        new Image
                        {
                            Name = "Player2Badge",
                            Anchor = new Anchor(new(0.63f, 0), new(1, 1), new(4, 8), new(-8, -8)),
                            Shape = ImageShape.Rounded,
                            CornerRadius = 18,
                            RaycastTarget = false,
                            Children =
                            {
                                player2Picture,
                                new Text { Name = "Player2Name", Anchor = Anchor.Inset(10, 0, 90, 0), FontSize = 34, Bold = true, Align = TextAlign.End, Wrap = false },
                            },
                        },
                    },
                },
                PositionTrack(),
                new Text { Name = "TrackLabel", Anchor = Anchor.Band(194, 30, 60, 60), FontSize = 22, Bold = true, Colour = SoftWhite },
                new Button
                {
                    Name = "MenuButton",
                    Anchor = Anchor.At(16, 236, 120, 52),
                    Colour = Glass,
                    CornerRadius = 16,
                    Children = { new Text { Name = "Label", Value = Localized.GetString("match.menu"), FontSize = 24, Bold = true, Colour = Colour.White } },
                    OnClick = { presenter.AskToLeave },
                },
                new UiElement
                {
                    Name = "ReplayTag",
                    Anchor = new Anchor(new(1, 0), new(1, 0), new(-420, 236), new(-16, 300)),
                    Children =
                    {
                        new Image { Name = "ReplayBack", Colour = Glass, Shape = ImageShape.Rounded, CornerRadius = 16, RaycastTarget = false },
                        new Image { Name = "ReplayDot", Anchor = Anchor.At(18, 22, 20, 20), Shape = ImageShape.Circle, Colour = ReplayRed, RaycastTarget = false },
                        new Text { Name = "ReplayLabel", Value = Localized.GetString("match.banner.replay"), Anchor = Anchor.At(46, 4, 130, 34), FontSize = 26, Bold = true, Colour = Colour.White, Align = TextAlign.Start },
                        new Text { Name = "ReplayCaption", Anchor = Anchor.At(46, 34, 230, 26), FontSize = 18, Colour = SoftWhite, Align = TextAlign.Start, Wrap = false },
                        new Button
                        {
                            Name = "SkipReplay",
                            Anchor = new Anchor(new(1, 0), new(1, 1), new(-112, 8), new(-8, -8)),
                            Colour = Colour.White,
                            CornerRadius = 12,
                            Children = { new Text { Name = "Label", Value = Localized.GetString("match.replay.skip"), FontSize = 24, Bold = true, Colour = Theme.Ink } },
                            OnClick = { presenter.SkipReplay },
                        },
                    },
                },
                new ControlGroup
                {
                    Name = "BannerGroup",
                    Anchor = Anchor.Band(360, 220),
                    BlocksRaycasts = false,
                    Children =
                    {
                        new Text { Name = "BannerShadow", Anchor = new Anchor(new(0, 0), new(1, 0), new(6, 6), new(6, 136)), FontSize = 100, Bold = true, Colour = new Colour(0, 0, 0, 0.45f), Wrap = false },
                        new Text { Name = "Banner", Anchor = Anchor.Band(0, 130), FontSize = 100, Bold = true, Colour = Colour.White, Wrap = false },
                        new Text { Name = "SubBanner", Anchor = Anchor.Band(136, 50, 30, 30), FontSize = 32, Bold = true, Colour = Colour.White },
                    },
                },
                new Text { Name = "Hint", Anchor = Anchor.BandFromBottom(378, 40, 24, 24), FontSize = 26, Bold = true, Colour = MatchHud.Highlight },
                new Text { Name = "Prompt", Anchor = Anchor.BandFromBottom(326, 52, 24, 24), FontSize = 32, Bold = true, Colour = Colour.White },
                new ControlGroup
                {
                    Name = "ChoiceMenu",
                    Anchor = Anchor.BandFromBottom(136, 180, 12, 12),
                    Children = { ChoiceButton(0), ChoiceButton(1), ChoiceButton(2) },
                },
                new ControlGroup
                {
                    Name = "PowerBar",
                    Anchor = Anchor.BandFromBottom(20, 104, 16, 16),
                    Children =
                    {
                        new Image { Name = "PowerBack", Colour = Glass, Shape = ImageShape.Rounded, CornerRadius = 20, RaycastTarget = false },
                        new Text { Name = "PowerLabel", Anchor = Anchor.At(22, 10, 250, 40), FontSize = 24, Bold = true, Colour = Colour.White, Align = TextAlign.Start },
                        PowerPip(0),
                        PowerPip(1),
                        PowerPip(2),
                        PowerPip(3),
                        new Text { Name = "ArmedPowerup", Anchor = Anchor.At(262, 8, 150, 88), FontSize = 22, Bold = true, Colour = MatchHud.Highlight },
                        new Button
                        {
                            Name = "PowerupsButton",
                            Anchor = new Anchor(new(1, 0), new(1, 1), new(-272, 14), new(-14, -14)),
                            Colour = Colour.White,
                            CornerRadius = 18,
                            Children = { new Text { Name = "Label", Value = Localized.GetString("match.powerups"), FontSize = 28, Bold = true, Colour = Theme.Ink } },
                            OnClick = { presenter.OpenPowerups },
                        },
                    },
                },
            },
        };
    }

    /// <summary>Seven dots from the attacker's own end to the goal he attacks, and the ball on them.</summary>
    private static UiElement PositionTrack()
    {
        // The back's corner radius of 25 is half the track's height of 50, which gives it round
        // ends. The line is 4 tall and starts at 23, so its middle also falls on 25. The back and
        // the line come first in the list, the dots and the ball after them.
        var track = new UiElement
        {
            Name = "PositionTrack",
            Anchor = Anchor.Band(140, 50, TrackLeft, TrackLeft),
            Children =
            {
                new Image { Name = "TrackBack", Colour = Glass, Shape = ImageShape.Rounded, CornerRadius = 25, RaycastTarget = false },
                new Image { Name = "TrackLine", Anchor = Anchor.Band(23, 4, 40, 40), Colour = new Colour(1, 1, 1, 0.18f), RaycastTarget = false },
            },
        };
        // The bound is inclusive, since the final position has a dot of its own: the count is
        // FinalPosition + 1, so seven dots mean a final position of 6.
        for (var i = 0; i <= PitchLayout.FinalPosition; i++)
        {
            // The index in the name is the pitch position, starting at 0. TrackSpot works out the
            // place from that position and the dot's size, so no spacing is kept here.
            track.Children.Add(new Image { Name = $"Track{i}", Anchor = MatchHud.TrackSpot(i, TrackDot), Shape = ImageShape.Circle, RaycastTarget = false });
        }
        // Added after the dots so that it comes last among the children, and placed with the same
        // TrackSpot, which keeps ball and dots on one scale. It starts at the kick-off position.
        track.Children.Add(new Image { Name = "TrackBall", Anchor = MatchHud.TrackSpot(PitchLayout.KickOff, MatchHud.TrackBallSize), Shape = ImageShape.Circle, Colour = Colour.White, RaycastTarget = false });
        return track;
    }

    /// <summary>
    /// Takes a choice from 0 to 2 and gives it that third of the menu's width: choice 1 spans 1/3
    /// to 2/3. The divisor must stay a float, as whole-number division would turn 1/3 into 0.
    /// Insets of 6 on either side leave 12 between neighbours. The caption's name carries the index
    /// while the label is called Label in all three, so a label is told apart by its button. A
    /// fourth choice would need a new divisor.
    /// </summary>
    private static Button ChoiceButton(int choice) => new()
    {
        Name = $"Choice{choice}",
        Anchor = new Anchor(new(choice / 3f, 0), new((choice + 1) / 3f, 1), new(6, 0), new(-6, 0)),
        Colour = Colour.White,
        CornerRadius = 26,
        Children =
        {
            new Text { Name = "Label", Anchor = Anchor.Relative(0, 0.12f, 1, 0.62f), FontSize = 40, Bold = true, Colour = Theme.Ink, Wrap = false },
            new Text { Name = $"Choice{choice}Caption", Anchor = Anchor.Relative(0.04f, 0.6f, 0.96f, 0.92f), FontSize = 22, Colour = Theme.Muted },
        },
    };

    /// <summary>
    /// Pips are 50 wide at steps of 58, which leaves gaps of 8. Indexes 0 to 3 start at 22, 80, 138
    /// and 196, so the last ends at 246, short of the armed power-up text at 262. A fifth would
    /// start at 254 and run into that text. No colour is set here, so a pip's look is left to
    /// whoever fills the bar.
    /// </summary>
    private static Image PowerPip(int i) => new()
    {
        Name = $"PowerPip{i}",
        Anchor = Anchor.At(22 + i * 58, 58, 50, 26),
        Shape = ImageShape.Rounded,
        CornerRadius = 8,
        RaycastTarget = false,
    };
}
