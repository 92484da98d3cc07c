using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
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
/// the power meter, and a button to play the ones that can be played. It finds its rows by name.
/// </summary>
public sealed class PowerupMenu : Component
{
    private static readonly Colour LockedColour = new(0.55f, 0.58f, 0.64f);
    private static readonly Colour ReadyColour = Colour.FromHex("#FFD23F");
    private static readonly Colour UnlockedColour = Colour.FromHex("#B8F2C2");

    private readonly Dictionary<PowerupType, (Button play, Text state, Text info, Image row)> rows = new();
    private Text panelPower = null!;

    /// <summary>Runs when the player picks a playable powerup.</summary>
    public event Action<PowerupType>? Picked;

    protected override void Awake()
    {
        foreach (var p in PowerupManager.powerups)
        {
            var type = p.type;
            var play = Part<Button>($"PowerupPlay{p.id}");
            play.OnClick.Add(() => Picked?.Invoke(type));
            rows[type] = (play, Part<Text>($"PowerupState{p.id}"), Part<Text>($"PowerupInfo{p.id}"), Part<Image>($"PowerupRow{p.id}"));
        }
        panelPower = Part<Text>("PanelPower");
        Part<Button>("ClosePowerups").OnClick.Add(Close);
        GameObject.Active = false;
    }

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
        panelPower.Value = string.Format(
            Localized.GetString(attacking ? "match.powerups.attackpower" : "match.powerups.defencepower"),
            Math.Max(0, power),
            Match.MAX_POWER);
        foreach (var p in PowerupManager.powerups)
        {
            var (play, state, info, row) = rows[p.type];
            var standing = Standing(c, p.type);
            var side = Localized.GetString(p.attacking ? "match.powerup.side.attack" : "match.powerup.side.defence");
            info.Value = $"{side} · " + string.Format(Localized.GetString("match.powerup.cost"), p.cost);
            state.Value = standing switch
            {
                PowerupStanding.Locked => string.Format(Localized.GetString("match.powerup.locked"), p.xp_unlock),
                PowerupStanding.Playable => Localized.GetString("match.powerup.playable"),
                _ => WhyNot(c, p, attacking, power),
            };
            state.Colour = standing switch
            {
                PowerupStanding.Locked => LockedColour,
                PowerupStanding.Playable => ReadyColour,
                _ => UnlockedColour,
            };
            row.Colour = standing == PowerupStanding.Playable ? new Colour(1, 0.82f, 0.25f, 0.22f) : new Colour(1, 1, 1, 0.06f);
            play.Active = standing == PowerupStanding.Playable;
            // Without a play button the standing may use the row's full width.
            state.Anchor = state.Anchor with { OffsetMax = new(play.Active ? -148 : -16, 0) };
            play.Interactable = canPlay;
        }
    }

    /// <summary>Why an unlocked powerup cannot be played on this move, in a few words.</summary>
    private static string WhyNot(GameController c, Powerup p, bool attacking, int power)
    {
        if (p.attacking != attacking)
        {
            return Localized.GetString(p.attacking ? "match.powerup.whenattacking" : "match.powerup.whendefending");
        }
        if (!p.attacking && p.counter_id >= 1)
        {
            var partner = PowerupManager.PowerupById(p.counter_id);
            if (partner is not null && c.AttackPowerup(c.Position()) != partner.type)
            {
                return string.Format(Localized.GetString("match.powerup.answersonly"), partner.name);
            }
        }
        if (power < p.cost)
        {
            return string.Format(Localized.GetString("match.powerup.needspower"), p.cost);
        }
        return Localized.GetString("match.powerup.notfromhere");
    }

    private T Part<T>(string name) where T : GameObject =>
        GameObject.FindChild<T>(name) ?? throw new InvalidOperationException($"The powerup menu has no {typeof(T).Name} named \"{name}\".");
}
