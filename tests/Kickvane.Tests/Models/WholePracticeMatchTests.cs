/*
 * Drives whole practice matches through the calls a match screen would make, and asserts the rules
 * again after each move. While the player attacks, the loop adds events until EndOfTurn and then
 * calls CalculateAITurn; otherwise it answers one computer event with ProcessDefendAI. CheckSound
 * tests the state itself, and the loop tests that the clock does not run backwards. The game and
 * the player draw from separately seeded sources, so a failing seed can be run again with the same
 * moves.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine.Randomness;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Models;

/// <summary>
/// Plays practice matches from kick-off to full time with a seeded random player who picks every
/// choice and, now and then, an available powerup, and checks after every move what must always hold.
/// </summary>
public class WholePracticeMatchTests
{
    private const int Me = 41;
    /// <summary>
    /// Both loops count against this one limit, so a match or run that stops making progress fails
    /// with a message instead of hanging.
    /// </summary>
    private const int MoveBudget = 5000;

    public static TheoryData<int> Seeds() => [.. Enumerable.Range(1, 200)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_practice_match_always_reaches_a_sound_full_time(int seed)
    {
        using var game = new TestGame(seed: seed * 7919);
        // This experience lies above the unlock values, so a powerup is held back by power or
        // position and not by a lock.
        game.SignIn(new UserBuilder(Me).WithXp(100000).Build());
        var player = new SeededRandomSource(seed);
        var match = Match.PractiseMatch();
        // Holds the clock after the last settled move. It is kept apart from the clock of the run
        // in progress, because a right guess by the computer can drop later events and take the
        // clock back within that run.
        var committedClock = 0;
        var moves = 0;

        while (!match.IsFullTime())
        {
            Assert.True(++moves < MoveBudget, $"No full time after {MoveBudget} moves.");
            if (match.IsAttack())
            {
                // The run is asked whether it has ended after each of its events, as the match screen does.
                var runClock = committedClock;
                do
                {
                    Assert.True(++moves < MoveBudget, $"No end of the run after {MoveBudget} moves.");
                    // The powerup has to be picked before it is paid for, since PowerupSelected
                    // empties the meter that makes it available. AddAttackEvent then records it on
                    // the event.
                    var powerup = PickPowerup(match, player);
                    if (powerup != PowerupType.None)
                    {
                        match.PowerupSelected(powerup);
                    }

                    match.AddAttackEvent(match.CurrentPosition(), player.Range(0, 3), powerup);
                    CheckSound(match);
                    var clock = match.MatchStates[^1].ordering * Match.TIME_MULTIPLIER;
                    Assert.True(clock >= runClock, $"The clock went back from {runClock} to {clock} during a run.");
                    runClock = clock;
                }
                while (!match.EndOfTurn());

                match.CalculateAITurn();
                Assert.False(match.IsAttack());
            }
            else
            {
                match.ProcessDefendAI(player.Range(0, 3));
            }

            CheckSound(match);
            var settled = Clock(match);
            // Equal values are allowed, because a move may settle on the same event as the move
            // before.
            Assert.True(settled >= committedClock, $"The clock went back from {committedClock} to {settled}.");
            committedClock = settled;
        }

        Assert.Equal("Complete", match.status);
        // At full time no event may still be waiting for an answer.
        Assert.All(match.MatchStates, e => Assert.NotEqual(-1, e.tackle_choice));
        Assert.True(match.MatchStates[^1].ordering > 30);
        Assert.True(match.IsAttack());
        Assert.InRange(match.user1_power, Match.MIN_POWER, Match.MAX_POWER);
    }

    /// <summary>
    /// Three of the four possible draws give no powerup. On the fourth, one attacking powerup that
    /// is unlocked and available now is drawn evenly, and None comes back when there is none.
    /// </summary>
    private static PowerupType PickPowerup(Match match, SeededRandomSource player)
    {
        if (player.Range(0, 4) != 0)
        {
            return PowerupType.None;
        }

        var available = PowerupManager.powerups
            .Where(p => p.attacking && !Match.IsPowerupLocked(p.type) && match.IsPowerupAvailable(p.type))
            .ToArray();
        return available.Length == 0 ? PowerupType.None : available[player.Range(0, available.Length)].type;
    }

    /// <summary>The clock at the ball, in minutes.</summary>
    private static int Clock(Match match) => int.Parse(match.timeLeft(match.CurrentPosition()).Replace("mins", ""));

    /// <summary>
    /// Checks each event's ranges and that orderings match list indexes, which would expose a gap
    /// or duplicate after a run was cut.
    /// </summary>
    private static void CheckSound(Match match)
    {
        for (var i = 0; i < match.MatchStates.Count; i++)
        {
            var e = match.MatchStates[i];
            Assert.Equal(i, e.ordering);
            Assert.InRange(e.position, 0, 6);
            Assert.InRange(e.possession_choice, 0, 2);
            Assert.InRange(e.tackle_choice, -1, 2);
            Assert.Equal(0, e.id);
        }

        // The scores are counted again from the events, so a goal that was scored twice, or lost
        // when events were dropped, shows up.
        Assert.Equal(match.MatchStates.Count(e => e.possession_user_id == Me && e.IsGoal(match.user1)), match.user1_score);
        Assert.Equal(match.MatchStates.Count(e => e.possession_user_id != Me && e.IsGoal(match.user1)), match.user2_score);
        // After the player's run has ended and before the computer has answered, the next position
        // may lie beyond the pitch, so the range is not checked then.
        if (!(match.IsAttack() && match.EndOfTurn()))
        {
            Assert.InRange(match.CurrentPosition(), 0, 6);
        }

        Assert.InRange(match.GetUserPower(), Match.MIN_POWER, Match.MAX_POWER);
    }
}
