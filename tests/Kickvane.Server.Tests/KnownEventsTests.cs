using Kickvane.Server.Data;
using Kickvane.Server.Game;

namespace Kickvane.Server.Tests;

public sealed class KnownEventsTests
{
    private static KeptEvents Events(int count, long version = 0) =>
        new(version, Enumerable.Range(0, count).Select(i => new GameEvent { Id = i + 1, Ordering = i }));

    [Fact]
    public void The_kept_events_stay_bounded_and_a_match_still_asked_for_outlives_one_that_is_not()
    {
        var kept = new KnownEvents(eventsPerGeneration: 10);
        var asked = Events(4);
        kept.Add(1, asked);
        kept.Add(2, Events(4));
        // The third match fills the generation: the first three become the older one.
        kept.Add(3, Events(4));
        Assert.True(kept.TryGet(1, 0, out var found));
        Assert.Same(asked, found);

        // Two more generations' worth: match 1 is asked for between them, match 2 never again.
        for (var id = 10; id < 13; id++)
        {
            kept.Add(id, Events(4));
        }
        Assert.True(kept.TryGet(1, 0, out _));
        for (var id = 20; id < 23; id++)
        {
            kept.Add(id, Events(4));
        }

        Assert.True(kept.TryGet(1, 0, out found));
        Assert.Same(asked, found);
        Assert.False(kept.TryGet(2, 0, out _));
        Assert.False(kept.TryGet(10, 0, out _));
        Assert.True(kept.TryGet(22, 0, out _));
    }

    [Fact]
    public void Only_the_version_asked_for_is_given_and_a_newer_version_is_never_replaced_by_an_older_one()
    {
        var kept = new KnownEvents(eventsPerGeneration: 1000);
        var third = Events(3, version: 3);
        kept.Add(7, Events(2, version: 2));
        kept.Add(7, third);
        // A slow reader of version 2 comes back after the writer of version 3 has been kept.
        kept.Add(7, Events(2, version: 2));

        Assert.False(kept.TryGet(7, 2, out _));
        Assert.False(kept.TryGet(7, 4, out _));
        Assert.True(kept.TryGet(7, 3, out var found));
        Assert.Same(third, found);
        Assert.True(kept.TryGetLatest(7, out var latest));
        Assert.Same(third, latest);
    }

    [Fact]
    public void Replacing_a_match_s_events_with_a_newer_version_weighs_only_what_it_adds()
    {
        // Ten versions of one match of four events each: one match's worth, not ten, so another match kept before it
        // is still in the newer generation.
        var kept = new KnownEvents(eventsPerGeneration: 10);
        var other = Events(4);
        kept.Add(1, other);
        for (var version = 1; version <= 10; version++)
        {
            kept.Add(2, Events(4, version));
        }
        kept.Add(3, Events(1));
        kept.Add(4, Events(1));
        // Had the versions counted in full, two turnovers would have let match 1 go by now.
        Assert.True(kept.TryGet(1, 0, out var found));
        Assert.Same(other, found);
    }
}
