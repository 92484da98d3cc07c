using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

namespace com.vastmere.kickvane.controllers;

// The read-only questions the presentation asks, each of the match on screen from the current player's
// point of view, and the kit each side wears. None of them changes the match.
public sealed partial class GameController
{
    // The Blue kit's entry: what the practice opponent, who has no kits, wears.
    private const int PracticeOpponentKitEntry = 1;

    public bool IsAttack() => match.IsAttack();

    public int Position() => match.CurrentPosition();

    public int NextPosition() => match.NextPosition();

    public bool ShowReplay() => match.ReplayEvents().Count > 0;

    public int ReplayPosition() => match.ReplayPosition();

    public int NextReplayPosition(int position) => match.NextReplayPosition(position);

    public int AttackChoiceAtPosition(int position) => match.AttackChoiceAtPosition(position);

    public int AttackChoiceForReplayAtPosition(int position) => match.AttackChoiceForReplayAtPosition(position);

    public int DefendChoiceForReplayAtPosition(int position) => match.DefendChoiceForReplayAtPosition(position);

    public PowerupType AttackPowerup(int position) => match.AttackPowerup(position);

    public PowerupType DefendPowerup(int position) => match.DefendPowerup(position);

    public bool ChangePossessionPowerup(int position) => match.ChangePossessionPowerup(position);

    public PowerupType AttackPowerupReplay(int position) => match.AttackPowerupReplay(position);

    public PowerupType DefendPowerupReplay(int position) => match.DefendPowerupReplay(position);

    public bool ChangePossessionPowerupReplay(int position) => match.ChangePossessionPowerupReplay(position);

    public bool IsFullTime() => match.IsFullTime();

    public string Score() => match.scoreText();

    public string TimeLeft(int position) => match.timeLeft(position);

    public string Player1Name() => match.user1.scoreboard_name;

    public string Player2Name() => match.user2.scoreboard_name;

    /// <summary>Puts <c>user1</c>'s profile picture into <paramref name="picture"/> when it arrives; returns at once.</summary>
    public void Player1Image(Picture picture) => LoadPicture(match.user1, picture);

    /// <summary>Puts <c>user2</c>'s profile picture into <paramref name="picture"/> when it arrives; returns at once.</summary>
    public void Player2Image(Picture picture) => LoadPicture(match.user2, picture);

    public int GetUserPower() => match.GetUserPower();

    public int GetUserPowerDefend() => match.GetUserPowerDefend();

    /// <summary>Whether the powerup may be played now: its pairing, the power and the ball's position allow it.</summary>
    public bool IsPowerupActive(PowerupType powerupType) => match.IsPowerupAvailable(powerupType);

    /// <summary>Why the current player may not play <paramref name="powerupType"/> now, by the rules; null for no powerup.</summary>
    internal Kickvane.Rules.PowerupCheck? PowerupCheck(PowerupType powerupType) => match.PowerupCheckFor(powerupType);

    /// <summary>Whether the current player's experience is still below the powerup's unlock value.</summary>
    public bool IsPowerupLocked(PowerupType powerupType) => Match.IsPowerupLocked(powerupType);

    public string GetPowerupName(PowerupType powerupType) => PowerupManager.PowerupByType(powerupType)?.name ?? "";

    /// <summary>The choice the Mind Reader takes off the defender's menu: never the attacker's real one.</summary>
    public int MindReaderRemoveChoice(int position) =>
        PowerupManager.PowerupByType(PowerupType.MindReader)!.MindReaderRemoveChoice(AttackChoiceAtPosition(position));

    public bool GameWon() => match.GameWon();

    public bool GameDrew() => match.GameDrew();

    public int GoalsScored() => match.GoalsScored();

    public int GetTotalXp() => match.TotalXp();

    public int GetCurrentLevel() => Levels.LevelForXp(StoredXp());

    /// <summary>The level before this match's award, taking the stored experience to include it already.</summary>
    public int GetPreviousLevel() => Levels.LevelForXp(StoredXp() - GetTotalXp());

    public int GetXpForCurrentLevel() => Levels.XpIntoLevel(StoredXp());

    public int GetXpForPreviousLevel() => Levels.XpIntoLevel(StoredXp() - GetTotalXp());

    /// <summary>The points that <paramref name="level"/> spans (0 to 10).</summary>
    public int GetTotalPowerForLevel(int level) => Levels.SpanOfLevel(level);

    /// <summary>The display object of the powerup that <paramref name="level"/> unlocks (1 to 10); none outside the list.</summary>
    public GameObject? GetPowerupObject(int level) =>
        level >= 1 && level <= powerupObjects.Count ? powerupObjects[level - 1] : null;

    public Material? AttackerMaterial() => Entry(playerMaterials, AttackerKitEntry());

    public Material? DefenderMaterial() => Entry(playerMaterials, DefenderKitEntry());

    public Material? AttackerMaterialFade() => Entry(playerFadeMaterials, AttackerKitEntry());

    public Material? DefenderMaterialFade() => Entry(playerFadeMaterials, DefenderKitEntry());

    public Material? AttackerMaterialArrow() => Entry(arrowMaterials, AttackerKitEntry());

    public Material? DefenderMaterialArrow() => Entry(arrowMaterials, DefenderKitEntry());

    public Colour Player1BackgroundColor() => Entry(backgroundColor, Player1KitEntry());

    public Colour Player1ForegroundColor() => Entry(foregroudColor, Player1KitEntry());

    public Colour Player2BackgroundColor() => Entry(backgroundColor, Player2KitEntry());

    public Colour Player2ForegroundColor() => Entry(foregroudColor, Player2KitEntry());

    /// <summary>
    /// The kit <paramref name="user"/> wears in this match: <c>user1</c> his home kit; <c>user2</c> his home kit
    /// unless it is <c>user1</c>'s, then his away kit.
    /// </summary>
    public KitColour AppearanceKit(User user)
    {
        if (ReferenceEquals(user, match.user2))
        {
            return match.user2.home_kit_id == match.user1.home_kit_id ? match.user2.away_kit_id : match.user2.home_kit_id;
        }
        return user.home_kit_id;
    }

    /// <summary>The kit <c>user1</c> is shown in on this screen: the entry his colours and shirts come from.</summary>
    public KitColour Player1ShownKit() => (KitColour)(Player1KitEntry() + 1);

    /// <summary>The kit <c>user2</c> is shown in on this screen (the practice opponent's included).</summary>
    public KitColour Player2ShownKit() => (KitColour)(Player2KitEntry() + 1);

    private bool IsPracticeOpponent(User user) => ReferenceEquals(user, match.user2) && user.id == 0;

    private int AttackerKitEntry()
    {
        var attacker = match.user_possession_id == match.user1.id ? match.user1 : match.user2;
        return KitEntry(attacker);
    }

    // The practice opponent defends in the Blue entry; when it attacks, the current player defends in his own kit.
    private int DefenderKitEntry()
    {
        var defender = match.user_possession_id == match.user1.id ? match.user2 : match.user1;
        return KitEntry(defender);
    }

    private int Player1KitEntry() => KitEntry(match.user1);

    private int Player2KitEntry() => KitEntry(match.user2);

    // The practice opponent wears the Blue entry wherever it appears. A player without a kit (never set up)
    // falls back to Red for user1 and Blue for user2, so a list is never read outside its six entries.
    private int KitEntry(User user)
    {
        if (IsPracticeOpponent(user))
        {
            return PracticeOpponentKitEntry;
        }
        var kit = AppearanceKit(user);
        if (kit is >= KitColour.Red and <= KitColour.Yellow)
        {
            return (int)kit - 1;
        }
        return ReferenceEquals(user, match.user1) ? 0 : PracticeOpponentKitEntry;
    }

    private static T? Entry<T>(List<T> list, int index) where T : class =>
        index >= 0 && index < list.Count ? list[index] : null;

    private static Colour Entry(List<Colour> list, int index) =>
        index >= 0 && index < list.Count ? list[index] : Colour.White;

    private static int StoredXp() => User.LoadCurrentUser()?.xp ?? 0;

    private static void LoadPicture(User user, Picture picture)
    {
        user.LoadProfileImage().Done(
            texture =>
            {
                if (texture is not null && !picture.IsDestroyed)
                {
                    picture.Texture = texture;
                }
            },
            _ => { });
    }
}
