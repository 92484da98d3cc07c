/*
 * Checks that simultaneous quick match requests never leave two players waiting in separate
 * matches or seat one player twice. Twelve guests ask at once, and the replies are grouped by
 * match id, which must give six pairs.
 */
using Kickvane.Server.Tests.Support;
using static Kickvane.Server.Tests.Support.Play;

namespace Kickvane.Server.Tests;

public abstract class QuickMatchConcurrencyTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    [SkippableFact]
    public async Task Players_asking_for_a_quick_match_at_once_are_paired_two_by_two()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => server.GuestAsync()));
        var matches = await Task.WhenAll(players.Select(QuickMatchAsync));

        var byId = matches.GroupBy(m => m.Id()).ToList();
        Assert.Equal(6, byId.Count);
        foreach (var group in byId)
        {
            // Both players were answered with the same match: one opened it, the other joined it.
            var seats = group.Select(m => (m["user1"]!.Id(), m["user2"]!.Id())).ToList();
            // The opener is answered before anyone has joined, so user2 has id 0 there; Single
            // demands exactly one reply per match with both seats filled.
            var final = seats.Single(s => s.Item2 != 0);
            Assert.NotEqual(final.Item1, final.Item2);
            Assert.Equal(2, group.Count());
        }
        // One user2 and one user1 per match give twelve ids, which must be the twelve players,
        // each once.
        var seated = byId.SelectMany(g => g.Select(m => m["user2"]!.Id()).Where(id => id != 0).Append(g.First()["user1"]!.Id())).ToList();
        Assert.Equal(players.Select(p => p.Id).Order(), seated.Order());
    }
}

public sealed class QuickMatchConcurrencyTestsOnSqlite(ServerFixture fixture) : QuickMatchConcurrencyTests(fixture), IClassFixture<ServerFixture>;

[RequiresPostgres]
public sealed class QuickMatchConcurrencyTestsOnPostgres(PostgresServerFixture fixture) : QuickMatchConcurrencyTests(fixture), IClassFixture<PostgresServerFixture>;
