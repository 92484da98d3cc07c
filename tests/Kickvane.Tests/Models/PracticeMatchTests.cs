/*
 * Plays short stretches of a practice match, the signed-in player against the computer with id 0,
 * and checks the events, scores, power and possession that come out. Each test first opens a
 * TestGame and signs a player in, because Match.PractiseMatch takes no arguments and finds its
 * user1 there. Attacking tests record a run with AddAttackEvent and let CalculateAITurn answer it
 * from scripted random numbers. Defending tests lay down the computer's run by hand and answer it
 * one event at a time with ProcessDefendAI. Positions are stored in user1's direction, so the
 * computer runs from high numbers down to 0.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Models;

public class PracticeMatchTests
{
    private const int Me = 5;

    /// <summary>
    /// Records one plain event per choice wherever the ball then stands, so four choices from
    /// kick-off fill positions 3, 4, 5 and 6. The closing assertion stops a test whose choices are
    /// too few to finish the run.
    /// </summary>
    private static Match RunTo6(Match match, params int[] choices)
    {
        for (var i = 0; i < choices.Length; i++)
        {
            match.AddAttackEvent(match.CurrentPosition(), choices[i], PowerupType.None);
        }

        Assert.True(match.EndOfTurn());
        return match;
    }

    [Fact]
    public void A_practice_match_puts_the_current_player_against_the_computer_at_kick_off()
    {
        using var game = new TestGame();
        game.SignIn(new UserBuilder(Me).WithXp(1234).Build());

        var match = Match.PractiseMatch();

        Assert.Equal((0, Me, Me, Me, "Active", 0, 0), (match.id, match.user1.id, match.user_possession_id, match.user_turn_id, match.status, match.user1_score, match.user2_score));
        Assert.Equal(1234, match.user1.xp);
        Assert.Equal((0, "A", "I", 0, KitColour.None, "P2"), (match.user2.id, match.user2.first_name, match.user2.last_name, match.user2.xp, match.user2.home_kit_id, match.user2.scoreboard_name));
        Assert.Empty(match.MatchStates);
        Assert.Equal(3, match.CurrentPosition());
    }

    [Fact]
    public void A_right_guess_on_the_first_event_cuts_the_run_and_the_opponent_runs_from_there()
    {
        // The first number is the computer's guess at the event on 3, and it equals the player's
        // choice of 1. Guessing stops there, so the other four numbers become the computer's own
        // choices.
        using var game = new TestGame(new ScriptedRandomSource(1, 0, 1, 2, 0));
        game.SignIn(UserBuilder.Player(Me));
        var match = RunTo6(Match.PractiseMatch(), 1, 2, 0, 2);

        match.CalculateAITurn();

        // One of the player's four events survives the cut. The computer starts on that same
        // position with the next ordering, so the numbering keeps no gap where events were
        // dropped.
        Assert.Equal([(Me, 3, 0, true), (0, 3, 1, false), (0, 2, 2, false), (0, 1, 3, false), (0, 0, 4, false)],
            match.MatchStates.Select(e => (e.possession_user_id, e.position, e.ordering, e.change_possession)));
        Assert.Equal([0, 1, 2, 0], match.MatchStates.Skip(1).Select(e => e.possession_choice));
        // The value -1 marks an event still waiting for an answer, which the player gives later
        // through ProcessDefendAI.
        Assert.All(match.MatchStates.Skip(1), e => Assert.Equal(-1, e.tackle_choice));
        Assert.Equal(0, match.user_possession_id);
        Assert.Equal(0, match.user1_score);
    }

    [Fact]
    public void A_run_that_nobody_guessed_scores_and_the_opponent_kicks_off()
    {
        // Four guesses of 0 miss four choices of 2, so the whole run stands and scores. The four
        // 1s are then the computer's choices from kick-off.
        using var game = new TestGame(new ScriptedRandomSource(0, 0, 0, 0, 1, 1, 1, 1));
        game.SignIn(UserBuilder.Player(Me));
        var match = RunTo6(Match.PractiseMatch(), 2, 2, 2, 2);

        match.CalculateAITurn();

        Assert.Equal(1, match.user1_score);
        Assert.Equal([3, 2, 1, 0], match.MatchStates.Skip(4).Select(e => e.position));
        Assert.Equal([4, 5, 6, 7], match.MatchStates.Skip(4).Select(e => e.ordering));
        Assert.All(match.MatchStates.Take(4), e => Assert.Equal(0, e.tackle_choice));
        // Each plain event gave the player one power, while the computer's four events leave
        // user2's power at 0.
        Assert.Equal(4, match.user1_power);
        Assert.Equal(0, match.user2_power);
    }

    [Fact]
    public void A_short_pass_shortens_the_run_and_a_guess_at_it_hands_over_there()
    {
        // The guess 1 misses the choice 0 on position 3, then 1 hits the short pass on 4. The
        // computer's run from 4 down to 0 uses up the remaining five numbers.
        using var game = new TestGame(new ScriptedRandomSource(1, 1, 0, 0, 0, 0, 0));
        game.SignIn(UserBuilder.Player(Me));
        var match = Match.PractiseMatch();
        match.AddAttackEvent(3, 0, PowerupType.None);
        match.AddAttackEvent(4, 1, PowerupType.ShortPass);
        // The short pass carries the ball from 4 to 6, so no event lies on 5 and three events
        // finish the run.
        Assert.Equal(6, match.CurrentPosition());
        match.AddAttackEvent(6, 2, PowerupType.None);

        match.CalculateAITurn();

        Assert.Equal([3, 4, 4, 3, 2, 1, 0], match.MatchStates.Select(e => e.position));
        Assert.True(match.MatchStates[1].change_possession);
    }

    /// <summary>
    /// Hands the ball to the computer with an unanswered run that uses choice 1 throughout, so 1 is
    /// the right answer and 0 or 2 is wrong. The argument numbers the first event, which lets a
    /// caller place the run late in a match.
    /// </summary>
    private static Match DefendingAgainstARunFrom3(int ordering)
    {
        var match = Match.PractiseMatch();
        match.user_possession_id = 0;
        foreach (var position in new[] { 3, 2, 1, 0 })
        {
            match.MatchStates.Add(new MatchState { ordering = ordering++, possession_user_id = 0, position = position, possession_choice = 1 });
        }

        return match;
    }

    [Fact]
    public void A_wrong_answer_to_the_opponents_shot_is_its_goal_and_the_ball_comes_back()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(Me));
        var match = DefendingAgainstARunFrom3(0);

        foreach (var expectedNext in new[] { 2, 1, 0 })
        {
            match.ProcessDefendAI(0);
            Assert.False(match.IsAttack());
            // While the computer attacks, the position is counted in its direction: an event
            // stored on 2 reads as 6 - 2 = 4.
            Assert.Equal(6 - expectedNext, match.CurrentPosition());
        }

        // This misses the last event of the run, on stored position 0, so the computer scores. All
        // four events stay, and the player restarts from 3.
        match.ProcessDefendAI(2);

        Assert.Equal((1, Me, 4), (match.user2_score, match.user_possession_id, match.MatchStates.Count));
        Assert.Equal(3, match.CurrentPosition());
        Assert.Equal("Active", match.status);
    }

    [Fact]
    public void A_right_answer_wins_the_ball_where_it_was_made_and_drops_the_rest_of_the_run()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(Me));
        var match = DefendingAgainstARunFrom3(0);
        match.ProcessDefendAI(0);

        match.ProcessDefendAI(1);

        Assert.Equal([3, 2], match.MatchStates.Select(e => e.position));
        Assert.True(match.MatchStates[1].change_possession);
        Assert.True(match.IsAttack());
        Assert.Equal(2, match.CurrentPosition());
        Assert.Equal(0, match.user2_score);
    }

    /// <summary>
    /// The ball is won on the run's second event, whose ordering is one above the given number. A
    /// win on ordering 30 leaves the match active, and one on 31 completes it.
    /// </summary>
    [Theory]
    [InlineData(29, "Active")]
    [InlineData(30, "Complete")]
    public void Full_time_comes_when_the_ball_returns_after_the_thirtieth_event(int firstOrdering, string status)
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(Me));
        var match = DefendingAgainstARunFrom3(firstOrdering);
        match.ProcessDefendAI(0);

        match.ProcessDefendAI(1);

        Assert.Equal(firstOrdering + 1, match.MatchStates[^1].ordering);
        Assert.Equal(status, match.status);
    }

    [Fact]
    public void Answering_with_nothing_left_to_answer_changes_nothing()
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(Me));
        var match = Match.PractiseMatch();
        match.AddAttackEvent(3, 1, PowerupType.None);
        // Comparing the whole JSON text catches a change in any written field, not just in the
        // events.
        var before = WireJson.Write(match);

        match.ProcessDefendAI(1);

        Assert.Equal(before, WireJson.Write(match));
    }

    [Fact]
    public void In_practice_no_defence_powerup_is_ever_available_and_attack_power_needs_four_plain_events()
    {
        using var game = new TestGame();
        game.SignIn(new UserBuilder(Me).WithXp(100000).Build());
        var match = Match.PractiseMatch();
        // An answered event that lost the computer the ball on 0 lets the player start from there,
        // which leaves room for four plain events on 0 to 3 before the run ends.
        match.MatchStates.Add(new MatchState { possession_user_id = 0, position = 0, possession_choice = 1, tackle_choice = 1, change_possession = true });

        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(i, match.GetUserPower());
            Assert.False(match.IsPowerupAvailable(PowerupType.SkipTackle));
            match.AddAttackEvent(match.CurrentPosition(), 0, PowerupType.None);
        }

        Assert.Equal((4, 4), (match.GetUserPower(), match.CurrentPosition()));
        Assert.True(match.IsPowerupAvailable(PowerupType.SkipTackle));

        match.user_possession_id = 0;
        // The event carries SkipTackle, the powerup that BlockTackle answers, so even a matching
        // partner does not make a defence powerup available here.
        match.MatchStates.Add(new MatchState { ordering = 4, possession_user_id = 0, position = 6, possession_choice_powerup_id = (int)PowerupType.SkipTackle });
        Assert.All(PowerupManager.powerups.Where(p => !p.attacking), p => Assert.False(match.IsPowerupAvailable(p.type)));
    }
}
