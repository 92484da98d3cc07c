using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>What the player is asked to do at a position: pick a move, guess the attacker's, or nothing.</summary>
public enum ChoiceMode
{
    Hidden,
    Attack,
    Defend,
}

/// <summary>
/// The match screen's heads-up display over the pitch: the scoreboard, the position track, the banner that
/// says what just happened, the prompt, the three choice buttons and the power meter. It builds its own
/// controls and keeps them; the scene places <see cref="Root"/>, and the presentation hears the buttons
/// through the events.
/// </summary>
public sealed class MatchHud : Component
{
    public const int ChoiceCount = 3;
    public const int PowerPips = Match.MAX_POWER;

    /// <summary>Width of the position track in canvas units; its dots are spread along it.</summary>
    public const float TrackWidth = 540;
    public const float TrackBallSize = 34;

    public static readonly Colour Glass = new(0.03f, 0.05f, 0.08f, 0.8f);

    /// <summary>The bottom panel: opaque, so no line or player shows through the controls.</summary>
    public static readonly Colour Solid = new(0.04f, 0.07f, 0.09f, 1f);
    public static readonly Colour SolidRaised = new(0.09f, 0.13f, 0.16f, 1f);
    public static readonly Colour Highlight = Colour.FromHex("#FFD23F");
    public static readonly Colour Dim = new(1, 1, 1, 0.22f);
    public static readonly Colour SoftWhite = new(1, 1, 1, 0.72f);

    // Dark enough on the white choice buttons to read at a glance (the theme's muted grey is too pale there).
    private static readonly Colour CaptionInk = Colour.FromHex("#565D6E");
    private static readonly Colour ReplayRed = Colour.FromHex("#FF4D4F");
    /// <summary>The track's left edge: the Menu button stands before it on the same row, clear of the pitch below.</summary>
    private const float TrackStart = 164;
    private const float KitRoom = 66;
    private const float TrackDot = 22;

    private readonly Picture player1Picture = new() { Name = "Player1Image", Anchor = Anchor.At(10, 12, 72, 72), Shape = ImageShape.Circle };
    private readonly Picture player2Picture = new() { Name = "Player2Image", Anchor = new Anchor(new(1, 0), new(1, 0), new(-82, 12), new(-10, 84)), Shape = ImageShape.Circle };
    private readonly Text player1Name = new() { Name = "Player1Name", Anchor = Anchor.Inset(90, 0, KitRoom, 0), FontSize = 34, Bold = true, Align = TextAlign.Start, Wrap = false };
    private readonly Text player2Name = new() { Name = "Player2Name", Anchor = Anchor.Inset(KitRoom, 0, 90, 0), FontSize = 34, Bold = true, Align = TextAlign.End, Wrap = false };

    // Each badge shows its side's shirt at the end next to the score, so the two sides read apart by pattern too.
    private readonly Picture player1Kit = new() { Name = "Player1Kit", Anchor = new Anchor(new(1, 0.5f), new(1, 0.5f), new(-KitRoom + 4, -30), new(-4, 30)) };
    private readonly Picture player2Kit = new() { Name = "Player2Kit", Anchor = new Anchor(new(0, 0.5f), new(0, 0.5f), new(4, -30), new(KitRoom - 4, 30)) };
    private readonly Image player1Badge = new() { Name = "Player1Badge", Anchor = new Anchor(new(0, 0), new(0.37f, 1), new(8, 8), new(-4, -8)), Shape = ImageShape.Rounded, CornerRadius = 18, RaycastTarget = false };
    private readonly Image player2Badge = new() { Name = "Player2Badge", Anchor = new Anchor(new(0.63f, 0), new(1, 1), new(4, 8), new(-8, -8)), Shape = ImageShape.Rounded, CornerRadius = 18, RaycastTarget = false };
    private readonly Text score = new() { Name = "Score", Anchor = Anchor.Relative(0.37f, 0.02f, 0.63f, 0.68f), FontSize = 50, Bold = true, Colour = Colour.White };
    private readonly Text clock = new() { Name = "Clock", Anchor = Anchor.Relative(0.37f, 0.62f, 0.63f, 0.95f), FontSize = 24, Bold = true, Colour = Highlight };
    private readonly Image[] trackDots = Enumerable.Range(0, PitchLayout.FinalPosition + 1)
        .Select(i => new Image { Name = $"Track{i}", Anchor = TrackSpot(i, TrackDot), Shape = ImageShape.Circle, RaycastTarget = false })
        .ToArray();
    private readonly Image trackBall = new() { Name = "TrackBall", Anchor = TrackSpot(PitchLayout.KickOff, TrackBallSize), Shape = ImageShape.Circle, Colour = Colour.White, RaycastTarget = false };
    // The label sits on its own dark tag under the track, so it reads over grass, lines, goal and players alike.
    private readonly Text trackLabel = new() { Name = "TrackLabel", Anchor = Anchor.Band(196, 32, TrackStart, 16), FontSize = 22, Bold = true, Colour = Colour.White };
    private readonly Image trackLabelBack = new() { Name = "TrackLabelBack", Anchor = Anchor.Band(194, 36, TrackStart + 96, 112), Colour = Glass, Shape = ImageShape.Rounded, CornerRadius = 18, RaycastTarget = false };
    private readonly Button menuButton = new()
    {
        Name = "MenuButton",
        Anchor = Anchor.At(16, 140, 136, 50),
        Colour = Glass,
        CornerRadius = 16,
        Children = { new Text { Name = "Label", Anchor = Anchor.Inset(64, 0, 6, 0), Value = Localized.GetString("match.menu"), FontSize = 24, Bold = true, Colour = Colour.White } },
    };
    private readonly Image replayFrame = new() { Name = "ReplayFrame", Colour = new Colour(0.35f, 0.45f, 0.85f, 0.12f), RaycastTarget = false };
    private readonly Text replayCaption = new() { Name = "ReplayCaption", Anchor = Anchor.At(46, 34, 230, 26), FontSize = 18, Colour = SoftWhite, Align = TextAlign.Start, Wrap = false };
    private readonly Button skipReplay = new()
    {
        Name = "SkipReplay",
        Anchor = new Anchor(new(1, 0), new(1, 1), new(-112, 8), new(-8, -8)),
        Colour = Colour.White,
        CornerRadius = 12,
        Children = { new Text { Name = "Label", Value = Localized.GetString("match.replay.skip"), FontSize = 24, Bold = true, Colour = Theme.Ink } },
    };
    private readonly UiElement replayTag;
    private readonly Text banner = new() { Name = "Banner", Anchor = Anchor.Band(0, 130), FontSize = 100, Bold = true, Colour = Colour.White, Wrap = false };
    private readonly Text bannerShadow = new() { Name = "BannerShadow", Anchor = new Anchor(new(0, 0), new(1, 0), new(6, 6), new(6, 136)), FontSize = 100, Bold = true, Colour = new Colour(0, 0, 0, 0.45f), Wrap = false };
    private readonly Text subBanner = new() { Name = "SubBanner", Anchor = Anchor.Band(136, 50, 30, 30), FontSize = 32, Bold = true, Colour = Colour.White };
    private readonly Image subBannerBack = new() { Name = "SubBannerBack", Anchor = Anchor.Band(134, 54, 90, 90), Colour = Glass, Shape = ImageShape.Rounded, CornerRadius = 20, RaycastTarget = false };
    private readonly ControlGroup bannerGroup;
    private readonly Text hint = new() { Name = "Hint", Anchor = Anchor.BandFromBottom(378, 40, 24, 24), FontSize = 26, Bold = true, Colour = Highlight };
    private readonly Text prompt = new() { Name = "Prompt", Anchor = Anchor.BandFromBottom(326, 52, 24, 24), FontSize = 32, Bold = true, Colour = Colour.White };
    private readonly Button[] choices = new Button[ChoiceCount];
    private readonly Text[] captions = new Text[ChoiceCount];
    private readonly ControlGroup choiceMenu;
    private readonly Text powerLabel = new() { Name = "PowerLabel", Anchor = Anchor.At(22, 10, 380, 40), FontSize = 24, Bold = true, Colour = Colour.White, Align = TextAlign.Start };
    private readonly Image[] pips = Enumerable.Range(0, PowerPips)
        .Select(i => new Image { Name = $"PowerPip{i}", Anchor = Anchor.At(22 + i * 58, 58, 50, 26), Shape = ImageShape.Rounded, CornerRadius = 8, RaycastTarget = false })
        .ToArray();
    private readonly Text powerNote = new() { Name = "PowerNote", Anchor = Anchor.At(22, 52, 380, 36), FontSize = 20, Colour = SoftWhite, Align = TextAlign.Start };
    private readonly Text armed = new() { Name = "ArmedPowerup", Anchor = Anchor.At(262, 8, 150, 88), FontSize = 22, Bold = true, Colour = Highlight };
    private readonly Button powerupsButton = new()
    {
        Name = "PowerupsButton",
        Anchor = new Anchor(new(1, 0), new(1, 1), new(-272, 14), new(-14, -14)),
        Colour = Colour.White,
        CornerRadius = 18,
        Children = { new Text { Name = "Label", Value = Localized.GetString("match.powerups"), FontSize = 28, Bold = true, Colour = Theme.Ink } },
    };
    private readonly ControlGroup powerBar;

    // Behind the hint, the prompt, the choices and the power bar, down past the window's bottom edge.
    private readonly Image controlsPanel = new() { Name = "ControlsPanel", Anchor = Anchor.BandFromBottom(-40, 476), Colour = Solid, Shape = ImageShape.Rounded, CornerRadius = 32 };
    private readonly Anchor bannerHome;
    private Tween? bannerTween;
    private Tween? scorePulse;

    public MatchHud()
    {
        for (var i = 0; i < ChoiceCount; i++)
        {
            var choice = i;
            captions[i] = new Text { Name = $"Choice{i}Caption", Anchor = Anchor.Relative(0.04f, 0.6f, 0.96f, 0.92f), FontSize = 22, Colour = CaptionInk };
            choices[i] = new Button
            {
                Name = $"Choice{i}",
                Anchor = new Anchor(new(i / 3f, 0), new((i + 1) / 3f, 1), new(6, 0), new(-6, 0)),
                Colour = Colour.White,
                CornerRadius = 26,
                Children =
                {
                    new Text { Name = "Label", Anchor = Anchor.Relative(0, 0.12f, 1, 0.62f), FontSize = 40, Bold = true, Colour = Theme.Ink, Wrap = false },
                    captions[i],
                },
                OnClick = { () => ChoiceTapped?.Invoke(choice) },
            };
        }
        // The keyboard plays the match too: 1, 2 and 3 (or Left, Up and Right) for the choices, P for the
        // powerups and Esc for the menu, each key shown on its button.
        InputKey[][] choiceKeys = [[InputKey.D1, InputKey.Left], [InputKey.D2, InputKey.Up], [InputKey.D3, InputKey.Right]];
        for (var i = 0; i < ChoiceCount; i++)
        {
            KeyCap.Add(choices[i], KeyCap.DigitLabel(i + 1), choiceKeys[i], KeyCap.TopLeft(KeyCap.DigitLabel(i + 1)));
        }
        KeyCap.Add(powerupsButton, "P", [InputKey.P]);
        menuButton.IsCancel = true;
        KeyCap.Show(menuButton, "Esc", Anchor.At(8, 10, KeyCap.WidthOf("Esc"), KeyCap.Height));
        menuButton.OnClick.Add(() => MenuTapped?.Invoke());
        skipReplay.OnClick.Add(() => SkipReplayTapped?.Invoke());
        powerupsButton.OnClick.Add(() => PowerupsTapped?.Invoke());

        replayTag = new UiElement
        {
            Name = "ReplayTag",
            Anchor = new Anchor(new(1, 0), new(1, 0), new(-420, 236), new(-16, 300)),
            Children =
            {
                new Image { Name = "ReplayBack", Colour = Glass, Shape = ImageShape.Rounded, CornerRadius = 16, RaycastTarget = false },
                new Image { Name = "ReplayDot", Anchor = Anchor.At(18, 22, 20, 20), Shape = ImageShape.Circle, Colour = ReplayRed, RaycastTarget = false },
                new Text { Name = "ReplayLabel", Value = Localized.GetString("match.banner.replay"), Anchor = Anchor.At(46, 4, 130, 34), FontSize = 26, Bold = true, Colour = Colour.White, Align = TextAlign.Start },
                replayCaption,
                skipReplay,
            },
        };
        bannerGroup = new ControlGroup { Name = "BannerGroup", Anchor = Anchor.Band(360, 220), BlocksRaycasts = false, Children = { bannerShadow, banner, subBannerBack, subBanner } };
        bannerHome = bannerGroup.Anchor;
        choiceMenu = new ControlGroup { Name = "ChoiceMenu", Anchor = Anchor.BandFromBottom(136, 180, 12, 12), Children = { choices[0], choices[1], choices[2] } };
        powerBar = new ControlGroup
        {
            Name = "PowerBar",
            Anchor = Anchor.BandFromBottom(20, 104, 16, 16),
            Children = { new Image { Name = "PowerBack", Colour = SolidRaised, Shape = ImageShape.Rounded, CornerRadius = 20, RaycastTarget = false }, powerLabel },
        };
        foreach (var pip in pips)
        {
            powerBar.Children.Add(pip);
        }
        powerBar.Children.Add(powerNote);
        powerBar.Children.Add(armed);
        powerBar.Children.Add(powerupsButton);

        player1Badge.Children.Add(player1Picture);
        player1Badge.Children.Add(player1Name);
        player1Badge.Children.Add(player1Kit);
        player2Badge.Children.Add(player2Picture);
        player2Badge.Children.Add(player2Name);
        player2Badge.Children.Add(player2Kit);

        Root = new ControlGroup
        {
            Name = "MatchGroup",
            BlocksRaycasts = true,
            Components = { this },
            Children =
            {
                replayFrame,
                new UiElement
                {
                    Name = "ScoreboardBar",
                    Anchor = Anchor.Band(16, 112, 16, 16),
                    Children =
                    {
                        new Image { Name = "ScoreboardBack", Colour = Glass, Shape = ImageShape.Rounded, CornerRadius = 24, RaycastTarget = false },
                        player1Badge,
                        score,
                        clock,
                        player2Badge,
                    },
                },
                PositionTrack(),
                trackLabelBack,
                trackLabel,
                menuButton,
                replayTag,
                bannerGroup,
                controlsPanel,
                hint,
                prompt,
                choiceMenu,
                powerBar,
            },
        };
    }

    /// <summary>The display's own object: the scene puts it on the canvas.</summary>
    public ControlGroup Root { get; }

    /// <summary>Where the current player's picture shows once it has arrived.</summary>
    public Picture Player1Picture => player1Picture;

    public Picture Player2Picture => player2Picture;

    /// <summary>Runs when a choice button is tapped, with the choice (0, 1 or 2).</summary>
    public event Action<int>? ChoiceTapped;

    /// <summary>The "Menu" button.</summary>
    public event Action? MenuTapped;

    /// <summary>The replay's "Skip" button.</summary>
    public event Action? SkipReplayTapped;

    /// <summary>The "Powerups" button.</summary>
    public event Action? PowerupsTapped;

    public ChoiceMode Mode { get; private set; }

    /// <summary>Every banner shown on this screen, oldest first: what the player was told happened.</summary>
    public List<string> BannerLog { get; } = new();

    /// <summary>The button of choice <paramref name="choice"/>, for tools that play the screen.</summary>
    public Button Choice(int choice) => choices[choice];

    protected override void Awake()
    {
        ShowChoices(ChoiceMode.Hidden);
        ShowReplayTag(false);
        bannerGroup.Active = false;
        // No empty tag before the first move says whose attack it is.
        trackLabelBack.Active = trackLabel.Value.Length > 0;
        Prompt("");
        Hint("");
    }

    /// <summary>Seven dots from the attacker's own end to the goal he attacks, and the ball on them.</summary>
    private UiElement PositionTrack()
    {
        var track = new UiElement
        {
            Name = "PositionTrack",
            Anchor = Anchor.Band(140, 50, TrackStart, 16),
            Children =
            {
                new Image { Name = "TrackBack", Colour = Glass, Shape = ImageShape.Rounded, CornerRadius = 25, RaycastTarget = false },
                new Image { Name = "TrackLine", Anchor = Anchor.Band(23, 4, 40, 40), Colour = new Colour(1, 1, 1, 0.18f), RaycastTarget = false },
            },
        };
        foreach (var dot in trackDots)
        {
            track.Children.Add(dot);
        }
        track.Children.Add(trackBall);
        return track;
    }

    /// <summary>Names and kit colours as the coordinator answers them now, and the score and clock the screen has reached.</summary>
    public void RefreshScoreboard(GameController c, string shownScore, string shownClock)
    {
        player1Name.Value = c.Player1Name();
        player2Name.Value = c.Player2Name();
        player1Badge.Colour = c.Player1BackgroundColor();
        player1Name.Colour = c.Player1ForegroundColor();
        player2Badge.Colour = c.Player2BackgroundColor();
        player2Name.Colour = c.Player2ForegroundColor();
        player1Kit.Texture = KitStyle.Shirt(c.Player1ShownKit());
        player2Kit.Texture = KitStyle.Shirt(c.Player2ShownKit());
        score.Value = shownScore;
        clock.Value = shownClock;
    }

    /// <summary>A profile picture shows once it has arrived; until then the name takes the whole badge.</summary>
    protected override void Update()
    {
        ShowPicture(player1Picture, player1Name, left: true);
        ShowPicture(player2Picture, player2Name, left: false);
    }

    private static void ShowPicture(Picture picture, Text name, bool left)
    {
        var shown = picture.Texture is not null;
        if (picture.Active == shown)
        {
            return;
        }
        picture.Active = shown;
        name.Anchor = left ? Anchor.Inset(shown ? 90 : 18, 0, KitRoom, 0) : Anchor.Inset(KitRoom, 0, shown ? 90 : 18, 0);
        name.Align = shown ? (left ? TextAlign.Start : TextAlign.End) : TextAlign.Centre;
    }

    /// <summary>Makes the score jump for a moment, after a goal.</summary>
    public void PulseScore()
    {
        scorePulse?.Destroy();
        scorePulse = Tween.Run(score, 1.2f, t => score.Colour = Colour.Lerp(Colour.White, Highlight, MathF.Sin(t * MathF.PI * 3) * 0.5f + 0.5f), Easing.Linear, () => score.Colour = Colour.White);
    }

    /// <summary>The ball's place on the track from the attacker's own end (0) to the goal he attacks (6).</summary>
    public void Track(int position, bool mineAttacking, Colour attackerColour)
    {
        var p = Math.Clamp(position, 0, PitchLayout.FinalPosition);
        for (var i = 0; i < trackDots.Length; i++)
        {
            trackDots[i].Colour = i < p ? attackerColour.WithAlpha(0.85f) : i == p ? Colour.White : Dim;
        }
        trackBall.Anchor = TrackSpot(p, TrackBallSize);
        trackBall.Colour = attackerColour;
        TrackLabel(mineAttacking);
    }

    /// <summary>Whose attack the track shows: it follows the ball when it changes sides.</summary>
    public void TrackLabel(bool mineAttacking)
    {
        trackLabel.Value = Localized.GetString(mineAttacking ? "match.track.yours" : "match.track.theirs");
        trackLabelBack.Active = true;
    }

    /// <summary>
    /// Pops a big line of text up over the pitch (GOAL!, TACKLE!...) with a smaller line under it, for
    /// <paramref name="seconds"/>; a new banner replaces the one on screen.
    /// </summary>
    public void Banner(string text, string sub, Colour colour, float seconds = 1.6f)
    {
        BannerLog.Add(text);
        bannerTween?.Destroy();
        bannerGroup.Active = true;
        banner.Value = text;
        bannerShadow.Value = text;
        // White letters over a drop in the colour of whoever it is good news for: readable on any grass.
        bannerShadow.Colour = new Colour(colour.R * 0.75f, colour.G * 0.75f, colour.B * 0.75f, 0.95f);
        subBanner.Value = sub;
        subBannerBack.Active = sub.Length > 0;
        // It drops in from a little above with an overshoot, holds, then fades. The size stays put, so the
        // letters are rasterised once rather than at every size of a zoom.
        bannerTween = Tween.Run(bannerGroup, seconds, t =>
        {
            var drop = Math.Min(1f, t * seconds / 0.3f);
            var lift = new System.Numerics.Vector2(0, (1 - Easing.EaseOutBack(drop)) * 70);
            bannerGroup.Anchor = bannerHome with { OffsetMin = bannerHome.OffsetMin - lift, OffsetMax = bannerHome.OffsetMax - lift };
            var fadeStart = 1f - 0.3f / seconds;
            bannerGroup.Opacity = t < fadeStart ? Math.Min(1f, drop * 2) : Math.Max(0f, (1 - t) / (1 - fadeStart));
        }, Easing.Linear, () => bannerGroup.Active = false);
    }

    public void Prompt(string text)
    {
        prompt.Value = text;
        ShowPanel();
    }

    /// <summary>A small line above the choices: what the opponent is playing, what the Mind Reader ruled out.</summary>
    public void Hint(string text)
    {
        hint.Value = text;
        ShowPanel();
    }

    /// <summary>The bottom panel shows while it has something to carry, so a replay has the whole pitch.</summary>
    private void ShowPanel() => controlsPanel.Active = Mode != ChoiceMode.Hidden || prompt.Value.Length > 0 || hint.Value.Length > 0;

    /// <summary>
    /// Shows the three choices for attacking or defending, or hides them. <paramref name="removed"/> is the choice
    /// the Mind Reader took off the menu, or -1; <paramref name="shot"/> is the shot at the final position and its save.
    /// </summary>
    public void ShowChoices(ChoiceMode mode, int removed = -1, bool shot = false)
    {
        Mode = mode;
        choiceMenu.Active = mode != ChoiceMode.Hidden;
        powerBar.Active = mode != ChoiceMode.Hidden;
        choiceMenu.Interactable = mode != ChoiceMode.Hidden;
        ShowPanel();
        if (mode == ChoiceMode.Hidden)
        {
            return;
        }
        for (var i = 0; i < ChoiceCount; i++)
        {
            var gone = i == removed;
            choices[i].Interactable = !gone;
            choices[i].LabelText = Localized.GetString($"match.choice.{i}");
            captions[i].Value = gone
                ? Localized.GetString("match.choice.ruledout")
                : Localized.GetString((mode, shot) switch
                {
                    (ChoiceMode.Attack, false) => $"match.choice.attack.{i}",
                    (ChoiceMode.Attack, true) => $"match.choice.shoot.{i}",
                    (_, false) => $"match.choice.defend.{i}",
                    _ => $"match.choice.save.{i}",
                });
        }
    }

    /// <summary>The meter that counts now (attack or defence power) and the powerup armed for this move.</summary>
    public void Power(int power, bool attacking, string armedName, int playable, bool practice = false)
    {
        // Defence power only ever comes from the server with an online match: in practice there is none to show.
        var noDefencePower = practice && !attacking;
        var label = Localized.GetString(attacking ? "match.power.attack" : "match.power.defence");
        powerLabel.Value = noDefencePower ? Localized.GetString("match.power.defence.practice") : $"{label} {Math.Clamp(power, 0, PowerPips)}/{PowerPips}";
        powerNote.Value = noDefencePower ? Localized.GetString("match.power.defence.practicenote") : "";
        foreach (var pip in pips)
        {
            pip.Active = !noDefencePower;
        }
        for (var i = 0; i < PowerPips; i++)
        {
            pips[i].Colour = i < power ? Highlight : Dim;
        }
        armed.Value = armedName.Length == 0 ? "" : string.Format(Localized.GetString("match.powerup.armed"), armedName);
        powerupsButton.LabelText = playable > 0
            ? string.Format(Localized.GetString("match.powerups.ready"), playable)
            : Localized.GetString("match.powerups");
        powerupsButton.Colour = playable > 0 && armedName.Length == 0 ? Highlight : Colour.White;
    }

    /// <summary>The "REPLAY" mark and the tinted frame shown while the opponent's answers are replayed.</summary>
    public void ShowReplayTag(bool shown, string caption = "")
    {
        replayTag.Active = shown;
        replayFrame.Active = shown;
        replayCaption.Value = caption;
    }

    /// <summary>Where the dot of track position <paramref name="position"/> sits, <paramref name="size"/> across.</summary>
    public static Anchor TrackSpot(int position, float size)
    {
        var x = 40 + position * (TrackWidth - 80) / PitchLayout.FinalPosition;
        return Anchor.At(x - size / 2, 25 - size / 2, size, size);
    }
}

/// <summary>Keeps profile pictures out of sight until they have arrived, so a missing one leaves no empty frame.</summary>
public sealed class RevealPictures(params Picture[] pictures) : Component
{
    protected override void Update()
    {
        foreach (var picture in pictures)
        {
            picture.Active = picture.Texture is not null;
        }
    }
}
