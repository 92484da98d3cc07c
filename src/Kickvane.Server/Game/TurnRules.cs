/*
 * Decides whether a posted attack run or a defender's answer is legal and plays it out on the
 * match held in memory. ApplyAttack appends a run of unanswered events and passes the turn;
 * ApplyDefend then answers them one at a time, in list order, until the ball is won or the run
 * ends in a goal, which gives possession to the defender for the next run. The event list, scores,
 * power meters, possession and turn on GameMatch are the shared state. Appended events carry Id 0
 * and answers are looked up by positive Id, so ids must be assigned between the two calls. Nothing
 * is stored here: callers persist the match and act on the outcome.
 */
using Kickvane.Rules;
using Kickvane.Server.Wire;

namespace Kickvane.Server.Game;

/// <summary>A refusal by the rules: the HTTP status and the error keys for the client.</summary>
public sealed record RuleRefusal(int Status, IReadOnlyList<string> Errors)
{
    /// <summary>
    /// Used for bad posted content and for events or matches already settled; Forbidden is used
    /// when this player may not act, or not yet.
    /// </summary>
    public static RuleRefusal Bad(params string[] keys) => new(400, keys);
    public static RuleRefusal Forbidden(params string[] keys) => new(403, keys);
}

/// <summary>What one answer did to the match, for the caller to store and announce.</summary>
public sealed record DefendOutcome(GameEvent Answered, IReadOnlyList<GameEvent> Dropped, bool Goal, bool PossessionChanged, bool FullTime);

/// <summary>
/// The game's rules applied to an online match, as pure functions over <see cref="GameMatch"/>. Each either
/// refuses and leaves the match untouched, or changes it in place and reports what changed.
/// </summary>
public static class TurnRules
{
    public static int FinalPosition(GameMatch match, int attackerId) => Pitch.FinalPosition(attackerId == match.User1Id);

    /// <summary>A stored position as the attacker sees it: he always runs from 0 toward 6.</summary>
    public static int AttackerView(GameMatch match, int attackerId, int stored) => Pitch.AttackerView(stored, attackerId == match.User1Id);

    /// <summary>
    /// The final position depends on the side in possession of this event, so the event's own
    /// player is passed, not the match's current one.
    /// </summary>
    public static bool IsLastEvent(GameMatch match, GameEvent e) => e.Position == FinalPosition(match, e.PossessionUserId);

    /// <summary>
    /// An unanswered event at the final position is not yet a goal; the defender may still win the
    /// ball there.
    /// </summary>
    public static bool IsGoal(GameMatch match, GameEvent e) => IsLastEvent(match, e) && e.IsAnswered && !e.ChangePossession;

    /// <summary>Where the player in possession starts his next run.</summary>
    public static int StartPosition(GameMatch match)
    {
        if (match.Events.Count == 0)
        {
            return Pitch.KickOff;
        }
        var last = match.Events[^1];
        if (IsGoal(match, last))
        {
            return Pitch.KickOff;
        }
        if (last.ChangePossession)
        {
            // Positions are stored in one frame shared by both players, so the winner of the ball
            // starts on the very spot of the tackle without conversion.
            return last.Position;
        }
        // The last event was neither a goal nor a lost ball, so the same player would carry on
        // from the next step, which also depends on the powerup he played.
        return Pitch.After(last.Position, last.PossessionUserId == match.User1Id, last.PossessionPowerupId);
    }

    /// <summary>
    /// Any id other than User1Id reads User2's meter, so callers check IsPlayer first.
    /// </summary>
    public static int AttackPower(GameMatch match, int userId) => userId == match.User1Id ? match.User1Power : match.User2Power;

    public static int DefendPower(GameMatch match, int userId) => userId == match.User1Id ? match.User1PowerDefend : match.User2PowerDefend;

    private static void SetAttackPower(GameMatch match, int userId, int value)
    {
        if (userId == match.User1Id)
        {
            match.User1Power = value;
        }
        else
        {
            match.User2Power = value;
        }
    }

    private static void SetDefendPower(GameMatch match, int userId, int value)
    {
        if (userId == match.User1Id)
        {
            match.User1PowerDefend = value;
        }
        else
        {
            match.User2PowerDefend = value;
        }
    }

    /// <summary>Checks a posted run and, when it is sound, appends it and hands the turn to the defender.</summary>
    public static RuleRefusal? ApplyAttack(GameMatch match, int attackerId, int attackerXp, IReadOnlyList<MatchStateRecord>? posted)
    {
        if (!match.IsPlayer(attackerId))
        {
            return RuleRefusal.Forbidden("match.notyourmatch");
        }
        if (match.IsFinished)
        {
            return RuleRefusal.Bad("match.finished");
        }
        // Possession and turn must both be his, and no earlier event may be open; otherwise a new
        // run would be stacked on one still being defended.
        if (match.PossessionUserId != attackerId || match.TurnUserId != attackerId || match.Events.Any(e => !e.IsAnswered))
        {
            return RuleRefusal.Forbidden("attack.notyourturn");
        }
        if (match.Status == MatchStatus.Challenge && attackerId != match.User1Id)
        {
            return RuleRefusal.Forbidden("match.notaccepted");
        }
        if (posted is null || posted.Count == 0)
        {
            return RuleRefusal.Bad("attack.noevents");
        }

        // The client's positions and orderings are checked against values worked out here.
        // Ordering continues from the last event kept: if events 4 to 7 were posted and the ball
        // was won at 5, then 6 and 7 were dropped and the next run starts at ordering 6.
        var expectedPosition = StartPosition(match);
        var expectedOrdering = match.Events.Count == 0 ? 0 : match.Events[^1].Ordering + 1;
        var power = AttackPower(match, attackerId);
        var final = FinalPosition(match, attackerId);
        var run = new List<GameEvent>(posted.Count);

        for (var i = 0; i < posted.Count; i++)
        {
            var p = posted[i];
            if (p is null)
            {
                return RuleRefusal.Bad("error.badrequest");
            }
            // A new event must arrive unstored and unanswered, so a client cannot post the
            // defender's reply along with his own move.
            if (p.id != 0 || p.tackle_choice != -1 || p.tackle_choice_powerup_id != 0 || p.change_possession)
            {
                return RuleRefusal.Bad("attack.eventalreadyplayed");
            }
            if (p.possession_user_id != attackerId)
            {
                return RuleRefusal.Bad("attack.wrongplayer");
            }
            if (!Choices.IsValid(p.possession_choice))
            {
                return RuleRefusal.Bad("attack.badchoice");
            }
            if (p.position != expectedPosition)
            {
                return RuleRefusal.Bad("attack.badposition");
            }
            if (p.ordering != expectedOrdering)
            {
                return RuleRefusal.Bad("attack.badordering");
            }

            // Power is carried from event to event, so a plain move raises the meter and can help
            // pay for a powerup later in the same run. An event with a powerup pays and gets no
            // raise.
            if (p.possession_choice_powerup_id == 0)
            {
                power = PowerMeter.Raised(power);
            }
            else
            {
                var view = AttackerView(match, attackerId, p.position);
                if (Powerups.AttackRefusal(p.possession_choice_powerup_id, attackerXp, view, power) is { } key)
                {
                    return RuleRefusal.Bad(key);
                }
                power = PowerMeter.Paid(power, PowerupCatalogue.ById(p.possession_choice_powerup_id)!);
            }

            run.Add(new GameEvent
            {
                Ordering = p.ordering,
                PossessionChoice = p.possession_choice,
                Position = p.position,
                PossessionUserId = attackerId,
                PossessionPowerupId = p.possession_choice_powerup_id,
            });

            // The run must stop exactly at the final position: events after it are refused here,
            // and stopping short is refused after the loop.
            if (p.position == final)
            {
                if (i != posted.Count - 1)
                {
                    return RuleRefusal.Bad("attack.eventsafterfinal");
                }
                break;
            }
            expectedPosition = Pitch.After(p.position, attackerId == match.User1Id, p.possession_choice_powerup_id);
            expectedOrdering++;
        }

        // Indexing is sound because posted is not empty and each pass that does not return adds an
        // event.
        if (run[^1].Position != final)
        {
            return RuleRefusal.Bad("attack.incompleterun");
        }

        // First change to the match; everything above worked on locals, so a refusal at any event
        // leaves no partial run behind.
        match.Events.AddRange(run);
        SetAttackPower(match, attackerId, power);
        // Becomes 0 when no opponent has joined, and then nobody has the turn.
        match.TurnUserId = match.OpponentOf(attackerId);
        return null;
    }

    /// <summary>Records one answer of the defender and applies what it leads to.</summary>
    public static (RuleRefusal? Refusal, DefendOutcome? Outcome) ApplyDefend(GameMatch match, int defenderId, int defenderXp, DefendPayload answer)
    {
        if (!match.IsPlayer(defenderId))
        {
            return (RuleRefusal.Forbidden("match.notyourmatch"), null);
        }
        if (match.IsFinished)
        {
            return (RuleRefusal.Bad("match.finished"), null);
        }
        if (match.Status == MatchStatus.Challenge)
        {
            return (RuleRefusal.Forbidden("match.notaccepted"), null);
        }
        // Events not yet given an id hold 0, so an answer with id 0 must not match one of them.
        var target = match.Events.FirstOrDefault(e => e.Id == answer.id && answer.id > 0);
        if (target is null)
        {
            return (RuleRefusal.Bad("defend.eventnotfound"), null);
        }
        if (target.PossessionUserId == defenderId || match.PossessionUserId == defenderId)
        {
            return (RuleRefusal.Forbidden("defend.notdefender"), null);
        }
        if (target.IsAnswered)
        {
            return (RuleRefusal.Bad("defend.alreadyanswered"), null);
        }
        if (match.TurnUserId != defenderId)
        {
            return (RuleRefusal.Forbidden("defend.notyourturn"), null);
        }
        // First always finds something, since target itself is unanswered. Answers must follow
        // list order because a won ball removes the later events.
        var next = match.Events.First(e => !e.IsAnswered);
        if (!ReferenceEquals(next, target))
        {
            return (RuleRefusal.Bad("defend.notnextevent"), null);
        }
        if (!Choices.IsValid(answer.tackle_choice))
        {
            return (RuleRefusal.Bad("defend.badchoice"), null);
        }

        var defendPower = DefendPower(match, defenderId);
        if (answer.tackle_choice_powerup_id == 0)
        {
            defendPower = PowerMeter.Raised(defendPower);
        }
        else
        {
            // The position is seen from the attacker's side even though the defender plays the
            // powerup.
            var view = AttackerView(match, target.PossessionUserId, target.Position);
            if (Powerups.DefenceRefusal(answer.tackle_choice_powerup_id, defenderXp, target.PossessionPowerupId, view, defendPower) is { } key)
            {
                return (RuleRefusal.Bad(key), null);
            }
            defendPower = PowerMeter.Paid(defendPower, PowerupCatalogue.ById(answer.tackle_choice_powerup_id)!);
        }

        // All checks are passed, so the match may be changed from here on.
        target.TackleChoice = answer.tackle_choice;
        target.TacklePowerupId = answer.tackle_choice_powerup_id;
        SetDefendPower(match, defenderId, defendPower);
        target.ChangePossession = Tackle.WinsBall(target.PossessionChoice, answer.tackle_choice, target.PossessionPowerupId, answer.tackle_choice_powerup_id);

        var dropped = new List<GameEvent>();
        var goal = false;
        if (target.ChangePossession)
        {
            // Once the ball is won, the rest of the planned run never happens. The removed events
            // are copied out first so the caller can learn which ones went.
            var index = match.Events.IndexOf(target);
            dropped.AddRange(match.Events.Skip(index + 1));
            match.Events.RemoveRange(index + 1, match.Events.Count - index - 1);
        }
        else if (IsLastEvent(match, target))
        {
            goal = true;
            if (target.PossessionUserId == match.User1Id)
            {
                match.User1Score++;
            }
            else
            {
                match.User2Score++;
            }
        }

        // Without a change the turn stays with the defender, who answers the next event. After a
        // goal ChangePossession stays false on the event, which is how IsGoal recognises it and
        // StartPosition returns to kick-off.
        var changed = target.ChangePossession || goal;
        var fullTime = false;
        if (changed)
        {
            match.PossessionUserId = defenderId;
            match.TurnUserId = defenderId;
            // Full time is tested only when possession changes, so a run that passes the limit is
            // still played out to its tackle or goal.
            if (MatchClock.IsFullTimeAt(target.Ordering))
            {
                match.Status = MatchStatus.Complete;
                fullTime = true;
            }
        }
        return (null, new DefendOutcome(target, dropped, goal, changed, fullTime));
    }
}
