using Kickvane.Rules;

namespace com.vastmere.kickvane.models;

// What changes a match on the device while a turn is played, and the practice match's computer
// opponent, which plays the server's part and the other player's.
public partial class Match
{
    private const string ActiveStatus = "Active";

    /// <summary>A new practice match: the current player against the computer, his ball at kick-off.</summary>
    public static Match PractiseMatch()
    {
        var me = User.LoadCurrentUser() ?? new User();
        return new Match
        {
            user1 = me,
            user2 = User.AIPlayer(),
            user_possession_id = me.id,
            user_turn_id = me.id,
            status = ActiveStatus,
        };
    }

    /// <summary>Appends the current player's attack event at screen <paramref name="position"/>.</summary>
    public bool AddAttackEvent(int position, int choice, PowerupType powerupType)
    {
        var me = CurrentPlayerId();
        var e = new MatchState
        {
            id = 0,
            tackle_choice = -1,
            change_possession = false,
            tackle_choice_powerup_id = 0,
            possession_user_id = me,
            position = ConvertPosition(position, me),
            possession_choice = choice,
            possession_choice_powerup_id = (int)powerupType,
            ordering = MatchStates.Count == 0 ? 0 : MatchStates[^1].ordering + 1,
        };
        if (powerupType == PowerupType.None)
        {
            if (user_possession_id == user1.id)
            {
                user1_power = PowerMeter.Raised(user1_power);
            }
            else
            {
                user2_power = PowerMeter.Raised(user2_power);
            }
        }

        MatchStates.Add(e);
        return true;
    }

    /// <summary>Whether the current attack run has reached its final position.</summary>
    public bool EndOfTurn() => MatchStates.Count > 0 && MatchStates[^1].IsLastEvent(user1);

    public int GetUserPower() => CurrentPlayerId() == user1.id ? user1_power : user2_power;

    public int GetUserPowerDefend() => CurrentPlayerId() == user1.id ? user1_power_defend : user2_power_defend;

    /// <summary>Spends the powerup's cost from the current player's attack or defence meter; callers check availability first.</summary>
    public void PowerupSelected(PowerupType powerupType)
    {
        var powerup = PowerupCatalogue.ByKind((PowerupKind)powerupType);
        if (powerup is null)
        {
            return;
        }

        var me = CurrentPlayerId();
        var attacking = user_possession_id == me;
        if (me == user1.id)
        {
            if (attacking)
            {
                user1_power = PowerMeter.Paid(user1_power, powerup);
            }
            else
            {
                user1_power_defend = PowerMeter.Paid(user1_power_defend, powerup);
            }
        }
        else if (attacking)
        {
            user2_power = PowerMeter.Paid(user2_power, powerup);
        }
        else
        {
            user2_power_defend = PowerMeter.Paid(user2_power_defend, powerup);
        }
    }

    /// <summary>
    /// Whether the current player may play <paramref name="powerupType"/> now: a paired defence
    /// powerup only against its partner, and the power and the ball's position must allow it.
    /// </summary>
    public bool IsPowerupAvailable(PowerupType powerupType) => PowerupCheckFor(powerupType) == PowerupCheck.Playable;

    /// <summary>What stands in the way of the current player playing <paramref name="powerupType"/> now, by the rules; null for no powerup.</summary>
    internal PowerupCheck? PowerupCheckFor(PowerupType powerupType)
    {
        var powerup = PowerupCatalogue.ByKind((PowerupKind)powerupType);
        if (powerup is null)
        {
            return null;
        }

        var power = IsAttack() ? GetUserPower() : GetUserPowerDefend();
        return powerup.CanPlay(CurrentPossessionPowerup()?.Rule, CurrentPosition(), power);
    }

    /// <summary>Whether the current player's experience is still below the powerup's unlock value.</summary>
    public static bool IsPowerupLocked(PowerupType powerupType)
    {
        var powerup = PowerupCatalogue.ByKind((PowerupKind)powerupType);
        var xp = User.LoadCurrentUser()?.xp ?? 0;
        return powerup is null || !powerup.IsUnlockedAt(xp);
    }

    /// <summary>The attack powerup of the opponent's event that the current player must answer next.</summary>
    public Powerup? CurrentPossessionPowerup()
    {
        var e = OldestUnansweredNotBy(CurrentPlayerId());
        return e is null ? null : PowerupManager.PowerupById(e.possession_choice_powerup_id);
    }

    public PowerupType AttackPowerup(int position) => LivePowerup(position, e => e.possession_choice_powerup_id);

    public PowerupType DefendPowerup(int position) => LivePowerup(position, e => e.tackle_choice_powerup_id);

    public bool ChangePossessionPowerup(int position)
    {
        if (MatchStates.Count == 0)
        {
            return false;
        }

        if (MatchStates[^1].change_possession)
        {
            return true;
        }

        return NewestAtStored(ConvertPosition(position, CurrentPlayerId()))?.change_possession ?? false;
    }

    public PowerupType AttackPowerupReplay(int position) =>
        TypeOf(ReplayEventAt(position)?.possession_choice_powerup_id ?? 0);

    public PowerupType DefendPowerupReplay(int position) =>
        TypeOf(ReplayEventAt(position)?.tackle_choice_powerup_id ?? 0);

    public bool ChangePossessionPowerupReplay(int position) =>
        ReplayEventAt(position)?.change_possession ?? false;

    /// <summary>
    /// The computer opponent answers the current player's finished run (the first right guess
    /// wins the ball and drops the rest of the run) and then plays its own run toward 0.
    /// </summary>
    public void CalculateAITurn()
    {
        var me = CurrentPlayerId();
        for (var i = 0; i < MatchStates.Count; i++)
        {
            var e = MatchStates[i];
            if (e.possession_user_id != me || e.tackle_choice != -1)
            {
                continue;
            }

            // The computer opponent plays no powerups and ignores the player's: a right guess wins the ball.
            e.tackle_choice = RuleRandom.Range(0, Choices.Count);
            if (Tackle.Guessed(e.possession_choice, e.tackle_choice))
            {
                e.change_possession = true;
                MatchStates.RemoveRange(i + 1, MatchStates.Count - i - 1);
                break;
            }
        }

        user_possession_id = user2.id;

        var start = MatchState.StartPosition();
        var ordering = -1;
        if (MatchStates.Count > 0)
        {
            var last = MatchStates[^1];
            ordering = last.ordering;
            if (last.IsGoal(user1))
            {
                user1_score++;
            }
            else
            {
                start = last.change_possession ? last.position : last.position - 1;
            }
        }

        for (var p = start; p >= 0; p--)
        {
            MatchStates.Add(new MatchState
            {
                id = 0,
                ordering = ++ordering,
                possession_user_id = user2.id,
                possession_choice = RuleRandom.Range(0, Choices.Count),
                tackle_choice = -1,
                position = p,
            });
        }
    }

    /// <summary>
    /// The current player answers the opponent's oldest unanswered event with <paramref name="choice"/>.
    /// A right guess wins the ball there and drops the rest of the opponent's run; a wrong answer to
    /// the shot is the opponent's goal. Full time comes when the ball returns after ordering 30.
    /// </summary>
    public void ProcessDefendAI(int choice)
    {
        var me = CurrentPlayerId();
        MatchState? answered = null;
        for (var i = 0; i < MatchStates.Count; i++)
        {
            var e = MatchStates[i];
            if (e.possession_user_id == me || e.tackle_choice != -1)
            {
                continue;
            }

            answered = e;
            e.tackle_choice = choice;
            if (Tackle.Guessed(e.possession_choice, choice))
            {
                e.change_possession = true;
                MatchStates.RemoveRange(i + 1, MatchStates.Count - i - 1);
            }

            break;
        }

        if (answered is null)
        {
            return;
        }

        var goal = answered.IsGoal(user1);
        if (!answered.change_possession && !goal)
        {
            return;
        }

        user_possession_id = me;
        if (goal)
        {
            user2_score++;
        }

        if (MatchClock.IsFullTimeAt(answered.ordering))
        {
            status = CompleteStatus;
        }
    }

    private PowerupType LivePowerup(int position, Func<MatchState, int> powerupIdOf)
    {
        if (MatchStates.Count == 0)
        {
            return PowerupType.None;
        }

        var newest = MatchStates[^1];
        var e = newest.change_possession || newest.IsGoal(user1)
            ? newest
            : NewestAtStored(ConvertPosition(position, CurrentPlayerId()));
        return TypeOf(e is null ? 0 : powerupIdOf(e));
    }

    private static PowerupType TypeOf(int powerupId) =>
        PowerupManager.PowerupById(powerupId)?.type ?? PowerupType.None;
}
