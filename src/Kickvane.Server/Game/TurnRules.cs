using Kickvane.Server.Wire;

namespace Kickvane.Server.Game;

/// <summary>A refusal by the rules: the HTTP status and the error keys for the client.</summary>
public sealed record RuleRefusal(int Status, IReadOnlyList<string> Errors)
{
    public static RuleRefusal Bad(params string[] keys) => new(400, keys);
    public static RuleRefusal Forbidden(params string[] keys) => new(403, keys);
}

/// <summary>What one answer did to the match, for the caller to store and announce.</summary>
public sealed record DefendOutcome(GameEvent Answered, IReadOnlyList<GameEvent> Dropped, bool Goal, bool PossessionChanged, bool FullTime);

/// <summary>
/// The rules of an online match, as pure functions over <see cref="GameMatch"/>. Each either refuses
/// and leaves the match untouched, or changes it in place and reports what changed.
/// </summary>
public static class TurnRules
{
    public const int KickOff = 3;
    public const int MaxPower = 4;
    public const int FullTimeOrdering = 30;

    public const int XpPlay = 100;
    public const int XpWin = 300;
    public const int XpDraw = 100;
    public const int XpGoal = 50;

    public static int FinalPosition(GameMatch match, int attackerId) => attackerId == match.User1Id ? 6 : 0;

    public static int Direction(GameMatch match, int attackerId) => attackerId == match.User1Id ? 1 : -1;

    /// <summary>A stored position as the attacker sees it: he always runs from 0 toward 6.</summary>
    public static int AttackerView(GameMatch match, int attackerId, int stored) => attackerId == match.User1Id ? stored : 6 - stored;

    public static bool IsLastEvent(GameMatch match, GameEvent e) => e.Position == FinalPosition(match, e.PossessionUserId);

    public static bool IsGoal(GameMatch match, GameEvent e) => IsLastEvent(match, e) && e.IsAnswered && !e.ChangePossession;

    /// <summary>Where the player in possession starts his next run.</summary>
    public static int StartPosition(GameMatch match)
    {
        if (match.Events.Count == 0)
        {
            return KickOff;
        }
        var last = match.Events[^1];
        if (IsGoal(match, last))
        {
            return KickOff;
        }
        if (last.ChangePossession)
        {
            return last.Position;
        }
        return last.Position + Direction(match, last.PossessionUserId) * Powerups.Step(last.PossessionPowerupId);
    }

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

        var expectedPosition = StartPosition(match);
        var expectedOrdering = match.Events.Count == 0 ? 0 : match.Events[^1].Ordering + 1;
        var power = AttackPower(match, attackerId);
        var final = FinalPosition(match, attackerId);
        var direction = Direction(match, attackerId);
        var run = new List<GameEvent>(posted.Count);

        for (var i = 0; i < posted.Count; i++)
        {
            var p = posted[i];
            if (p is null)
            {
                return RuleRefusal.Bad("error.badrequest");
            }
            if (p.id != 0 || p.tackle_choice != -1 || p.tackle_choice_powerup_id != 0 || p.change_possession)
            {
                return RuleRefusal.Bad("attack.eventalreadyplayed");
            }
            if (p.possession_user_id != attackerId)
            {
                return RuleRefusal.Bad("attack.wrongplayer");
            }
            if (p.possession_choice is < 0 or > 2)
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

            if (p.possession_choice_powerup_id == 0)
            {
                power = Math.Min(MaxPower, power + 1);
            }
            else
            {
                var powerup = Powerups.ById(p.possession_choice_powerup_id);
                if (powerup is null || !powerup.Attacking)
                {
                    return RuleRefusal.Bad("attack.badpowerup");
                }
                if (attackerXp < powerup.XpUnlock)
                {
                    return RuleRefusal.Bad("attack.poweruplocked");
                }
                var view = AttackerView(match, attackerId, p.position);
                if (powerup.AllowedPositions is not null && !powerup.AllowedPositions.Contains(view))
                {
                    return RuleRefusal.Bad("attack.powerupnotallowedhere");
                }
                if (power < powerup.Cost)
                {
                    return RuleRefusal.Bad("attack.powerupnotaffordable");
                }
                power -= powerup.Cost;
            }

            run.Add(new GameEvent
            {
                Ordering = p.ordering,
                PossessionChoice = p.possession_choice,
                Position = p.position,
                PossessionUserId = attackerId,
                PossessionPowerupId = p.possession_choice_powerup_id,
            });

            if (p.position == final)
            {
                if (i != posted.Count - 1)
                {
                    return RuleRefusal.Bad("attack.eventsafterfinal");
                }
                break;
            }
            expectedPosition = p.position + direction * Powerups.Step(p.possession_choice_powerup_id);
            expectedOrdering++;
        }

        if (run[^1].Position != final)
        {
            return RuleRefusal.Bad("attack.incompleterun");
        }

        match.Events.AddRange(run);
        SetAttackPower(match, attackerId, power);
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
        var next = match.Events.First(e => !e.IsAnswered);
        if (!ReferenceEquals(next, target))
        {
            return (RuleRefusal.Bad("defend.notnextevent"), null);
        }
        if (answer.tackle_choice is < 0 or > 2)
        {
            return (RuleRefusal.Bad("defend.badchoice"), null);
        }

        var defendPower = DefendPower(match, defenderId);
        var attackPowerup = Powerups.ById(target.PossessionPowerupId);
        if (answer.tackle_choice_powerup_id == 0)
        {
            defendPower = Math.Min(MaxPower, defendPower + 1);
        }
        else
        {
            var powerup = Powerups.ById(answer.tackle_choice_powerup_id);
            if (powerup is null || powerup.Attacking)
            {
                return (RuleRefusal.Bad("defend.badpowerup"), null);
            }
            if (defenderXp < powerup.XpUnlock)
            {
                return (RuleRefusal.Bad("defend.poweruplocked"), null);
            }
            if (powerup.Counter != PowerupType.None && attackPowerup?.Type != powerup.Counter)
            {
                return (RuleRefusal.Bad("defend.powerupnotavailable"), null);
            }
            var view = AttackerView(match, target.PossessionUserId, target.Position);
            if (!powerup.IsValid(view, defendPower))
            {
                return (RuleRefusal.Bad("defend.powerupnotaffordable"), null);
            }
            defendPower -= powerup.Cost;
        }

        target.TackleChoice = answer.tackle_choice;
        target.TacklePowerupId = answer.tackle_choice_powerup_id;
        SetDefendPower(match, defenderId, defendPower);

        var guessed = answer.tackle_choice == target.PossessionChoice;
        target.ChangePossession = guessed && !IsProtected(attackPowerup, answer.tackle_choice_powerup_id);

        var dropped = new List<GameEvent>();
        var goal = false;
        if (target.ChangePossession)
        {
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

        var changed = target.ChangePossession || goal;
        var fullTime = false;
        if (changed)
        {
            match.PossessionUserId = defenderId;
            match.TurnUserId = defenderId;
            if (target.Ordering > FullTimeOrdering)
            {
                match.Status = MatchStatus.Complete;
                fullTime = true;
            }
        }
        return (null, new DefendOutcome(target, dropped, goal, changed, fullTime));
    }

    /// <summary>
    /// An attack powerup shields its event from a right guess unless answered with its counter;
    /// Long Shot, which has no counter, can never be tackled.
    /// </summary>
    private static bool IsProtected(Powerup? attack, int defencePowerupId)
    {
        if (attack is null)
        {
            return false;
        }
        if (attack.Counter == PowerupType.None)
        {
            return true;
        }
        return defencePowerupId != (int)attack.Counter;
    }

    /// <summary>Experience the winner of a forfeit earns: that of a win, whatever the score.</summary>
    public static int WinAward(int myScore) => XpPlay + XpWin + myScore * XpGoal;

    /// <summary>Experience one player earns from a finished match.</summary>
    public static int Award(int myScore, int theirScore)
    {
        var xp = XpPlay + myScore * XpGoal;
        if (myScore == theirScore)
        {
            xp += XpDraw;
        }
        else if (myScore > theirScore)
        {
            xp += XpWin;
        }
        return xp;
    }
}
