/*
 * Checks the match rules on either side of each threshold, by calling the static rule classes
 * directly with plain values. No state is shared, so the tests can run in any order. Powerups are
 * looked up by kind, and the integer value of the kind doubles as the powerup's id and as the
 * level it unlocks. Places run from 0 to 6 in stored form, where user1 plays towards 6 and user2
 * towards 0; some rules take the attacker's view instead, in which the goal is at 6 for both.
 */
namespace Kickvane.Rules.Tests;

/// <summary>The rules at each of their limits: unlock values, full time, the power meter, the pitch's ends, Long Shot's reach.</summary>
public class BoundaryTests
{
    // The catalogue's unlock values as the game defines them, one row per powerup.
    public static TheoryData<PowerupKind, int> UnlockValues => new()
    {
        { PowerupKind.SkipTackle, 300 },
        { PowerupKind.BlockTackle, 900 },
        { PowerupKind.ShortPass, 2100 },
        { PowerupKind.InterceptPass, 4500 },
        { PowerupKind.LongPass, 9300 },
        { PowerupKind.InterceptLong, 18900 },
        { PowerupKind.PowerShot, 30000 },
        { PowerupKind.BlockPowerShot, 40000 },
        { PowerupKind.LongShot, 50000 },
        { PowerupKind.MindReader, 60000 },
    };

    /// <summary>
    /// The expectations hold only while the kinds are numbered from 1 in the order of their unlock
    /// values. SkipTackle is 1: at 299 points the count and the level are 0, at 300 both are 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnlockValues))]
    public void A_powerup_unlocks_at_exactly_its_value(PowerupKind kind, int unlock)
    {
        var powerup = PowerupCatalogue.ByKind(kind)!;
        var id = (int)kind;

        Assert.False(powerup.IsUnlockedAt(unlock - 1));
        Assert.True(powerup.IsUnlockedAt(unlock));
        Assert.True(powerup.IsUnlockedAt(unlock + 1));

        // The level curve steps at the same values: one below, the previous level; at and above, this one.
        Assert.Equal(id - 1, PowerupCatalogue.UnlockedCount(unlock - 1));
        Assert.Equal(id, PowerupCatalogue.UnlockedCount(unlock));
        Assert.Equal(id, PowerupCatalogue.UnlockedCount(unlock + 1));
        Assert.Equal(id - 1, Experience.Level(unlock - 1));
        Assert.Equal(id, Experience.Level(unlock));
        // Same compares references, so the catalogue has to hand out one shared instance per
        // powerup. One point past the unlock, the points into the level restart from there: 901 -
        // 900 = 1.
        Assert.Same(powerup, PowerupCatalogue.HighestUnlocked(unlock + 1));
        Assert.Equal(1, Experience.XpIntoLevel(unlock + 1));
    }

    /// <summary>
    /// Ordering 30 itself is still in play; 31 is the first that counts as full time.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(30, false)]
    [InlineData(31, true)]
    [InlineData(32, true)]
    public void Full_time_comes_when_the_ball_changes_sides_after_ordering_30(int ordering, bool fullTime)
    {
        Assert.Equal(fullTime, MatchClock.IsFullTimeAt(ordering));
    }

    /// <summary>
    /// The meter stops at 4 instead of running over: 3 becomes 4, and 4 stays 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    public void A_plain_move_raises_the_meter_up_to_four(int before, int after)
    {
        Assert.Equal(after, PowerMeter.Raised(before));
    }

    /// <summary>
    /// The lowest and the highest unlock share one price. Both kinds are playable at place 0 with
    /// no attack to answer, so the power alone decides the result.
    /// </summary>
    [Theory]
    [InlineData(PowerupKind.SkipTackle, 3, PowerupCheck.NotAffordable)]
    [InlineData(PowerupKind.SkipTackle, 4, PowerupCheck.Playable)]
    [InlineData(PowerupKind.MindReader, 3, PowerupCheck.NotAffordable)]
    [InlineData(PowerupKind.MindReader, 4, PowerupCheck.Playable)]
    public void A_powerup_costs_a_full_meter_and_empties_it(PowerupKind kind, int power, PowerupCheck check)
    {
        var powerup = PowerupCatalogue.ByKind(kind)!;
        Assert.Equal(check, powerup.CanPlay(null, 0, power));
        Assert.Equal(0, PowerMeter.Paid(PowerMeter.Max, powerup));
    }

    // Positions as the attacker sees them: every powerup at both ends of the pitch, and Long Shot next to them.
    [Theory]
    [InlineData(PowerupKind.SkipTackle, 0, true)]
    [InlineData(PowerupKind.SkipTackle, 5, true)]
    [InlineData(PowerupKind.SkipTackle, 6, false)]
    [InlineData(PowerupKind.ShortPass, 0, true)]
    [InlineData(PowerupKind.ShortPass, 4, true)]
    [InlineData(PowerupKind.ShortPass, 5, false)]
    [InlineData(PowerupKind.ShortPass, 6, false)]
    [InlineData(PowerupKind.LongPass, 0, true)]
    [InlineData(PowerupKind.LongPass, 2, true)]
    [InlineData(PowerupKind.LongPass, 3, false)]
    [InlineData(PowerupKind.LongPass, 6, false)]
    [InlineData(PowerupKind.PowerShot, 0, false)]
    [InlineData(PowerupKind.PowerShot, 5, false)]
    [InlineData(PowerupKind.PowerShot, 6, true)]
    [InlineData(PowerupKind.LongShot, 0, false)]
    [InlineData(PowerupKind.LongShot, 4, false)]
    [InlineData(PowerupKind.LongShot, 5, true)]
    [InlineData(PowerupKind.LongShot, 6, false)]
    [InlineData(PowerupKind.BlockTackle, 0, true)]
    [InlineData(PowerupKind.BlockTackle, 6, true)]
    [InlineData(PowerupKind.MindReader, 0, true)]
    [InlineData(PowerupKind.MindReader, 6, true)]
    public void Powerups_are_allowed_where_the_catalogue_says(PowerupKind kind, int position, bool allowed)
    {
        // A defence powerup is checked against the attack it is paired with, since otherwise the
        // pairing rule could refuse it and hide the answer about the place. Attacking kinds get
        // null, as they answer nothing. Power 4 keeps the cost out of the result.
        var powerup = PowerupCatalogue.ByKind(kind)!;
        var counter = PowerupCatalogue.ByKind(powerup.Counter);
        Assert.Equal(allowed ? PowerupCheck.Playable : PowerupCheck.NotAllowedHere, powerup.CanPlay(powerup.Attacking ? null : counter, position, 4));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(5, 6)]
    public void Passes_land_inside_the_pitch_from_every_place_they_are_allowed(int from, int plainLanding)
    {
        // Id 0 stands for a move without a powerup, which goes one place forward: 3 becomes 4.
        Assert.Equal(plainLanding, Pitch.After(from, attackerIsUser1: true, 0));
        foreach (var pass in new[] { PowerupKind.ShortPass, PowerupKind.LongPass })
        {
            var rule = PowerupCatalogue.ByKind(pass)!;
            // Places where a pass is not allowed are skipped, because its landing there has no
            // meaning: a long pass is refused from 3 and a short pass from 5.
            if (rule.IsAllowedAt(from))
            {
                var landing = Pitch.After(from, true, rule.Id);
                Assert.InRange(landing, Pitch.First, Pitch.Last);
                // The same pass by user2 lands on the mirrored place.
                Assert.Equal(Pitch.Mirror(landing), Pitch.After(Pitch.Mirror(from), false, rule.Id));
            }
        }
    }

    /// <summary>
    /// Stored places are already in user1's view, so his pass through unchanged, while user2's are
    /// turned round: stored 0 is seen as 6. The final position is given in stored form.
    /// </summary>
    [Theory]
    [InlineData(true, 6, 6)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 0, 6)]
    [InlineData(false, 6, 0)]
    public void Each_player_shoots_at_his_own_end(bool user1, int stored, int seen)
    {
        Assert.Equal(user1 ? 6 : 0, Pitch.FinalPosition(user1));
        Assert.Equal(seen, Pitch.AttackerView(stored, user1));
    }

    [Fact]
    public void Long_shot_reaches_from_5_to_the_shot_and_no_answer_stops_it()
    {
        var longShot = PowerupCatalogue.ByKind(PowerupKind.LongShot)!;
        Assert.Equal(6, Pitch.After(5, true, longShot.Id));
        // For user2 the same shot starts at stored 1 and ends at 0, his own goal end.
        Assert.Equal(0, Pitch.After(1, false, longShot.Id));
        // Both guesses are 1, which would win the ball against a plain move, so only the long shot
        // can be what prevents it. The ids run from 0, no defence powerup, up to 10, the last in
        // the catalogue.
        for (var defence = 0; defence <= 10; defence++)
        {
            Assert.False(Tackle.WinsBall(1, 1, longShot.Id, defence), $"defence powerup {defence} stopped a long shot");
        }
    }

    [Theory]
    [InlineData(PowerupKind.None, PowerupKind.None, true)]
    [InlineData(PowerupKind.None, PowerupKind.MindReader, true)]
    [InlineData(PowerupKind.SkipTackle, PowerupKind.None, false)]
    [InlineData(PowerupKind.SkipTackle, PowerupKind.BlockTackle, true)]
    [InlineData(PowerupKind.SkipTackle, PowerupKind.MindReader, false)]
    [InlineData(PowerupKind.ShortPass, PowerupKind.InterceptPass, true)]
    [InlineData(PowerupKind.ShortPass, PowerupKind.BlockTackle, false)]
    [InlineData(PowerupKind.LongPass, PowerupKind.InterceptLong, true)]
    [InlineData(PowerupKind.PowerShot, PowerupKind.BlockPowerShot, true)]
    [InlineData(PowerupKind.PowerShot, PowerupKind.InterceptLong, false)]
    public void A_right_guess_wins_the_ball_unless_an_attack_powerup_shields_it_from_all_but_its_counter(PowerupKind attack, PowerupKind defence, bool wins)
    {
        // Equal guesses leave the outcome to the powerups. With guesses 2 and 0 the ball is kept
        // in every row, even where the defence plays the right counter.
        Assert.Equal(wins, Tackle.WinsBall(2, 2, (int)attack, (int)defence));
        Assert.False(Tackle.WinsBall(2, 0, (int)attack, (int)defence));
    }

    [Theory]
    [InlineData(PowerupKind.BlockTackle, PowerupKind.SkipTackle, true)]
    [InlineData(PowerupKind.BlockTackle, PowerupKind.ShortPass, false)]
    [InlineData(PowerupKind.BlockTackle, PowerupKind.None, false)]
    [InlineData(PowerupKind.BlockPowerShot, PowerupKind.PowerShot, true)]
    [InlineData(PowerupKind.MindReader, PowerupKind.None, true)]
    [InlineData(PowerupKind.MindReader, PowerupKind.LongShot, true)]
    public void A_paired_defence_powerup_answers_only_its_partner(PowerupKind defence, PowerupKind attack, bool playable)
    {
        // Place 3 and power 4 rule out the other refusals, so the pairing decides. MindReader may
        // be played against anything, even no powerup, yet being playable does not mean that it
        // stops the attack.
        var check = PowerupCatalogue.ByKind(defence)!.CanPlay(PowerupCatalogue.ByKind(attack), 3, 4);
        Assert.Equal(playable ? PowerupCheck.Playable : PowerupCheck.NotAgainstThisAttack, check);
    }

    /// <summary>
    /// Only the player's own goals count. A 2-1 win gives 100 + 2 * 50 + 300 = 500, a 3-3 draw
    /// gives 100 + 150 + 100 = 350, and a 0-5 defeat still gives 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 200)]
    [InlineData(2, 1, 500)]
    [InlineData(1, 2, 150)]
    [InlineData(3, 3, 350)]
    [InlineData(0, 5, 100)]
    public void The_award_is_100_plus_50_a_goal_plus_300_a_win_or_100_a_draw(int mine, int theirs, int award)
    {
        Assert.Equal(award, Experience.Award(mine, theirs));
    }

    /// <summary>
    /// The other side's goals are not even passed in: no goals give 100 + 300 = 400, and two give
    /// 500, as in an ordinary 2-1 win.
    /// </summary>
    [Theory]
    [InlineData(0, 400)]
    [InlineData(2, 500)]
    public void Winning_by_forfeit_is_worth_a_win_whatever_the_score(int mine, int award)
    {
        Assert.Equal(award, Experience.WinAward(mine));
    }

    /// <summary>
    /// A span is the distance between neighbouring unlock values: level 6 runs from 18900 to 30000,
    /// so 11100. Level 10 has no next unlock, and its span is set at 60000.
    /// </summary>
    [Theory]
    [InlineData(0, 300)]
    [InlineData(1, 600)]
    [InlineData(6, 11100)]
    [InlineData(9, 10000)]
    [InlineData(10, 60000)]
    public void Each_level_spans_the_points_to_the_next_unlock(int level, int span)
    {
        Assert.Equal(span, Experience.SpanOfLevel(level));
    }
}
