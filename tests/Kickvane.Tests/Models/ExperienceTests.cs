/*
 * Checks the points a match earns for the signed-in player and how total points turn into a level.
 * Levels and powerups share one set of thresholds, so a change to an unlock value moves the level
 * results here too.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;
using static Kickvane.Tests.TestSupport.MatchBuilder;

namespace Kickvane.Tests.Models;

public class ExperienceTests
{
    /// <summary>
    /// The rows fit 100 for playing, 50 per own goal, and 300 for a win or 100 for a draw: 2-1
    /// gives user1 100 + 100 + 300 = 500 and user2 100 + 50 = 150.
    /// </summary>
    [Theory]
    [InlineData(User1Id, 2, 1, 500, true, false, 2)]
    [InlineData(User2Id, 2, 1, 150, false, false, 1)]
    [InlineData(User1Id, 0, 0, 200, false, true, 0)]
    [InlineData(User2Id, 0, 0, 200, false, true, 0)]
    [InlineData(User2Id, 3, 3, 350, false, true, 3)]
    [InlineData(User1Id, 1, 1, 250, false, true, 1)]
    [InlineData(User2Id, 0, 4, 600, true, false, 4)]
    [InlineData(User1Id, 0, 4, 100, false, false, 0)]
    public void A_match_is_worth_play_goals_and_result_to_each_player(
        int me, int goals1, int goals2, int xp, bool won, bool drew, int scored)
    {
        using var game = new TestGame();
        game.SignIn(UserBuilder.Player(me));
        var match = new MatchBuilder().Score(goals1, goals2).Build();

        Assert.Equal((xp, won, drew, scored), (match.TotalXp(), match.GameWon(), match.GameDrew(), match.GoalsScored()));
    }

    [Theory]
    [InlineData(0, 300)]
    [InlineData(1, 600)]
    [InlineData(2, 1200)]
    [InlineData(3, 2400)]
    [InlineData(4, 4800)]
    [InlineData(5, 9600)]
    [InlineData(6, 11100)]
    [InlineData(7, 10000)]
    [InlineData(8, 10000)]
    [InlineData(9, 10000)]
    [InlineData(10, 60000)]
    public void Each_level_spans_the_points_to_the_next_unlock(int level, int span)
    {
        // A span is the gap between neighbouring unlocks, so level 6 gives 30000 - 18900 = 11100.
        // Level 10 has no next unlock and gives 60000.
        Assert.Equal(span, Levels.SpanOfLevel(level));
    }

    [Theory]
    [InlineData(950, 2, 50)]
    [InlineData(450, 1, 150)]
    [InlineData(299, 0, 299)]
    [InlineData(300, 1, 0)]
    [InlineData(60000, 10, 0)]
    [InlineData(75000, 10, 15000)]
    [InlineData(-400, 0, -400)]
    public void The_level_and_the_points_inside_it(int xp, int level, int into)
    {
        // Points inside a level are the total minus its threshold, 950 - 900 = 50. A negative
        // total stays at level 0 and is not raised to zero.
        Assert.Equal((level, into), (Levels.LevelForXp(xp), Levels.XpIntoLevel(xp)));
    }

    [Fact]
    public void The_level_equals_the_number_of_unlocked_powerups_everywhere_on_the_curve()
    {
        foreach (var xp in new[] { -1, 0, 299, 300, 301, 899, 900, 18899, 18900, 59999, 60000, 123456 })
        {
            Assert.Equal(PowerupManager.PowerupsUnlocked(xp), Levels.LevelForXp(xp));
        }
    }
}
