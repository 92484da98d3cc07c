/*
 * Checks the rules of a single turn in a match between two users: how an attack event is stored,
 * when a run ends, what powerups cost and when they are available. MatchBuilder sets up
 * possession, power and earlier events, and the signed-in player decides from which side the match
 * is seen. Stored positions run in user1's direction from 0 to 6, while positions passed in by
 * user2 as attacker are mirrored. The last tests cover the powerup queries, where the live ones
 * describe the current play and the replay ones the run before it.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;
using static Kickvane.Tests.TestSupport.MatchBuilder;

namespace Kickvane.Tests.Models;

public class TurnPlayTests
{
    /// <summary>
    /// An event without a powerup adds one power, capped at 4, so 3 becomes 4 and 4 stays. An event
    /// that carries a powerup adds nothing, and it takes nothing either: the cost is charged by
    /// PowerupSelected.
    /// </summary>
    [Theory]
    [InlineData(0, PowerupType.None, 1)]
    [InlineData(3, PowerupType.None, 4)]
    [InlineData(4, PowerupType.None, 4)]
    [InlineData(4, PowerupType.ShortPass, 4)]
    [InlineData(0, PowerupType.LongPass, 0)]
    public void A_plain_attack_event_raises_the_attackers_power_up_to_four(int before, PowerupType powerup, int after)
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        var match = new MatchBuilder().Power(before, 0).Build();

        Assert.True(match.AddAttackEvent(3, 1, powerup));

        var e = Assert.Single(match.MatchStates);
        // A new event starts unanswered, with tackle choice -1, no defence powerup and id 0.
        Assert.Equal((0, 0, -1, false, 0, User1Id, 3, 1, (int)powerup), (e.id, e.ordering, e.tackle_choice, e.change_possession, e.tackle_choice_powerup_id, e.possession_user_id, e.position, e.possession_choice, e.possession_choice_powerup_id));
        Assert.Equal((after, 0), (match.user1_power, match.user2_power));
    }

    [Fact]
    public void User2s_event_is_stored_in_user1s_direction_and_continues_the_ordering()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User2Id));
        var match = new MatchBuilder().Possession(User2Id).Event(User1Id, 4, choice: 0, tackle: 0, changed: true).Build();

        match.AddAttackEvent(2, 0, PowerupType.None);

        // User2 passes 2 in his own direction, which is stored as 6 - 2 = 4. The ordering goes on
        // from the earlier event, although the attacker has changed.
        Assert.Equal((4, 1, User2Id), (match.MatchStates[^1].position, match.MatchStates[^1].ordering, match.MatchStates[^1].possession_user_id));
        Assert.Equal((0, 1), (match.user1_power, match.user2_power));
    }

    /// <summary>
    /// User1 finishes on stored position 6 and user2 on stored position 0. The last row shows that
    /// 6 is not an end for user2, so the check depends on who attacks.
    /// </summary>
    [Theory]
    [InlineData(User1Id, 6, true)]
    [InlineData(User1Id, 5, false)]
    [InlineData(User2Id, 0, true)]
    [InlineData(User2Id, 6, false)]
    public void The_turn_ends_at_the_attackers_final_position(int by, int stored, bool end)
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(by));

        // Without events there is nothing that could have ended, so a turn that has just begun is
        // not over.
        Assert.False(new MatchBuilder().Possession(by).Build().EndOfTurn());
        Assert.Equal(end, new MatchBuilder().Possession(by).Event(by, stored).Build().EndOfTurn());
    }

    /// <summary>
    /// The player pays from his attack power when he has possession and from his defence power when
    /// he has not. The whole meter goes from 4 to 0, and the other three stay as they were.
    /// </summary>
    [Theory]
    [InlineData(User1Id, User1Id, PowerupType.SkipTackle, 0, 4, 4, 4)]
    [InlineData(User1Id, User2Id, PowerupType.MindReader, 4, 0, 4, 4)]
    [InlineData(User2Id, User2Id, PowerupType.ShortPass, 4, 4, 0, 4)]
    [InlineData(User2Id, User1Id, PowerupType.BlockTackle, 4, 4, 4, 0)]
    public void A_selected_powerup_costs_the_meter_of_the_side_the_player_is_on(
        int me, int possession, PowerupType powerup, int power1, int defend1, int power2, int defend2)
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(me));
        // The builder takes both attack values first and then both defence values, unlike the
        // columns of this test, which pair the two values of each user.
        var match = new MatchBuilder().Possession(possession).Power(4, 4, 4, 4).Build();

        match.PowerupSelected(powerup);

        Assert.Equal((power1, defend1, power2, defend2), (match.user1_power, match.user1_power_defend, match.user2_power, match.user2_power_defend));
        // These two getters report the meters of the signed-in player, so they must follow him to
        // user2's fields when he is user2.
        Assert.Equal(me == User1Id ? (power1, defend1) : (power2, defend2), (match.GetUserPower(), match.GetUserPowerDefend()));
    }

    /// <summary>
    /// BlockTackle, InterceptPass and BlockPowerShot each need one particular attack powerup on the
    /// event being defended. MindReader works against any of those tried, or none. Being the right
    /// partner is not enough: with 3 defence power instead of 4 the answer is still no.
    /// </summary>
    [Theory]
    [InlineData(PowerupType.BlockTackle, PowerupType.SkipTackle, 4, true)]
    [InlineData(PowerupType.BlockTackle, PowerupType.SkipTackle, 3, false)]
    [InlineData(PowerupType.BlockTackle, PowerupType.ShortPass, 4, false)]
    [InlineData(PowerupType.BlockTackle, PowerupType.None, 4, false)]
    [InlineData(PowerupType.InterceptPass, PowerupType.ShortPass, 4, true)]
    [InlineData(PowerupType.BlockPowerShot, PowerupType.PowerShot, 4, true)]
    [InlineData(PowerupType.MindReader, PowerupType.None, 4, true)]
    [InlineData(PowerupType.MindReader, PowerupType.LongPass, 4, true)]
    [InlineData(PowerupType.MindReader, PowerupType.None, 3, false)]
    public void A_defence_powerup_answers_only_its_partner_and_needs_defence_power(
        PowerupType defence, PowerupType carried, int defendPower, bool available)
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        // User1 defends here, and the third power value is his defence meter. User2's attack meter
        // is full in each case, so the result cannot come from reading the wrong one.
        var match = new MatchBuilder()
            .Possession(User2Id).Power(0, 4, defendPower, 0)
            .Event(User2Id, 5, attackPowerup: carried)
            .Build();

        Assert.Equal(available, match.IsPowerupAvailable(defence));
        // An event that carries no powerup may give null, which is treated as None for the
        // comparison.
        Assert.Equal(carried, match.CurrentPossessionPowerup()?.type ?? PowerupType.None);
    }

    [Theory]
    [InlineData(5, PowerupType.PowerShot, false)]
    [InlineData(6, PowerupType.PowerShot, true)]
    [InlineData(5, PowerupType.LongShot, true)]
    [InlineData(3, PowerupType.LongPass, false)]
    [InlineData(2, PowerupType.LongPass, true)]
    public void An_attack_powerup_is_tested_against_the_balls_screen_position(int ballAt, PowerupType powerup, bool available)
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        // One event on the position before puts the ball where the case wants it. Power is full at
        // 4, so the position is what decides between the cases.
        var match = new MatchBuilder().Power(4, 0).Event(User1Id, ballAt - 1).Build();

        Assert.Equal(ballAt, match.CurrentPosition());
        Assert.Equal(available, match.IsPowerupAvailable(powerup));
    }

    /// <summary>
    /// The unlock value itself already unlocks: SkipTackle is locked at 299 experience and open at
    /// 300.
    /// </summary>
    [Theory]
    [InlineData(299, PowerupType.SkipTackle, true)]
    [InlineData(300, PowerupType.SkipTackle, false)]
    [InlineData(59999, PowerupType.MindReader, true)]
    [InlineData(60000, PowerupType.MindReader, false)]
    public void A_powerup_is_locked_below_its_unlock_value(int xp, PowerupType powerup, bool locked)
    {
        using var game = new TestGame();
        game.SignIn(new UserBuilder(User1Id).WithXp(xp).Build());

        // The call names no match and no player, so the experience has to come from the signed-in
        // user.
        Assert.Equal(locked, Match.IsPowerupLocked(powerup));
    }

    [Fact]
    public void Live_powerup_queries_follow_the_newest_event_when_the_ball_changed_sides()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        var match = new MatchBuilder()
            .Possession(User2Id)
            .Event(User1Id, 3, attackPowerup: PowerupType.ShortPass, tackle: 1)
            .Event(User1Id, 5, choice: 2, tackle: 2, changed: true, attackPowerup: PowerupType.SkipTackle, defendPowerup: PowerupType.BlockTackle)
            .Build();

        // None of these positions is given an answer of its own. Since the newest event handed
        // over the ball, its powerups are returned for each, even for 3, where an older event
        // carried ShortPass.
        foreach (var position in new[] { 0, 3, 6 })
        {
            Assert.Equal(PowerupType.SkipTackle, match.AttackPowerup(position));
            Assert.Equal(PowerupType.BlockTackle, match.DefendPowerup(position));
            Assert.True(match.ChangePossessionPowerup(position));
        }
    }

    [Fact]
    public void Live_powerup_queries_otherwise_look_at_the_position()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User2Id));
        var match = new MatchBuilder()
            .Possession(User1Id)
            .Event(User1Id, 3, tackle: 1, attackPowerup: PowerupType.ShortPass, defendPowerup: PowerupType.InterceptPass)
            .Event(User1Id, 5)
            .Build();

        // The newest event did not change possession, so the position now picks the event, and the
        // one on 3 answers with its own powerups.
        Assert.Equal(PowerupType.ShortPass, match.AttackPowerup(3));
        Assert.Equal(PowerupType.InterceptPass, match.DefendPowerup(3));
        // Positions 5 and 1 mirror each other, 6 - 5 = 1, so neither direction of reading finds a
        // powerup for the event on 5.
        Assert.Equal(PowerupType.None, match.AttackPowerup(5));
        Assert.Equal(PowerupType.None, match.AttackPowerup(1));
        Assert.False(match.ChangePossessionPowerup(3));
    }

    [Fact]
    public void Replay_powerup_queries_look_at_the_replayed_run()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        // User1's run ended with the loss of the ball on 5, and user2 has since added his own
        // event on 5. The replay has to look past that newer event to the finished run.
        var match = new MatchBuilder()
            .Possession(User2Id)
            .Event(User1Id, 3, tackle: 1, attackPowerup: PowerupType.ShortPass)
            .Event(User1Id, 5, choice: 2, tackle: 2, changed: true, defendPowerup: PowerupType.InterceptPass)
            .Event(User2Id, 5)
            .Build();

        // Unlike the live queries, these go by position even though the run ended in a change of
        // possession: ShortPass belongs to 3 and InterceptPass to 5. Position 4 had no event, so
        // it gives None.
        Assert.Equal(PowerupType.ShortPass, match.AttackPowerupReplay(3));
        Assert.Equal(PowerupType.None, match.DefendPowerupReplay(3));
        Assert.Equal(PowerupType.InterceptPass, match.DefendPowerupReplay(5));
        Assert.True(match.ChangePossessionPowerupReplay(5));
        Assert.False(match.ChangePossessionPowerupReplay(3));
        Assert.Equal(PowerupType.None, match.AttackPowerupReplay(4));
    }
}
