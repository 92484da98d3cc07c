/*
 * Checks the powerup catalogue and the rules read from it: look-up by type, id and XP, unlock
 * counts, where and at what power an entry may be used, how far it moves the ball, and the Mind
 * Reader's random draw. Entries are shared objects found by id, and ids start at 1, so the list
 * index is one less. Random results are tested as the set of values seen over many draws, not as a
 * sequence.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Models;

public class PowerupCatalogueTests
{
    [Theory]
    [InlineData(PowerupType.SkipTackle, true, "Skip Tackle", 300, 2, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(PowerupType.BlockTackle, false, "Block Tackle", 900, 1, null)]
    [InlineData(PowerupType.ShortPass, true, "Short Pass", 2100, 4, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(PowerupType.InterceptPass, false, "Intercept Pass", 4500, 3, null)]
    [InlineData(PowerupType.LongPass, true, "Long Pass", 9300, 6, new[] { 0, 1, 2 })]
    [InlineData(PowerupType.InterceptLong, false, "Intercept Long", 18900, 5, null)]
    [InlineData(PowerupType.PowerShot, true, "Power Shot", 30000, 8, new[] { 6 })]
    [InlineData(PowerupType.BlockPowerShot, false, "Save Shot", 40000, 7, null)]
    [InlineData(PowerupType.LongShot, true, "Long Shot", 50000, 0, new[] { 5 })]
    [InlineData(PowerupType.MindReader, false, "Mind Reader", 60000, 0, null)]
    public void Each_catalogue_entry_holds_its_row(PowerupType type, bool attacking, string name, int xp, int counter, int[]? positions)
    {
        // Fails if the list falls out of id order, since the entry for a type is expected at its
        // number minus one.
        var entry = PowerupManager.powerups[(int)type - 1];

        Assert.Equal((int)type, entry.id);
        Assert.Equal(type, entry.type);
        Assert.Equal(attacking, entry.attacking);
        Assert.Equal(name, entry.name);
        Assert.Equal(xp, entry.xp_unlock);
        Assert.Equal(4, entry.cost);
        // Counters point at each other in pairs, such as 1 with 2 and 7 with 8. Ids 9 and 10 have
        // none, written as 0.
        Assert.Equal(counter, entry.counter_id);
        // Null means no position limit, as on the defence entries. The passes stop where their
        // step would overrun 6: the Short Pass at 4 + 2 and the Long Pass at 2 + 4.
        Assert.Equal(positions, entry.allowed_positions?.ToArray());
        Assert.Same(entry, PowerupManager.PowerupByType(type));
        Assert.Same(entry, PowerupManager.PowerupById((int)type));
    }

    [Theory]
    [InlineData(-5, null)]
    [InlineData(0, null)]
    [InlineData(299, null)]
    [InlineData(300, PowerupType.SkipTackle)]
    [InlineData(899, PowerupType.SkipTackle)]
    [InlineData(900, PowerupType.BlockTackle)]
    [InlineData(59999, PowerupType.LongShot)]
    [InlineData(60000, PowerupType.MindReader)]
    [InlineData(1000000, PowerupType.MindReader)]
    public void PowerupFromXp_gives_the_highest_unlocked(int xp, PowerupType? expected)
    {
        // Reaching a threshold exactly is enough: 899 still gives the Skip Tackle and 900 the
        // Block Tackle. Below 300 there is nothing to return, so the result is null.
        Assert.Equal(expected, PowerupManager.PowerupFromXp(xp)?.type);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(299, 0)]
    [InlineData(300, 1)]
    [InlineData(2100, 3)]
    [InlineData(59999, 9)]
    [InlineData(60000, 10)]
    public void PowerupsUnlocked_counts_from_exactly_the_unlock_value(int xp, int expected)
    {
        // Counts the entries whose unlock value is reached, so 2100 takes in 300, 900 and 2100 and
        // gives 3. Negative XP gives 0.
        Assert.Equal(expected, PowerupManager.PowerupsUnlocked(xp));
    }

    [Theory]
    [InlineData(PowerupType.PowerShot, 6, 4, true)]
    [InlineData(PowerupType.PowerShot, 5, 4, false)]
    [InlineData(PowerupType.LongShot, 5, 4, true)]
    [InlineData(PowerupType.LongShot, 4, 4, false)]
    [InlineData(PowerupType.LongShot, 6, 4, false)]
    [InlineData(PowerupType.LongPass, 2, 4, true)]
    [InlineData(PowerupType.LongPass, 3, 4, false)]
    [InlineData(PowerupType.SkipTackle, 5, 4, true)]
    [InlineData(PowerupType.SkipTackle, 6, 4, false)]
    [InlineData(PowerupType.BlockTackle, 0, 4, true)]
    [InlineData(PowerupType.BlockTackle, 6, 4, true)]
    [InlineData(PowerupType.BlockTackle, 3, 3, false)]
    [InlineData(PowerupType.ShortPass, 4, 9, true)]
    public void IsValid_checks_the_positions_then_the_power(PowerupType type, int position, int power, bool expected)
    {
        // Both conditions must hold. The Block Tackle has no position list, so it passes at 0 and
        // at 6 but fails with power 3 against a cost of 4. Power above the cost is accepted.
        Assert.Equal(expected, PowerupManager.PowerupByType(type)!.IsValid(position, power));
    }

    [Theory]
    [InlineData(PowerupType.ShortPass, 2)]
    [InlineData(PowerupType.LongPass, 4)]
    [InlineData(PowerupType.SkipTackle, 1)]
    [InlineData(PowerupType.InterceptLong, 1)]
    [InlineData(PowerupType.None, 1)]
    public void PositionAdjustment_moves_passes_on_by_two_and_four(PowerupType type, int expected)
    {
        // Everything but the two passes moves one step, including None, so a plain move can use
        // the same method.
        Assert.Equal(expected, new Powerup(type).PositionAdjustment());
    }

    [Fact]
    public void None_and_unknown_ids_give_no_entry()
    {
        // The look-ups return null outside ids 1 to 10 instead of throwing, so callers must check
        // the result.
        Assert.Null(PowerupManager.PowerupByType(PowerupType.None));
        Assert.Null(PowerupManager.PowerupByType((PowerupType)11));
        Assert.Null(PowerupManager.PowerupById(0));
        Assert.Null(PowerupManager.PowerupById(11));
        Assert.Equal("Save Shot", PowerupManager.PowerupById(8)!.name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-3)]
    public void An_entry_made_from_a_value_outside_the_catalogue_stays_empty(int value)
    {
        var entry = new Powerup((PowerupType)value);

        // The type is reset as well: an entry made from 11 reports None, not the value it was
        // given.
        Assert.Equal((0, 0, false, null, 0, 0, PowerupType.None), (entry.id, entry.cost, entry.attacking, entry.name, entry.xp_unlock, entry.counter_id, entry.type));
        Assert.Null(entry.allowed_positions);
    }

    [Theory]
    [InlineData(0, new[] { 1, 2 })]
    [InlineData(1, new[] { 0, 2 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(-1, new[] { 0, 2 })]
    public void MindReader_takes_off_one_of_the_two_other_choices_at_random(int choice, int[] others)
    {
        using var game = new TestGame(seed: 7);
        var reader = PowerupManager.PowerupByType(PowerupType.MindReader)!;

        // The set drops repeats, so 200 draws show which values can come up. An unknown choice of
        // -1 behaves like choice 1 and leaves 0 and 2 to draw from.
        var drawn = Enumerable.Range(0, 200).Select(_ => reader.MindReaderRemoveChoice(choice)).ToHashSet();

        Assert.Equal(others, drawn.Order().ToArray());
    }

    [Fact]
    public void MindReader_draws_without_an_engine_from_the_shared_generator()
    {
        var reader = PowerupManager.PowerupByType(PowerupType.MindReader)!;

        // No TestGame is created here, so the draw has to work without one. No seed is set either,
        // but 200 even draws would miss one of two values with a chance of about 1 in 2 to the
        // power 199.
        var drawn = Enumerable.Range(0, 200).Select(_ => reader.MindReaderRemoveChoice(2)).ToHashSet();

        Assert.Equal([0, 1], drawn.Order().ToArray());
    }
}
