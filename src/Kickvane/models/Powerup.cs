using Kickvane.Rules;

namespace com.vastmere.kickvane.models;

/// <summary>One entry of the fixed powerup catalogue, as the game's rules define it. Entries are shared and never change.</summary>
public sealed class Powerup
{
    private readonly PowerupRule? rule;

    /// <summary>An empty entry: every field unset.</summary>
    public Powerup()
    {
    }

    /// <summary>The catalogue row of <paramref name="powerType"/>; an empty entry for None or an unknown value.</summary>
    public Powerup(PowerupType powerType)
    {
        rule = PowerupCatalogue.ByKind((PowerupKind)powerType);
        if (rule is null)
        {
            return;
        }

        id = rule.Id;
        type = powerType;
        attacking = rule.Attacking;
        name = rule.Name;
        xp_unlock = rule.XpUnlock;
        cost = rule.Cost;
        counter_id = (int)rule.Counter;
        allowed_positions = rule.AllowedPositions;
    }

    public int id { get; }

    public bool attacking { get; }

    /// <summary>The English display name; also the analytics value of the powerup.</summary>
    public string? name { get; }

    public int xp_unlock { get; }

    public int cost { get; }

    /// <summary>The paired powerup's id, 0 for none; for a defence powerup, the attack it answers.</summary>
    public int counter_id { get; }

    /// <summary>The attacker-view positions at which it may be played; null means everywhere.</summary>
    public IReadOnlyList<int>? allowed_positions { get; }

    public PowerupType type { get; }

    /// <summary>The rule behind the entry; null for an empty one.</summary>
    internal PowerupRule? Rule => rule;

    // An empty entry has no position list and costs nothing, so it is valid anywhere.
    public bool IsValid(int position, int power) => rule?.IsValid(position, power) ?? power >= 0;

    /// <summary>How far the ball moves on after an attack event played with this powerup.</summary>
    public int PositionAdjustment() => rule?.Step ?? 1;

    /// <summary>One of the two choices other than the attacker's, each with equal chance.</summary>
    public int MindReaderRemoveChoice(int choice) => PowerupCatalogue.MindReaderRemoveChoice(choice, RuleRandom.Range(0, 2));
}
