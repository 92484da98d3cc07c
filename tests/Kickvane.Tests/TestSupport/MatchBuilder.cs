/*
 * Builds one Match through chained calls, starting from an active game in which user1 has both
 * possession and the turn. Each setter writes straight to that single object and returns the
 * builder, so a later call overwrites an earlier one. Events are appended to its state list, whose
 * length supplies their default ids and orderings.
 */
using com.vastmere.kickvane.models;

namespace Kickvane.Tests.TestSupport;

/// <summary>
/// Matches for tests between player 1 (user1) and player 2 (user2), user1 in possession unless
/// told otherwise. Events get orderings 0, 1, 2, ... in the order they are added, at stored positions.
/// </summary>
public sealed class MatchBuilder
{
    public const int User1Id = 1;
    public const int User2Id = 2;

    private readonly Match match;

    public MatchBuilder()
    {
        match = new Match
        {
            id = 10,
            user1 = UserBuilder.Player(User1Id),
            user2 = UserBuilder.Player(User2Id),
            user_possession_id = User1Id,
            user_turn_id = User1Id,
            status = "Active",
        };
    }

    /// <summary>
    /// Changes possession only; the turn stays with user1.
    /// </summary>
    public MatchBuilder Possession(int playerId)
    {
        match.user_possession_id = playerId;
        return this;
    }

    public MatchBuilder Score(int user1Goals, int user2Goals)
    {
        match.user1_score = user1Goals;
        match.user2_score = user2Goals;
        return this;
    }

    /// <summary>
    /// Leaving out the defend values resets them to 0, even if an earlier call set them.
    /// </summary>
    public MatchBuilder Power(int user1Power, int user2Power, int user1Defend = 0, int user2Defend = 0)
    {
        match.user1_power = user1Power;
        match.user2_power = user2Power;
        match.user1_power_defend = user1Defend;
        match.user2_power_defend = user2Defend;
        return this;
    }

    public MatchBuilder Status(string status)
    {
        match.status = status;
        return this;
    }

    /// <summary>An event by <paramref name="by"/> at stored <paramref name="position"/>; unanswered unless a tackle is given.</summary>
    public MatchBuilder Event(
        int by,
        int position,
        int choice = 0,
        int tackle = -1,
        bool changed = false,
        PowerupType attackPowerup = PowerupType.None,
        PowerupType defendPowerup = PowerupType.None,
        int? ordering = null)
    {
        // Count is read before the add, so the first event gets id 100 and ordering 0, the second
        // 101 and 1. An explicit ordering does not shift later ones, which still follow the count.
        match.MatchStates.Add(new MatchState
        {
            id = match.MatchStates.Count + 100,
            ordering = ordering ?? match.MatchStates.Count,
            possession_user_id = by,
            position = position,
            possession_choice = choice,
            tackle_choice = tackle,
            change_possession = changed,
            possession_choice_powerup_id = (int)attackPowerup,
            tackle_choice_powerup_id = (int)defendPowerup,
        });
        return this;
    }

    /// <summary>
    /// Returns the builder's own object, not a copy, so later calls on the builder change it too.
    /// </summary>
    public Match Build() => match;
}
