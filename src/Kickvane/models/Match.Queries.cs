using System.Globalization;
using Kickvane.Rules;

namespace com.vastmere.kickvane.models;

// The read-only queries the match screen asks, each from the current player's point of view.
// Stored positions run in user1's attack direction; screen positions always have the side in
// possession moving toward 6.
public partial class Match
{
    private const string CompleteStatus = "Complete";

    // No stored player: a viewer who is neither player.
    private const int NoPlayer = int.MinValue;

    public User OppositionUser => CurrentPlayerId() == user1.id ? user2 : user1;

    /// <summary>The player with more goals; none on a draw.</summary>
    public User? WinningUser =>
        user1_score > user2_score ? user1 : user1_score < user2_score ? user2 : null;

    public bool IsAttack() => user_possession_id == CurrentPlayerId();

    public bool IsFullTime() => string.Equals(status, CompleteStatus, StringComparison.Ordinal);

    public string scoreText() =>
        user1_score.ToString(CultureInfo.InvariantCulture) + " - " + user2_score.ToString(CultureInfo.InvariantCulture);

    /// <summary>The screen position of the ball for the live turn.</summary>
    public int CurrentPosition()
    {
        var me = CurrentPlayerId();
        if (user_possession_id != me)
        {
            var toAnswer = OldestUnansweredNotBy(me);
            return toAnswer is null ? MatchState.StartPosition() : ConvertPosition(toAnswer.position, me);
        }

        if (MatchStates.Count == 0)
        {
            return MatchState.StartPosition();
        }

        var newest = MatchStates[^1];
        if (newest.IsGoal(user1))
        {
            return MatchState.StartPosition();
        }

        var p = newest.position;
        if (!newest.change_possession)
        {
            p = Pitch.After(p, me == user1.id, newest.possession_choice_powerup_id);
        }

        return ConvertPosition(p, me);
    }

    /// <summary>The screen position of the next event to answer, or where the ball ends after the last answered one.</summary>
    public int NextPosition()
    {
        var me = CurrentPlayerId();
        foreach (var e in MatchStates)
        {
            if (e.tackle_choice == -1)
            {
                return ConvertPosition(e.position, me);
            }
        }

        if (MatchStates.Count == 0)
        {
            return MatchState.StartPosition();
        }

        var newest = MatchStates[^1];
        var s = Step(newest);
        return ConvertPositionReplay(me == user1.id ? newest.position - s : newest.position + s, me);
    }

    /// <summary>The current player's most recent attack run whose newest event has been answered, oldest first.</summary>
    public List<MatchState> ReplayEvents() => ReplayEvents(CurrentPlayerId());

    public int ReplayPosition()
    {
        var me = CurrentPlayerId();
        var replay = ReplayEvents(me);
        return replay.Count == 0 ? -1 : ConvertPositionReplay(replay[0].position, me);
    }

    public int NextReplayPosition(int position)
    {
        var me = CurrentPlayerId();
        var replay = ReplayEvents(me);
        if (replay.Count == 0)
        {
            return MatchState.StartPosition();
        }

        var p = ConvertPositionReplay(position, me);
        for (var i = 1; i < replay.Count; i++)
        {
            if (replay[i - 1].position == p)
            {
                return ConvertPositionReplay(replay[i].position, me);
            }
        }

        var newest = replay[^1];
        var s = Step(newest);
        return ConvertPositionReplay(me == user1.id ? newest.position + s : newest.position - s, me);
    }

    /// <summary>The attacker's choice of the unanswered event at screen <paramref name="position"/>, -1 if none.</summary>
    public int AttackChoiceAtPosition(int position)
    {
        var p = ConvertPosition(position, CurrentPlayerId());
        for (var i = MatchStates.Count - 1; i >= 0; i--)
        {
            var e = MatchStates[i];
            if (e.position == p && e.tackle_choice == -1)
            {
                return e.possession_choice;
            }
        }

        return -1;
    }

    public int AttackChoiceForReplayAtPosition(int position) =>
        ReplayEventAt(position)?.possession_choice ?? -1;

    public int DefendChoiceForReplayAtPosition(int position) =>
        ReplayEventAt(position)?.tackle_choice ?? -1;

    /// <summary>The match clock, three minutes per event, such as "42mins".</summary>
    public string timeLeft(int position)
    {
        if (MatchStates.Count == 0)
        {
            return "0mins";
        }

        var me = CurrentPlayerId();
        var e = MatchStates[^1];
        if (user_possession_id != me)
        {
            e = NewestAtStored(ConvertPosition(position, me)) ?? e;
        }

        return MatchClock.Minutes(e.ordering).ToString(CultureInfo.InvariantCulture) + "mins";
    }

    internal int ConvertPosition(int position) => ConvertPosition(position, CurrentPlayerId());

    internal int ConvertPositionReplay(int position) => ConvertPositionReplay(position, CurrentPlayerId());

    // The same conversion turns stored positions into screen positions and back.
    private int ConvertPosition(int p, int me)
    {
        if (me == user1.id && user_possession_id == user1.id)
        {
            return p;
        }

        if (me != user2.id)
        {
            return Pitch.Mirror(p);
        }

        return user_possession_id == me ? Pitch.Mirror(p) : p;
    }

    private int ConvertPositionReplay(int p, int me)
    {
        if (me == user1.id && user_possession_id == user1.id)
        {
            return Pitch.Mirror(p);
        }

        if (me != user2.id)
        {
            return p;
        }

        return user_possession_id == me ? p : Pitch.Mirror(p);
    }

    private List<MatchState> ReplayEvents(int me)
    {
        var collected = new List<MatchState>();
        var collecting = false;
        for (var i = MatchStates.Count - 1; i >= 0; i--)
        {
            var e = MatchStates[i];
            if (e.possession_user_id == me)
            {
                if (collecting || e.tackle_choice != -1)
                {
                    collected.Add(e);
                    collecting = true;
                }
            }
            else if (collecting)
            {
                break;
            }
        }

        collected.Reverse();
        return collected;
    }

    private MatchState? ReplayEventAt(int position)
    {
        var me = CurrentPlayerId();
        var p = ConvertPositionReplay(position, me);
        var replay = ReplayEvents(me);
        for (var i = replay.Count - 1; i >= 0; i--)
        {
            if (replay[i].position == p)
            {
                return replay[i];
            }
        }

        return null;
    }

    private MatchState? OldestUnansweredNotBy(int player)
    {
        foreach (var e in MatchStates)
        {
            if (e.possession_user_id != player && e.tackle_choice == -1)
            {
                return e;
            }
        }

        return null;
    }

    private MatchState? NewestAtStored(int p)
    {
        for (var i = MatchStates.Count - 1; i >= 0; i--)
        {
            if (MatchStates[i].position == p)
            {
                return MatchStates[i];
            }
        }

        return null;
    }

    /// <summary>How far the ball moves on after the event: 2 after a Short Pass, 4 after a Long Pass, else 1.</summary>
    private static int Step(MatchState e) => PowerupCatalogue.Step(e.possession_choice_powerup_id);

    // Read anew on every query: the stored player is never cached, and players are matched by id only.
    private static int CurrentPlayerId() => User.LoadCurrentUser()?.id ?? NoPlayer;
}
