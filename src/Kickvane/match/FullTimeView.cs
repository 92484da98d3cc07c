using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// The full-time view around the coordinator's full-time panel: the result, the experience the match earned,
/// the level before and after with their progress bars, and the powerup the new level unlocked. It finds its
/// parts by name under its own object.
/// </summary>
public sealed class FullTimeView : Component
{
    public const float BarSeconds = 1.2f;

    public static readonly Colour Won = Colour.FromHex("#FFD23F");
    public static readonly Colour Drew = Colour.FromHex("#E6EAF2");
    public static readonly Colour Lost = Colour.FromHex("#FF8A8A");

    private Text resultTitle = null!;
    private Text resultSub = null!;
    private Text xpEarned = null!;
    private Text xpBreakdown = null!;
    private Text levelBefore = null!;
    private Image levelBeforeFill = null!;
    private Text levelAfter = null!;
    private Image levelAfterFill = null!;
    private UiElement unlockCard = null!;
    private Text unlockTitle = null!;
    private Text nextUnlock = null!;
    private Button rematch = null!;
    private Button addFriend = null!;

    /// <summary>The powerup display object shown as unlocked, or none.</summary>
    public GameObject? Unlocked { get; private set; }

    protected override void Awake()
    {
        resultTitle = Part<Text>("ResultTitle");
        resultSub = Part<Text>("ResultSub");
        xpEarned = Part<Text>("XpEarned");
        xpBreakdown = Part<Text>("XpBreakdown");
        levelBefore = Part<Text>("LevelBeforeLabel");
        levelBeforeFill = Part<Image>("LevelBeforeFill");
        levelAfter = Part<Text>("LevelAfterLabel");
        levelAfterFill = Part<Image>("LevelAfterFill");
        unlockCard = Part<UiElement>("UnlockCard");
        unlockTitle = Part<Text>("UnlockTitle");
        nextUnlock = Part<Text>("NextUnlock");
        rematch = Part<Button>("RematchButton");
        addFriend = Part<Button>("AddFriendButton");
    }

    /// <summary>Fills the view from the coordinator's answers and animates the bars.</summary>
    /// <remarks>
    /// A practice match earns nothing: no server adds its award to the player's experience, so the level
    /// queries would take away points that were never given. The view then shows what the match would have
    /// been worth and the player's level as it stands.
    /// </remarks>
    public void Present(GameController c)
    {
        var practice = c.IsPractise();
        var (title, colour) = c.GameWon()
            ? ("match.fulltime.won", Won)
            : c.GameDrew() ? ("match.fulltime.drew", Drew) : ("match.fulltime.lost", Lost);
        resultTitle.Value = Localized.GetString(title);
        resultTitle.Colour = colour;
        resultSub.Value = Localized.GetString(practice ? "match.fulltime.practice" : "match.fulltime.online");

        var award = c.GetTotalXp();
        var goals = c.GoalsScored();
        xpEarned.Value = string.Format(Localized.GetString(practice ? "match.fulltime.xp.practice" : "match.fulltime.xp"), award);
        xpBreakdown.Value = Breakdown(goals, c.GameWon(), c.GameDrew());

        var after = c.GetCurrentLevel();
        var before = practice ? after : c.GetPreviousLevel();
        var intoAfter = c.GetXpForCurrentLevel();
        var intoBefore = practice ? intoAfter : c.GetXpForPreviousLevel();
        var beforeShare = LevelRow(c, levelBefore, "match.fulltime.levelbefore", before, intoBefore);
        var afterShare = LevelRow(c, levelAfter, "match.fulltime.levelafter", after, intoAfter);
        SetFill(levelBeforeFill, beforeShare);
        SetFill(levelAfterFill, 0);
        // The new bar fills from where the old one stood when the level did not change, from empty when it did.
        var start = after == before ? beforeShare : 0;
        Tween.Run(levelAfterFill, BarSeconds, t => SetFill(levelAfterFill, start + (afterShare - start) * t), Easing.EaseOutCubic, delay: 0.4f);

        foreach (var level in Enumerable.Range(1, 10))
        {
            if (c.GetPowerupObject(level) is { } o)
            {
                o.Active = false;
            }
        }
        Unlocked = after > before ? c.GetPowerupObject(after) : null;
        unlockCard.Active = Unlocked is not null;
        if (Unlocked is not null)
        {
            Unlocked.Active = true;
            unlockTitle.Value = Localized.GetString("match.fulltime.unlocked");
        }
        var upcoming = PowerupManager.PowerupById(after + 1);
        nextUnlock.Value = Unlocked is null && upcoming is not null
            ? string.Format(Localized.GetString("match.fulltime.nextunlock"), upcoming.name, upcoming.xp_unlock)
            : "";

        rematch.LabelText = Localized.GetString(practice ? "match.fulltime.playagain" : "match.fulltime.rematch");
        addFriend.Active = !practice;
    }

    private static string Breakdown(int goals, bool won, bool drew)
    {
        var parts = new List<string> { string.Format(Localized.GetString("match.fulltime.xp.played"), Match.XP_PLAY) };
        if (goals > 0)
        {
            parts.Add(string.Format(Localized.GetString("match.fulltime.xp.goals"), goals, goals * Match.XP_GOAL));
        }
        if (won)
        {
            parts.Add(string.Format(Localized.GetString("match.fulltime.xp.win"), Match.XP_WIN));
        }
        else if (drew)
        {
            parts.Add(string.Format(Localized.GetString("match.fulltime.xp.draw"), Match.XP_DRAW));
        }
        return string.Join("  ·  ", parts);
    }

    /// <summary>Writes a level row's label: the level, the points into it and its span. Returns how full its bar stands.</summary>
    private static float LevelRow(GameController c, Text label, string format, int level, int into)
    {
        var span = c.GetTotalPowerForLevel(Math.Clamp(level, 0, 10));
        label.Value = string.Format(Localized.GetString(format), level, Math.Max(0, into), span);
        return span <= 0 ? 0 : Math.Clamp(into / (float)span, 0, 1);
    }

    private static void SetFill(Image fill, float share) => fill.Anchor = Anchor.Relative(0, 0, Math.Clamp(share, 0, 1), 1);

    private T Part<T>(string name) where T : GameObject =>
        GameObject.FindChild<T>(name) ?? throw new InvalidOperationException($"The full-time view has no {typeof(T).Name} named \"{name}\".");
}
