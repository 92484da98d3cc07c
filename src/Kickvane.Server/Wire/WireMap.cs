using Kickvane.Server.Data;
using Kickvane.Server.Game;

namespace Kickvane.Server.Wire;

/// <summary>Turns stored rows into the records the client reads.</summary>
public static class WireMap
{
    /// <summary>
    /// A player as <paramref name="viewerId"/> may see him: the push token only reaches the player
    /// himself, the e-mail address also reaches those who know him (<paramref name="acquainted"/>:
    /// his friends and his opponents, who add friends by address), and the access token is never
    /// known to the server after issue.
    /// </summary>
    public static UserRecord User(UserRow? row, int viewerId, bool acquainted = false)
    {
        if (row is null)
        {
            return new UserRecord();
        }
        var self = row.id == viewerId;
        return new UserRecord
        {
            id = row.id,
            first_name = row.first_name,
            last_name = row.last_name,
            email = self || acquainted ? row.email : "",
            token = "",
            profile_image = row.profile_image,
            pushToken = self ? row.push_token : "",
            hasPassword = !string.IsNullOrEmpty(row.password_hash),
            xp = row.xp,
            home_kit_id = row.home_kit_id,
            away_kit_id = row.away_kit_id,
        };
    }

    /// <summary>
    /// Whether the viewer knows his opponent in this match: both players have joined it (a challenge accepted, a
    /// quick match paired). A challenge that is pending, refused or withdrawn makes nobody acquainted, or anyone
    /// could collect every player's address by challenging him and withdrawing.
    /// </summary>
    public static bool Acquainted(GameMatch match, int viewerId) =>
        match.IsPlayer(viewerId) && match.User2Id != 0 && match.Status is MatchStatus.Active or MatchStatus.Complete;

    private static MatchStateList States(List<GameEvent> events)
    {
        var states = new MatchStateList(events.Count);
        foreach (var e in events)
        {
            states.Add(new MatchStateRecord
            {
                id = e.Id,
                ordering = e.Ordering,
                possession_choice = e.PossessionChoice,
                tackle_choice = e.TackleChoice,
                position = e.Position,
                possession_user_id = e.PossessionUserId,
                tackle_choice_powerup_id = e.TacklePowerupId,
                possession_choice_powerup_id = e.PossessionPowerupId,
                change_possession = e.ChangePossession,
            });
        }
        return states;
    }

    // The wire form of a kept list of events is written once, by whichever reply shows it first, and lives as long as
    // the list does. Two replies that come at once may both write it; the forms are the same, and one is kept.
    private static MatchStateList WireForm(KeptEvents kept)
    {
        if (kept.WireStates is { } written)
        {
            return written;
        }
        var fresh = States(kept).Freeze();
        return Interlocked.CompareExchange(ref kept.WireStates, fresh, null) ?? fresh;
    }

    public static MatchRecord Match(GameMatch match, IReadOnlyDictionary<int, UserRow> users, int viewerId) => new()
    {
        id = match.Id,
        user1 = User(users.GetValueOrDefault(match.User1Id), viewerId, Acquainted(match, viewerId)),
        user2 = User(users.GetValueOrDefault(match.User2Id), viewerId, Acquainted(match, viewerId)),
        user_possession_id = match.PossessionUserId,
        user_turn_id = match.TurnUserId,
        status = match.Status,
        user1_score = match.User1Score,
        user2_score = match.User2Score,
        user1_power = match.User1Power,
        user2_power = match.User2Power,
        user1_power_defend = match.User1PowerDefend,
        user2_power_defend = match.User2PowerDefend,
        MatchStates = match.Events is KeptEvents kept ? WireForm(kept) : States(match.Events),
    };
}
