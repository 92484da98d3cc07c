using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Rules;
using Colour = Kickvane.Engine.Colour;

/// <summary>How a powerup stands for the player at this moment.</summary>
public enum PowerupStanding
{
    /// <summary>His experience has not reached it yet.</summary>
    Locked,

    /// <summary>He has it, but it cannot be played on this move.</summary>
    Unlocked,

    /// <summary>He can play it on this move.</summary>
    Playable,
}

/// <summary>
/// The powerup menu: all ten powerups with whether each is locked, unlocked or playable now, its cost and
/// the power meter, and a button to play the ones that can be played. It builds its rows and keeps them.
/// </summary>
public sealed class PowerupMenu : Component
{
    private static readonly Colour LockedColour = new(0.55f, 0.58f, 0.64f);
    private static readonly Colour ReadyColour = Colour.FromHex("#FFD23F");
    private static readonly Colour UnlockedColour = Colour.FromHex("#B8F2C2");
    private static readonly Colour Card = new(0.06f, 0.08f, 0.12f, 0.97f);
    private static readonly Colour RowBack = new(1, 1, 1, 0.06f);
    public static readonly Colour AttackDisc = Colour.FromHex("#FF8A3D");
    public static readonly Colour DefenceDisc = Colour.FromHex("#3DC2FF");

    private const float RowHeight = 84;

    private readonly Dictionary<PowerupType, Row> rows = new();
    private readonly Text panelPower = new() { Name = "PanelPower", Anchor = Anchor.Band(74, 36), FontSize = 26, Bold = true, Colour = MatchHud.Highlight };
    private readonly Button close = new()
    {
        Name = "ClosePowerups",
        Anchor = Anchor.BandFromBottom(20, 70, 180, 180),
        Colour = Colour.White,
        CornerRadius = 20,
        Children = { new Text { Name = "Label", Value = Localized.GetString("match.powerups.close"), FontSize = 28, Bold = true, Colour = Theme.Ink } },
    };

    public PowerupMenu()
    {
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
                panelPower,
                close,
            },
        };
        foreach (var p in PowerupManager.powerups)
        {
            var row = new Row(p, 122 + (p.id - 1) * RowHeight);
            var type = p.type;
            row.Play.OnClick.Add(() => Picked?.Invoke(type));
            rows[type] = row;
            card.Children.Add(row.Back);
        }
        close.IsCancel = true;
        KeyCap.Show(close, "Esc");
        close.OnClick.Add(Close);
        Root = new ControlGroup
        {
            Name = "PowerupPanel",
            Modal = true,
            Components = { this },
            Children = { new Image { Name = "PowerupShade", Colour = Theme.Shade }, card },
        };
    }

    /// <summary>The menu's own object: the scene puts it on the canvas.</summary>
    public ControlGroup Root { get; }

    /// <summary>Runs when the player picks a playable powerup.</summary>
    public event Action<PowerupType>? Picked;

    protected override void Awake() => GameObject.Active = false;

    /// <summary>How <paramref name="type"/> stands now for the current player, who is attacking or not.</summary>
    public static PowerupStanding Standing(GameController c, PowerupType type)
    {
        if (c.IsPowerupLocked(type))
        {
            return PowerupStanding.Locked;
        }
        var entry = PowerupManager.PowerupByType(type);
        return entry is not null && entry.attacking == c.IsAttack() && c.IsPowerupActive(type)
            ? PowerupStanding.Playable
            : PowerupStanding.Unlocked;
    }

    /// <summary>How many powerups the player could play now.</summary>
    public static int PlayableCount(GameController c) =>
        PowerupManager.powerups.Count(p => Standing(c, p.type) == PowerupStanding.Playable);

    /// <summary>Opens the menu filled for this moment; with <paramref name="canPlay"/> false every play button is off.</summary>
    public void Open(GameController c, bool canPlay)
    {
        Refresh(c, canPlay);
        GameObject.Active = true;
    }

    public void Close() => GameObject.Active = false;

    private void Refresh(GameController c, bool canPlay)
    {
        var attacking = c.IsAttack();
        var power = attacking ? c.GetUserPower() : c.GetUserPowerDefend();
        panelPower.Value = !attacking && c.IsPractise()
            ? Localized.GetString("match.powerups.defencepractice")
            : string.Format(
                Localized.GetString(attacking ? "match.powerups.attackpower" : "match.powerups.defencepower"),
                Math.Max(0, power),
                Match.MAX_POWER);
        foreach (var p in PowerupManager.powerups)
        {
            var row = rows[p.type];
            var standing = Standing(c, p.type);
            var side = Localized.GetString(p.attacking ? "match.powerup.side.attack" : "match.powerup.side.defence");
            row.Info.Value = $"{side} · " + string.Format(Localized.GetString("match.powerup.cost"), p.cost);
            row.State.Value = standing switch
            {
                PowerupStanding.Locked => string.Format(Localized.GetString("match.powerup.locked"), p.xp_unlock),
                PowerupStanding.Playable => Localized.GetString("match.powerup.playable"),
                _ => WhyNot(c, p, attacking),
            };
            row.State.Colour = standing switch
            {
                PowerupStanding.Locked => LockedColour,
                PowerupStanding.Playable => ReadyColour,
                _ => UnlockedColour,
            };
            row.Back.Colour = standing == PowerupStanding.Playable ? new Colour(1, 0.82f, 0.25f, 0.22f) : RowBack;
            row.Play.Active = standing == PowerupStanding.Playable;
            // Without a play button the standing may use the row's full width.
            row.State.Anchor = row.State.Anchor with { OffsetMax = new(row.Play.Active ? -148 : -16, 0) };
            row.Play.Interactable = canPlay;
        }
    }

    /// <summary>Why an unlocked powerup cannot be played on this move, in a few words.</summary>
    private static string WhyNot(GameController c, Powerup p, bool attacking)
    {
        if (p.attacking != attacking)
        {
            return Localized.GetString(p.attacking ? "match.powerup.whenattacking" : "match.powerup.whendefending");
        }
        return c.PowerupCheck(p.type) switch
        {
            PowerupCheck.NotAgainstThisAttack => string.Format(Localized.GetString("match.powerup.answersonly"), PowerupManager.PowerupById(p.counter_id)?.name),
            PowerupCheck.NotAffordable => string.Format(Localized.GetString("match.powerup.needspower"), p.cost),
            _ => Localized.GetString("match.powerup.notfromhere"),
        };
    }

    /// <summary>One powerup's row: its disc, name, cost, standing and play button.</summary>
    private sealed class Row
    {
        public Row(Powerup p, float top)
        {
            Info = new Text { Name = $"PowerupInfo{p.id}", Anchor = Anchor.At(74, 42, 300, 28), FontSize = 20, Colour = Theme.Muted, Align = TextAlign.Start, Wrap = false };
            State = new Text { Name = $"PowerupState{p.id}", Anchor = new Anchor(new(0.5f, 0), new(1, 1), new(0, 0), new(-148, 0)), FontSize = 21, Bold = true, Align = TextAlign.End };
            Play = new Button
            {
                Name = $"PowerupPlay{p.id}",
                Anchor = new Anchor(new(1, 0.5f), new(1, 0.5f), new(-134, -26), new(-12, 26)),
                Colour = MatchHud.Highlight,
                CornerRadius = 14,
                Children = { new Text { Name = "Label", Value = Localized.GetString("match.powerup.play"), Anchor = Anchor.Inset(30, 0, 0, 0), FontSize = 26, Bold = true, Colour = Theme.Ink } },
            };
            // The powerup's number in the catalogue plays it from the keyboard.
            KeyCap.Add(Play, KeyCap.DigitLabel(p.id), [KeyCap.Digit(p.id)], Anchor.At(8, 11, KeyCap.WidthOf(KeyCap.DigitLabel(p.id)), KeyCap.Height));
            Back = new Image
            {
                Name = $"PowerupRow{p.id}",
                Anchor = Anchor.Band(top, RowHeight - 8, 16, 16),
                Colour = RowBack,
                Shape = ImageShape.Rounded,
                CornerRadius = 14,
                RaycastTarget = false,
                Children =
                {
                    new Image { Name = $"PowerupDisc{p.id}", Anchor = Anchor.At(12, 14, 48, 48), Shape = ImageShape.Circle, Colour = p.attacking ? AttackDisc : DefenceDisc, RaycastTarget = false },
                    new Text { Name = $"PowerupInitials{p.id}", Value = Initials(p.name), Anchor = Anchor.At(12, 14, 48, 48), FontSize = 20, Bold = true, Colour = Colour.White },
                    new Text { Name = $"PowerupName{p.id}", Value = p.name ?? "", Anchor = Anchor.At(74, 6, 300, 36), FontSize = 28, Bold = true, Colour = Colour.White, Align = TextAlign.Start, Wrap = false },
                    Info,
                    State,
                    Play,
                },
            };
        }

        public Image Back { get; }

        public Text Info { get; }

        public Text State { get; }

        public Button Play { get; }
    }

    /// <summary>A powerup's initials, as its disc shows them.</summary>
    public static string Initials(string? name) =>
        string.Concat((name ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0])));
}
