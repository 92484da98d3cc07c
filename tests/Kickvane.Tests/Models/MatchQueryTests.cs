/*
 * Checks what a Match and its MatchState events answer about turn, ball position, choices, replay,
 * clock and result. Many answers depend on who is looking, so those tests sign a user in on a
 * TestGame before querying. Events keep stored positions, in which user1 runs up toward 6 and
 * user2 down toward 0, while on screen the attacker's run counts up for both players. A tackle of
 * -1, or none given to the builder, marks an event the defender has yet to answer, and that
 * decides what is live and what can be replayed.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;
using static Kickvane.Tests.TestSupport.MatchBuilder;

namespace Kickvane.Tests.Models;

public class MatchQueryTests
{
    /// <summary>
    /// An id belonging to neither player. ConvertPosition then turns the position round, 2 to 4,
    /// whoever has the ball.
    /// </summary>
    private const int Stranger = 99;

    [Fact]
    public void A_new_match_answers_from_kick_off()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        var match = new MatchBuilder().Build();

        Assert.True(match.IsAttack());
        Assert.Equal(3, match.CurrentPosition());
        Assert.Equal("0mins", match.timeLeft(3));
        Assert.Empty(match.ReplayEvents());
        Assert.Equal(-1, match.ReplayPosition());
        // -1 stands for no event at that position. It has to differ from 0, which is a real
        // choice.
        Assert.Equal(-1, match.AttackChoiceAtPosition(3));
        Assert.Equal(-1, match.AttackChoiceForReplayAtPosition(3));
        Assert.Equal(-1, match.DefendChoiceForReplayAtPosition(3));
        Assert.Equal("0 - 0", match.scoreText());
        Assert.False(match.IsFullTime());
    }

    [Theory]
    [InlineData(User1Id, 2, PowerupType.None, 3)]
    [InlineData(User1Id, 2, PowerupType.ShortPass, 4)]
    [InlineData(User1Id, 2, PowerupType.LongPass, 6)]
    [InlineData(User1Id, 2, PowerupType.SkipTackle, 3)]
    [InlineData(User2Id, 4, PowerupType.None, 3)]
    [InlineData(User2Id, 5, PowerupType.ShortPass, 3)]
    [InlineData(User2Id, 6, PowerupType.LongPass, 4)]
    public void The_attacker_moves_on_from_his_last_event_by_its_step(int me, int stored, PowerupType powerup, int screen)
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(me));
        var match = new MatchBuilder().Possession(me).Event(me, stored, attackPowerup: powerup).Build();

        // The step is taken in stored positions and then converted. For user1 a Short Pass from 2
        // gives 2 + 2 = 4. For user2 a Long Pass from stored 6 gives 6 - 4 = 2, shown as 6 - 2 =
        // 4.
        Assert.Equal(screen, match.CurrentPosition());
    }

    [Theory]
    [InlineData(User1Id, User1Id, 2, 2)]
    [InlineData(User2Id, User1Id, 2, 2)]
    [InlineData(User1Id, User2Id, 0, 6)]
    [InlineData(User2Id, User2Id, 0, 6)]
    [InlineData(User1Id, User2Id, 6, 0)]
    [InlineData(User2Id, User2Id, 6, 0)]
    [InlineData(Stranger, User1Id, 2, 4)]
    [InlineData(Stranger, User2Id, 2, 4)]
    public void Both_players_see_the_live_turn_alike_and_the_replay_the_other_way(int me, int possession, int stored, int screen)
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(me));
        var match = new MatchBuilder().Possession(possession).Build();

        // Possession decides the conversion, not which of the two players looks: user1's run is
        // unchanged and user2's becomes 6 - stored. Converting twice gives the stored value back,
        // so the same method serves both directions.
        Assert.Equal(screen, match.ConvertPosition(stored));
        Assert.Equal(stored, match.ConvertPosition(screen));
        if (me != Stranger)
        {
            // The replay view mirrors the live one, so stored 2 with user1 in possession is 2 live
            // and 4 in the replay.
            Assert.Equal(6 - screen, match.ConvertPositionReplay(stored));
        }
    }

    [Fact]
    public void After_the_opponents_goal_the_new_attacker_restarts_at_kick_off()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        // User2's last event is at his final position 0, answered with the wrong tackle and
        // without a change flag, which makes it a goal. The next attacker therefore starts at 3
        // and does not continue from 0.
        var match = new MatchBuilder()
            .Event(User2Id, 1, choice: 1, tackle: 2)
            .Event(User2Id, 0, choice: 1, tackle: 0)
            .Build();

        Assert.Equal(3, match.CurrentPosition());
    }

    [Fact]
    public void After_winning_the_ball_the_attacker_starts_where_he_won_it()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        // The change flag makes the difference from a goal: the new attacker takes over at the
        // stored position of the tackle, 4.
        var match = new MatchBuilder().Event(User2Id, 4, choice: 1, tackle: 1, changed: true).Build();

        Assert.Equal(4, match.CurrentPosition());
    }

    [Theory]
    [InlineData(User1Id, 6, 1, false, true, true)]
    [InlineData(User1Id, 6, -1, false, true, false)]
    [InlineData(User1Id, 6, 1, true, true, false)]
    [InlineData(User1Id, 0, 1, false, false, false)]
    [InlineData(User1Id, 5, 1, false, false, false)]
    [InlineData(User2Id, 0, 2, false, true, true)]
    [InlineData(User2Id, 0, -1, false, true, false)]
    [InlineData(User2Id, 6, 2, false, false, false)]
    public void Last_events_and_goals(int by, int stored, int tackle, bool changed, bool last, bool goal)
    {
        var user1 = UserBuilder.Player(User1Id);
        // The final position is 6 for user1 and 0 for user2. A goal also needs an answer, so a
        // tackle of -1 is no goal, and a change of possession rules it out as well.
        var e = new MatchState { possession_user_id = by, position = stored, tackle_choice = tackle, change_possession = changed };

        Assert.Equal(last, e.IsLastEvent(user1));
        Assert.Equal(goal, e.IsGoal(user1));
        // The answer follows the change flag even for a blank user.
        Assert.Equal(changed, e.UserDidTackle(new User()));
        Assert.Equal(3, MatchState.StartPosition());
    }

    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(1, 1, null)]
    [InlineData(2, 1, User1Id)]
    [InlineData(1, 2, User2Id)]
    public void The_winner_is_whoever_has_more_goals(int goals1, int goals2, int? winner)
    {
        var match = new MatchBuilder().Score(goals1, goals2).Build();

        // A draw has no winner, so callers must expect null.
        Assert.Equal(winner, match.WinningUser?.id);
        Assert.Equal($"{goals1} - {goals2}", match.scoreText());
    }

    [Theory]
    [InlineData("Complete", true)]
    [InlineData("complete", false)]
    [InlineData("Active", false)]
    [InlineData("", false)]
    public void Full_time_is_the_exact_status_Complete(string status, bool fullTime)
    {
        // The comparison is case-sensitive: "complete" does not end a match.
        Assert.Equal(fullTime, new MatchBuilder().Status(status).Build().IsFullTime());
    }

    [Theory]
    [InlineData(User1Id, User2Id)]
    [InlineData(User2Id, User1Id)]
    public void The_opposition_is_the_other_player(int me, int opponent)
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(me));

        Assert.Equal(opponent, new MatchBuilder().Build().OppositionUser.id);
    }

    [Fact]
    public void The_clock_reads_three_minutes_per_event()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        var match = new MatchBuilder().Event(User1Id, 3, ordering: 30).Build();

        // No event stands at position 0, yet the clock still reads from the one event present:
        // ordering 30 times 3 is 90.
        Assert.Equal("90mins", match.timeLeft(0));
    }

    /// <summary>
    /// user1 ran 3, 4, 5 and lost the ball at 5; user2 now runs 5, 4, 3, 2, 1, 0, unanswered, and
    /// user1 is to answer it.
    /// </summary>
    private static Match AfterUser1LostTheBallAt5() => new MatchBuilder()
        .Possession(User2Id)
        .Event(User1Id, 3, choice: 0, tackle: 1)
        .Event(User1Id, 4, choice: 1, tackle: 2, attackPowerup: PowerupType.SkipTackle)
        .Event(User1Id, 5, choice: 2, tackle: 2, changed: true, defendPowerup: PowerupType.BlockTackle)
        .Event(User2Id, 5, choice: 1)
        .Event(User2Id, 4, choice: 2)
        .Event(User2Id, 3, choice: 0)
        .Event(User2Id, 2, choice: 1)
        .Event(User2Id, 1, choice: 2)
        .Event(User2Id, 0, choice: 0)
        .Build();

    [Fact]
    public void The_replay_is_the_players_last_answered_run_shown_as_he_played_it()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        var match = AfterUser1LostTheBallAt5();

        // Orderings 0 to 2 are user1's own run and all carry a tackle. The later events are
        // user2's and unanswered, so they stay out of the replay.
        Assert.Equal([0, 1, 2], match.ReplayEvents().Select(e => e.ordering));
        Assert.Equal(3, match.ReplayPosition());
        Assert.Equal(4, match.NextReplayPosition(3));
        // The event at 4 used a Skip Tackle, which still moves one step. The run goes on to 6 even
        // after the event at 5, where the ball was lost.
        Assert.Equal(5, match.NextReplayPosition(4));
        Assert.Equal(6, match.NextReplayPosition(5));
        Assert.Equal(1, match.AttackChoiceForReplayAtPosition(4));
        Assert.Equal(2, match.DefendChoiceForReplayAtPosition(4));
        Assert.Equal(-1, match.AttackChoiceForReplayAtPosition(1));
    }

    [Fact]
    public void The_defender_sees_the_opponents_unanswered_run_moving_toward_six()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        var match = AfterUser1LostTheBallAt5();

        Assert.False(match.IsAttack());
        // The earliest unanswered event is the live one: ordering 3 at stored 5, seen as 6 - 5 =
        // 1.
        Assert.Equal(1, match.CurrentPosition());
        Assert.Equal(1, match.NextPosition());
        Assert.Equal(1, match.AttackChoiceAtPosition(1));
        Assert.Equal(0, match.AttackChoiceAtPosition(6));
        // The clock follows the event at the given screen position: 1 is ordering 3, so 9 minutes,
        // and 6 is ordering 8, so 24.
        Assert.Equal("9mins", match.timeLeft(1));
        Assert.Equal("24mins", match.timeLeft(6));

        // Answering an event moves the live position on to the next unanswered one, stored 4, seen
        // as 2. The answer here is wrong, 0 against choice 1, so the run continues.
        match.MatchStates[3].tackle_choice = 0;
        Assert.Equal(2, match.CurrentPosition());
        Assert.Equal(2, match.NextPosition());
    }

    [Fact]
    public void The_replay_for_user2_runs_toward_six_in_his_own_view()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User2Id));
        var match = new MatchBuilder()
            .Possession(User1Id)
            .Event(User2Id, 3, choice: 0, tackle: 1)
            .Event(User2Id, 2, choice: 1, tackle: 1, changed: true)
            .Event(User1Id, 2, choice: 0)
            .Build();

        // User2's stored 3 and 2 appear as 3 and 4, so his replay counts up as well. The live ball
        // is user1's at stored 2 and reads as 2.
        Assert.Equal(3, match.ReplayPosition());
        Assert.Equal(4, match.NextReplayPosition(3));
        Assert.Equal(5, match.NextReplayPosition(4));
        Assert.Equal(1, match.AttackChoiceForReplayAtPosition(4));
        Assert.Equal(2, match.CurrentPosition());
    }

    [Fact]
    public void The_replay_passes_over_newer_unanswered_runs_of_either_player()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User1Id));
        var match = new MatchBuilder()
            .Event(User1Id, 3, tackle: 1)
            .Event(User1Id, 4, choice: 1, tackle: 1, changed: true)
            .Event(User2Id, 4, choice: 0, tackle: 1)
            .Event(User2Id, 3, choice: 0, tackle: 0, changed: true)
            .Event(User1Id, 3, choice: 2)
            .Event(User1Id, 4, choice: 2)
            .Build();

        // Orderings 4 and 5 are the player's but have no answer yet. Orderings 2 and 3 are
        // answered but belong to the opponent. That leaves 0 and 1 as his latest answered run.
        Assert.Equal([0, 1], match.ReplayEvents().Select(e => e.ordering));
    }

    [Fact]
    public void The_choice_at_a_position_is_the_unanswered_event_there()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User2Id));
        var match = new MatchBuilder()
            .Possession(User1Id)
            .Event(User1Id, 3, choice: 2, tackle: 0)
            .Event(User1Id, 4, choice: 0, tackle: 0, changed: true)
            .Event(User2Id, 4, choice: 1, tackle: 1, changed: true)
            .Event(User1Id, 4, choice: 1)
            .Build();

        // Three events share stored position 4, and the last one alone is unanswered, so its
        // choice 1 is returned. The event at 3 has been answered and therefore gives -1.
        Assert.Equal(1, match.AttackChoiceAtPosition(4));
        Assert.Equal(-1, match.AttackChoiceAtPosition(3));
    }

    [Fact]
    public void After_a_run_to_the_final_position_the_ball_ends_past_the_pitch()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(User2Id));
        var match = new MatchBuilder()
            .Possession(User2Id)
            .Event(User1Id, 5, choice: 2, tackle: 0)
            .Event(User1Id, 6, choice: 2, tackle: 0)
            .Build();

        // The run ended at 6, and one step on is 7. The result is not held within 0 to 6, so
        // callers must cope with a position off the pitch.
        Assert.Equal(7, match.NextPosition());
    }
}
