/*
 * Draws one powerup as a card whose elements are all created in the constructor and hung on the
 * component's own object in Awake. The texts about cost, side, pitch positions and unlocking
 * depend only on the catalogue entry, so they are written once while the card is built. ShowFor is
 * the part that depends on the player: it rewrites the status line and the progress bar, which is
 * why those elements are kept in fields, and it may be called again whenever the experience
 * changes. WhereText and PitchStrip read the same list of allowed positions, one for words and one
 * for cells, and have to agree on what it means.
 */
using System.Globalization;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// One powerup of the powerups screen: its name, whether it attacks or defends, what it does, what it costs,
/// where on the pitch it may be played (in words and on a strip of the seven positions), the level that
/// unlocks it, and whether this player has it yet or how much experience he still needs.
/// </summary>
public sealed class PowerupTile : Component
{
    /// <summary>
    /// The card's children sit at fixed offsets from its top, the lowest (the status line) ending
    /// at 220 + 36 = 256, so a smaller height has to leave room for that.
    /// </summary>
    public const float Height = 270;
    /// <summary>
    /// Positions are numbered 0 to 6; both the wording and the strip count from this number.
    /// </summary>
    public const int Positions = 7;

    private static readonly Colour AttackColour = Colour.FromHex("#FF8A3D");
    private static readonly Colour DefenceColour = Colour.FromHex("#5AA9FF");
    private static readonly Colour OwnedColour = Colour.FromHex("#2E9635");
    private static readonly Colour CellOn = Colour.FromHex("#242637");
    /// <summary>
    /// Nearly the same dark blue as CellOn at 0.15 opacity, so a barred cell looks like a faded
    /// allowed one; the progress bar's track uses it too.
    /// </summary>
    private static readonly Colour CellOff = new(0.14f, 0.15f, 0.22f, 0.15f);

    /// <summary>The powerup this tile shows.</summary>
    public PowerupType powerupType;

    private readonly Powerup powerup;
    private readonly Image card;
    private readonly Text status;
    private readonly Image progressFill;
    private readonly UiElement progress;

    public PowerupTile(PowerupType type)
    {
        powerupType = type;
        // Fails before any element is made, so a tile that exists has a catalogue entry behind it.
        powerup = PowerupManager.PowerupByType(type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "Not a powerup of the catalogue.");
        // The id does more than make element names unique: it also picks the description's text
        // key below and is printed as the level in UnlockText.
        var id = powerup.id;
        var side = powerup.attacking ? AttackColour : DefenceColour;
        // Made ahead of the card, which takes it as a child; it has no text until ShowFor is
        // called.
        status = new Text { Name = $"PowerupStatus{id}", Anchor = Anchor.At(24, 220, 300, 36), FontSize = 24, Bold = true, Align = TextAlign.Start, Wrap = false };
        progressFill = new Image { Name = $"PowerupProgressFill{id}", Shape = ImageShape.Rounded, CornerRadius = 6, Colour = Theme.Accent, RaycastTarget = false };
        progress = new UiElement
        {
            Name = $"PowerupProgress{id}",
            Anchor = new Anchor(new(0, 0), new(1, 0), new(330, 232), new(-24, 244)),
            Children =
            {
                new Image { Name = $"PowerupProgressTrack{id}", Shape = ImageShape.Rounded, CornerRadius = 6, Colour = CellOff, RaycastTarget = false },
                progressFill,
            },
        };
        card = new Image
        {
            Name = $"PowerupTile{id}",
            LayoutHeight = Height,
            Shape = ImageShape.Rounded,
            CornerRadius = 22,
            Colour = Colour.White,
            RaycastTarget = false,
            Children =
            {
                new Image { Name = $"PowerupSideBar{id}", Anchor = new Anchor(new(0, 0), new(0, 1), new(0, 16), new(8, -16)), Colour = side, RaycastTarget = false },
                new Text { Name = $"PowerupName{id}", Value = powerup.name ?? "", Anchor = Anchor.At(24, 16, 420, 44), FontSize = 34, Bold = true, Colour = Theme.Ink, Align = TextAlign.Start, Wrap = false },
                new Image
                {
                    Name = $"PowerupSide{id}",
                    Anchor = new Anchor(new(1, 0), new(1, 0), new(-170, 20), new(-20, 56)),
                    Shape = ImageShape.Rounded,
                    CornerRadius = 18,
                    Colour = side,
                    RaycastTarget = false,
                    Children =
                    {
                        new Text { Name = $"PowerupSideText{id}", Value = SideText(powerup), FontSize = 22, Bold = true, Colour = Theme.Ink },
                    },
                },
                new Text
                {
                    Name = $"PowerupAbout{id}",
                    Value = Localized.GetString($"match.powerup.about.{id}"),
                    Anchor = new Anchor(new(0, 0), new(1, 0), new(24, 64), new(-24, 128)),
                    FontSize = 26,
                    Colour = Theme.Ink,
                    Align = TextAlign.Start,
                    VerticalAlign = TextAlign.Start,
                },
                new Text
                {
                    Name = $"PowerupRules{id}",
                    Value = string.Format(CultureInfo.InvariantCulture, Localized.GetString("powerups.cost"), powerup.cost) + " · " + WhereText(powerup),
                    Anchor = new Anchor(new(0, 0), new(1, 0), new(24, 132), new(-24, 168)),
                    FontSize = 24,
                    Colour = Theme.Muted,
                    Align = TextAlign.Start,
                },
                PitchStrip(powerup),
                new Text
                {
                    Name = $"PowerupUnlock{id}",
                    Value = UnlockText(powerup),
                    Anchor = new Anchor(new(1, 0), new(1, 0), new(-330, 176), new(-24, 212)),
                    FontSize = 24,
                    Colour = Theme.Muted,
                    Align = TextAlign.End,
                    Wrap = false,
                },
                status,
                progress,
            },
        };
    }

    /// <summary>The tile's card, as laid out in the screen's list.</summary>
    public UiElement Card => card;

    /// <summary>The line that says whether the player has the powerup.</summary>
    public string StatusText => status.Value;

    /// <summary>Shows whether a player with <paramref name="xp"/> points has the powerup, or how many points he still needs.</summary>
    public void ShowFor(int xp)
    {
        // Reaching the threshold exactly counts as owned: with an unlock at 2,100, 2,100 points
        // own it and 2,099 leave 1 to go.
        var owned = xp >= powerup.xp_unlock;
        // Negative experience is treated as 0, so the number still needed is never more than the
        // full unlock amount.
        status.Value = owned
            ? Localized.GetString("powerups.owned")
            : string.Format(CultureInfo.InvariantCulture, Localized.GetString("powerups.togo"), Points(powerup.xp_unlock - Math.Max(0, xp)));
        status.Colour = owned ? OwnedColour : Theme.Ink;
        progress.Active = !owned;
        // The cast keeps the division from being cut to a whole number: 525 of 2,100 gives 0.25,
        // not 0. Experience beyond the threshold is capped at 1.
        var share = Math.Clamp(Math.Max(0, xp) / (float)powerup.xp_unlock, 0, 1);
        // The fill's right edge is set as a share of the bar's width, with at least 2 percent so
        // that a player with no points still sees a sliver.
        progressFill.Anchor = Anchor.Relative(0, 0, Math.Max(share, 0.02f), 1);
    }

    /// <summary>"Attack" or "Defence".</summary>
    public static string SideText(Powerup p) => Localized.GetString(p.attacking ? "powerups.side.attack" : "powerups.side.defence");

    /// <summary>The level that unlocks the powerup and its experience, such as "Unlocks at level 3 · 2,100 XP".</summary>
    public static string UnlockText(Powerup p) =>
        string.Format(CultureInfo.InvariantCulture, Localized.GetString("powerups.unlock"), p.id, Points(p.xp_unlock));

    /// <summary>Where on the pitch the powerup may be played, as the attacker sees it (0 his own end, 6 the shot).</summary>
    public static string WhereText(Powerup p)
    {
        var at = p.allowed_positions;
        // No list means no restriction, and a full list is recognised by its length alone.
        if (at is null || at.Count == Positions)
        {
            return Localized.GetString("powerups.where.anywhere");
        }
        var last = Positions - 1;
        if (at.Count == 1)
        {
            // Counts steps back from the shot: [6] gives 0 and [5] gives 1, each with its own
            // wording, while [4] gives 2, which is put into the general text.
            var before = last - at[0];
            return before == 0
                ? Localized.GetString("powerups.where.shot")
                : string.Format(CultureInfo.InvariantCulture, Localized.GetString(before == 1 ? "powerups.where.beforeone" : "powerups.where.before"), before);
        }
        // Tests for an unbroken run in order from 0: [0, 1, 2] passes, while [1, 2] and [2, 1, 0]
        // fail and are listed by number at the end.
        var fromStart = at.Select((position, i) => position == i).All(x => x);
        if (fromStart)
        {
            // In such a run the last entry is also the highest position.
            var top = at[^1];
            if (top == last - 1)
            {
                return Localized.GetString("powerups.where.butshot");
            }
            // Seven halves to 3 in whole numbers, so runs ending at 1 or 2 count as the own half.
            if (top < Positions / 2)
            {
                return Localized.GetString("powerups.where.ownhalf");
            }
            // Runs ending at 3 or 4 get here, leaving out the last 3 or 2 positions.
            return string.Format(CultureInfo.InvariantCulture, Localized.GetString("powerups.where.butlast"), last - top);
        }
        return string.Format(CultureInfo.InvariantCulture, Localized.GetString("powerups.where.list"), string.Join(", ", at));
    }

    protected override void Awake() => GameObject.Children.Add(card);

    /// <summary>
    /// The invariant culture fixes the comma grouping, 2100 becoming "2,100", whatever the device's
    /// language.
    /// </summary>
    private static string Points(int xp) => xp.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The seven positions from the player's own end to the shot; those where it may be played are filled.</summary>
    private static UiElement PitchStrip(Powerup p)
    {
        const float cell = 30;
        const float gap = 6;
        // Each cell takes 30 + 6 = 36, so seven take 252, and the 80 added for the goal label
        // makes the strip 332 wide.
        var strip = new UiElement { Name = $"PowerupPitch{p.id}", Anchor = Anchor.At(24, 180, Positions * (cell + gap) + 80, 28) };
        for (var position = 0; position < Positions; position++)
        {
            // A missing list fills every cell, matching WhereText's "anywhere".
            var allowed = p.allowed_positions?.Contains(position) ?? true;
            strip.Children.Add(new Image
            {
                Name = $"PowerupPitch{p.id}Cell{position}",
                Anchor = Anchor.At(position * (cell + gap), 0, cell, 28),
                Shape = ImageShape.Rounded,
                CornerRadius = 6,
                Colour = allowed ? CellOn : CellOff,
                RaycastTarget = false,
            });
        }
        // The label starts at 252, where an eighth cell would stand, directly after the shot
        // position.
        strip.Children.Add(new Text
        {
            Name = $"PowerupPitch{p.id}Goal",
            Value = Localized.GetString("powerups.goal"),
            Anchor = Anchor.At(Positions * (cell + gap), 0, 80, 28),
            FontSize = 20,
            Colour = Theme.Muted,
            Align = TextAlign.Start,
        });
        return strip;
    }
}
