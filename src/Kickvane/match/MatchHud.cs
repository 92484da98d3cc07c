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
/// says what just happened, the prompt, the three choice buttons and the power meter. It finds its parts by
/// name under its own object, so the scene only has to lay them out.
/// </summary>
public sealed class MatchHud : Component
{
    public const int ChoiceCount = 3;
    public const int PowerPips = Match.MAX_POWER;

    /// <summary>Width of the position track in canvas units; its dots are spread along it.</summary>
    public const float TrackWidth = 600;
    public const float TrackBallSize = 34;

    public static readonly Colour Glass = new(0.03f, 0.05f, 0.08f, 0.8f);
    public static readonly Colour Highlight = Colour.FromHex("#FFD23F");
    public static readonly Colour Dim = new(1, 1, 1, 0.22f);

    private readonly Button[] choices = new Button[ChoiceCount];
    private readonly Text[] captions = new Text[ChoiceCount];
    private readonly Image[] pips = new Image[PowerPips];
    private readonly Image[] trackDots = new Image[PitchLayout.FinalPosition + 1];
    private Picture player1Picture = null!;
    private Picture player2Picture = null!;
    private Text player1Name = null!;
    private Text player2Name = null!;
    private Image player1Badge = null!;
    private Image player2Badge = null!;
    private Text score = null!;
    private Text clock = null!;
    private Text trackLabel = null!;
    private Image trackBall = null!;
    private ControlGroup bannerGroup = null!;
    private Text banner = null!;
    private Text bannerShadow = null!;
    private Text subBanner = null!;
    private Text prompt = null!;
    private Text hint = null!;
    private ControlGroup choiceMenu = null!;
    private ControlGroup powerBar = null!;
    private Text powerLabel = null!;
    private Button powerupsButton = null!;
    private Text armed = null!;
    private UiElement replayTag = null!;
    private Text replayCaption = null!;
    private Image replayFrame = null!;
    private Anchor bannerHome;
    private Tween? bannerTween;
    private Tween? scorePulse;

    /// <summary>Runs when a choice button is tapped, with the choice (0, 1 or 2).</summary>
    public event Action<int>? ChoiceTapped;

    public ChoiceMode Mode { get; private set; }

    /// <summary>Every banner shown on this screen, oldest first: what the player was told happened.</summary>
    public List<string> BannerLog { get; } = new();

    protected override void Awake()
    {
        var root = GameObject;
        for (var i = 0; i < ChoiceCount; i++)
        {
            var choice = i;
            choices[i] = Part<Button>(root, $"Choice{i}");
            captions[i] = Part<Text>(choices[i], $"Choice{i}Caption");
            choices[i].OnClick.Add(() => ChoiceTapped?.Invoke(choice));
        }
        for (var i = 0; i < PowerPips; i++)
        {
            pips[i] = Part<Image>(root, $"PowerPip{i}");
        }
        for (var i = 0; i < trackDots.Length; i++)
        {
            trackDots[i] = Part<Image>(root, $"Track{i}");
        }
        player1Picture = Part<Picture>(root, "Player1Image");
        player2Picture = Part<Picture>(root, "Player2Image");
        player1Name = Part<Text>(root, "Player1Name");
        player2Name = Part<Text>(root, "Player2Name");
        player1Badge = Part<Image>(root, "Player1Badge");
        player2Badge = Part<Image>(root, "Player2Badge");
        score = Part<Text>(root, "Score");
        clock = Part<Text>(root, "Clock");
        trackLabel = Part<Text>(root, "TrackLabel");
        trackBall = Part<Image>(root, "TrackBall");
        bannerGroup = Part<ControlGroup>(root, "BannerGroup");
        bannerHome = bannerGroup.Anchor;
        banner = Part<Text>(root, "Banner");
        bannerShadow = Part<Text>(root, "BannerShadow");
        subBanner = Part<Text>(root, "SubBanner");
        prompt = Part<Text>(root, "Prompt");
        hint = Part<Text>(root, "Hint");
        choiceMenu = Part<ControlGroup>(root, "ChoiceMenu");
        powerBar = Part<ControlGroup>(root, "PowerBar");
        powerLabel = Part<Text>(root, "PowerLabel");
        powerupsButton = Part<Button>(root, "PowerupsButton");
        armed = Part<Text>(root, "ArmedPowerup");
        replayTag = Part<UiElement>(root, "ReplayTag");
        replayCaption = Part<Text>(root, "ReplayCaption");
        replayFrame = Part<Image>(root, "ReplayFrame");
        ShowChoices(ChoiceMode.Hidden);
        ShowReplayTag(false);
        bannerGroup.Active = false;
        Prompt("");
        Hint("");
    }

    /// <summary>Names, kit colours, score and clock, as the coordinator answers them now.</summary>
    public void RefreshScoreboard(GameController c)
    {
        player1Name.Value = c.Player1Name();
        player2Name.Value = c.Player2Name();
        player1Badge.Colour = c.Player1BackgroundColor();
        player1Name.Colour = c.Player1ForegroundColor();
        player2Badge.Colour = c.Player2BackgroundColor();
        player2Name.Colour = c.Player2ForegroundColor();
        score.Value = c.Score();
        clock.Value = c.TimeLeft(c.Position());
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
        name.Anchor = left ? Anchor.Inset(shown ? 90 : 18, 0, 10, 0) : Anchor.Inset(10, 0, shown ? 90 : 18, 0);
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
        trackLabel.Value = Localized.GetString(mineAttacking ? "match.track.yours" : "match.track.theirs");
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

    public void Prompt(string text) => prompt.Value = text;

    /// <summary>A small line above the choices: what the opponent is playing, what the Mind Reader ruled out.</summary>
    public void Hint(string text) => hint.Value = text;

    /// <summary>
    /// Shows the three choices for attacking or defending, or hides them. <paramref name="removed"/> is the choice
    /// the Mind Reader took off the menu, or -1.
    /// </summary>
    public void ShowChoices(ChoiceMode mode, int removed = -1)
    {
        Mode = mode;
        choiceMenu.Active = mode != ChoiceMode.Hidden;
        powerBar.Active = mode != ChoiceMode.Hidden;
        choiceMenu.Interactable = mode != ChoiceMode.Hidden;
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
                : Localized.GetString(mode == ChoiceMode.Attack ? $"match.choice.attack.{i}" : $"match.choice.defend.{i}");
        }
    }

    /// <summary>The meter that counts now (attack or defence power) and the powerup armed for this move.</summary>
    public void Power(int power, bool attacking, string armedName, int playable)
    {
        var label = Localized.GetString(attacking ? "match.power.attack" : "match.power.defence");
        powerLabel.Value = $"{label} {Math.Clamp(power, 0, PowerPips)}/{PowerPips}";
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

    private static T Part<T>(GameObject root, string name) where T : GameObject =>
        root.FindChild<T>(name) ?? throw new InvalidOperationException($"The match display has no {typeof(T).Name} named \"{name}\".");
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
