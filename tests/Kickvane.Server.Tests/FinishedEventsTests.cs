using Kickvane.Server.Data;
using Kickvane.Server.Game;

namespace Kickvane.Server.Tests;

public sealed class FinishedEventsTests
{
    private static KeptEvents Events(int count) => new(Enumerable.Range(0, count).Select(i => new GameEvent { Id = i + 1, Ordering = i }));

    [Fact]
    public void The_kept_events_stay_bounded_and_a_match_still_asked_for_outlives_one_that_is_not()
    {
        var kept = new FinishedEvents(eventsPerGeneration: 10);
        var asked = Events(4);
        kept.Add(1, asked);
        kept.Add(2, Events(4));
        // The third match fills the generation: the first three become the older one.
        kept.Add(3, Events(4));
        Assert.True(kept.TryGet(1, out var found));
        Assert.Same(asked, found);

        // Two more generations' worth: match 1 is asked for between them, match 2 never again.
        for (var id = 10; id < 13; id++)
        {
            kept.Add(id, Events(4));
        }
        Assert.True(kept.TryGet(1, out _));
        for (var id = 20; id < 23; id++)
        {
            kept.Add(id, Events(4));
        }

        Assert.True(kept.TryGet(1, out found));
        Assert.Same(asked, found);
        Assert.False(kept.TryGet(2, out _));
        Assert.False(kept.TryGet(10, out _));
        Assert.True(kept.TryGet(22, out _));
    }
}
