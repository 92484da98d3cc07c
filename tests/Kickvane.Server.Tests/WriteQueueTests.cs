using Dapper;
using Kickvane.Server.Data;
using Kickvane.Server.Game;
using Kickvane.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kickvane.Server.Tests;

/// <summary>Writers that queue on SQLite's one write turn share a transaction, and nothing of that is visible to them.</summary>
public sealed class WriteQueueTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly ServerFixture server = fixture.Ready();

    private sealed record Outcome(int Job, long Read, bool Commit);

    [SkippableFact]
    public async Task Writers_queued_together_each_see_the_ones_before_and_are_answered_only_once_their_writes_are_kept()
    {
        var player = await server.GuestAsync();
        var db = server.Server.Services.GetRequiredService<IConnectionFactory>();
        var matches = server.Server.Services.GetRequiredService<MatchStore>();
        const int jobs = 20;
        const int failing = 7;

        // Each job adds one to the player's experience from what it reads; every third rolls back, one fails.
        Task<Outcome> Job(int i) => matches.WriteAsync(async (c, tx) =>
        {
            var xp = await c.ExecuteScalarAsync<long>("SELECT xp FROM users WHERE id = @id", new { id = player.Id }, tx);
            await c.ExecuteAsync("UPDATE users SET xp = @xp WHERE id = @id", new { xp = xp + 1, id = player.Id }, tx);
            if (i == failing)
            {
                throw new InvalidOperationException("job fails after writing");
            }
            if (i == jobs - 1)
            {
                // The transaction stays open a while after the others have run: none of them may be answered yet.
                await Task.Delay(300);
            }
            var commit = i % 3 != 0;
            return (new Outcome(i, xp, commit), commit);
        });

        var running = new List<Task<Outcome>>();
        // Hold the write turn while they all queue, so they come to it together.
        using (await db.EnterWriteAsync())
        {
            for (var i = 0; i < jobs; i++)
            {
                running.Add(Job(i));
            }
            await Task.Delay(50);
            Assert.All(running, t => Assert.False(t.IsCompleted));
        }

        var seenAtAnswer = new long[jobs];
        var answered = await Task.WhenAll(running.Select(async (task, i) =>
        {
            try
            {
                var outcome = await task;
                // What the answer promises is already in the database for anyone to read.
                await using var other = await db.OpenNewAsync();
                seenAtAnswer[i] = await other.ExecuteScalarAsync<long>("SELECT xp FROM users WHERE id = @id", new { id = player.Id });
                return outcome;
            }
            catch (InvalidOperationException) when (i == failing)
            {
                return null;
            }
        }));

        Assert.Null(answered[failing]);
        var kept = answered.Where(o => o is { Commit: true }).Select(o => o!).ToList();
        Assert.Equal(Enumerable.Range(0, jobs).Count(i => i != failing && i % 3 != 0), kept.Count);
        // Run one after another: each kept job read what the kept ones before it left, none the same value twice.
        Assert.Equal(Enumerable.Range(0, kept.Count).Select(n => (long)n), kept.Select(o => o.Read).Order());
        Assert.All(kept, o => Assert.True(seenAtAnswer[o.Job] > o.Read, $"job {o.Job} was answered before its write was kept"));
        await using var c = await db.OpenNewAsync();
        Assert.Equal(kept.Count, await c.ExecuteScalarAsync<long>("SELECT xp FROM users WHERE id = @id", new { id = player.Id }));
    }

    /// <summary>
    /// A move reads its match before the write turn; inside it, what was read stands in for a second read only while
    /// the match is still at that version, only once, and with events of the move's own to change.
    /// </summary>
    [SkippableFact]
    public async Task A_moves_reads_from_before_the_turn_stand_only_for_the_match_as_read_and_only_once()
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        var matchId = await Play.AttackedMatchAsync(alice, bob);
        var matches = server.Server.Services.GetRequiredService<MatchStore>();
        Assert.True(matches.ReadsBeforeTurn);
        async Task<MatchStore.MoveReads> ReadEarly() => (await matches.ReadBeforeTurnAsync(matchId))!;

        var early = await ReadEarly();
        var (first, again) = await matches.WriteAsync(async (c, tx) =>
        {
            var (match, players) = await matches.LoadForMoveAsync(c, tx, matchId, null, early);
            Assert.Equal([alice.Id, bob.Id], players.Keys.Order());
            match!.Events[0].TackleChoice = 2;
            // Changed here without moving the version on: only a read made now can see it.
            await c.ExecuteAsync("UPDATE matches SET user1_score = 5 WHERE id = @matchId", new { matchId }, tx);
            var (second, _) = await matches.LoadForMoveAsync(c, tx, matchId, null, early);
            return ((match.User1Score, second!.User1Score), false);
        });
        Assert.Equal((0, 5), (first, again));
        var shown = await matches.ReadAsync(c => matches.LoadAsync(c, null, matchId));
        Assert.Equal(-1, shown!.Events[0].TackleChoice);

        early = await ReadEarly();
        Assert.Equal(200, (await Play.DefendAsync(bob, matchId, shown.Events[0].Id, 0)).Status);
        var (answered, version) = await matches.WriteAsync(async (c, tx) =>
        {
            var (match, _) = await matches.LoadForMoveAsync(c, tx, matchId, null, early);
            return ((match!.Events[0].TackleChoice, match.Version), false);
        });
        Assert.Equal((0, shown.Version + 1), (answered, version));
    }

    [SkippableFact]
    public async Task A_lone_writer_commits_and_rolls_back_as_it_asks()
    {
        var player = await server.GuestAsync();
        var matches = server.Server.Services.GetRequiredService<MatchStore>();
        foreach (var (commit, expected) in new[] { (false, 0L), (true, 5L) })
        {
            Assert.Equal(expected, await matches.WriteAsync(async (c, tx) =>
            {
                await c.ExecuteAsync("UPDATE users SET xp = 5 WHERE id = @id", new { id = player.Id }, tx);
                return (expected, commit);
            }));
            await using var c = await server.OpenDatabaseAsync();
            Assert.Equal(expected, await c.ExecuteScalarAsync<long>("SELECT xp FROM users WHERE id = @id", new { id = player.Id }));
        }
    }

    /// <summary>
    /// The batches after a drain's first run on a thread of the queue's own, which ends once it has waited a while
    /// for work; a drain that comes after it has ended, or just as it ends, still gets every writer answered.
    /// </summary>
    [SkippableFact]
    public async Task Writers_that_come_in_bursts_are_all_answered_whether_the_writers_thread_is_waiting_or_gone()
    {
        var player = await server.GuestAsync();
        var db = server.Server.Services.GetRequiredService<IConnectionFactory>();
        var queue = new WriteQueue(db, writerIdle: TimeSpan.FromMilliseconds(20));
        var added = 0;
        foreach (var pause in new[] { 0, 5, 20, 40, 0, 60, 19, 21 })
        {
            await Task.Delay(pause);
            // Queued while the turn is held, more than the first batch takes: the rest are handed to the thread.
            List<Task<bool>> burst;
            using (await db.EnterWriteAsync())
            {
                burst = Enumerable.Range(0, 3 * WriteQueue.MaxBatch).Select(_ => queue.RunAsync(async (c, tx) =>
                {
                    await c.ExecuteAsync("UPDATE users SET xp = xp + 1 WHERE id = @id", new { id = player.Id }, tx);
                    return (true, true);
                })).ToList();
            }
            var finished = Task.WhenAll(burst);
            Assert.Same(finished, await Task.WhenAny(finished, Task.Delay(TimeSpan.FromSeconds(20))));
            added += burst.Count;
        }
        await using var c = await server.OpenDatabaseAsync();
        Assert.Equal(added, await c.ExecuteScalarAsync<long>("SELECT xp FROM users WHERE id = @id", new { id = player.Id }));
    }
}

/// <summary>
/// A write that finds a row changed under it runs again from the start: what its first run wrote is gone, and its
/// caller gets the answer of the run that decided on what was stored, whether it ran alone or among others.
/// </summary>
public abstract class WriteConflictTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_writer_that_meets_a_conflict_runs_again_and_its_first_run_leaves_nothing(bool amongOthers)
    {
        var player = await server.GuestAsync();
        var db = server.Server.Services.GetRequiredService<IConnectionFactory>();
        var matches = server.Server.Services.GetRequiredService<MatchStore>();
        var runs = 0;

        Task<long> Add(int amount, bool conflictOnce) => matches.WriteAsync(async (c, tx) =>
        {
            var xp = await c.ExecuteScalarAsync<long>("SELECT xp FROM users WHERE id = @id" + db.Dialect.ForUpdate, new { id = player.Id }, tx);
            await c.ExecuteAsync("UPDATE users SET xp = @xp WHERE id = @id", new { xp = xp + amount, id = player.Id }, tx);
            if (conflictOnce && Interlocked.Increment(ref runs) == 1)
            {
                throw new WriteConflictException("changed meanwhile");
            }
            return (xp, true);
        });

        long[] reads;
        if (amongOthers)
        {
            // On SQLite the three queue for the turn together and share a transaction; the middle one meets the conflict.
            Task<long>[] queued;
            using (await db.EnterWriteAsync())
            {
                queued = [Add(1, false), Add(10, true), Add(100, false)];
                await Task.Delay(50);
            }
            reads = await Task.WhenAll(queued);
        }
        else
        {
            reads = [await Add(10, true)];
        }

        Assert.Equal(2, runs);
        await using var check = await db.OpenNewAsync();
        // Each amount added once: the first run's ten went with its transaction.
        Assert.Equal(amongOthers ? 111 : 10, await check.ExecuteScalarAsync<long>("SELECT xp FROM users WHERE id = @id", new { id = player.Id }));
        Assert.Equal(reads.Length, reads.Distinct().Count());
    }

    /// <summary>
    /// An answer saved as the work's last statements, with the commit where the database takes it in the same trip,
    /// that finds its event answered meanwhile: none of what travelled with it (awards, the match row) stays.
    /// </summary>
    [SkippableFact]
    public async Task An_answer_that_finds_its_event_answered_meanwhile_keeps_nothing_of_what_was_saved_with_it()
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        var matchId = await Play.AttackedMatchAsync(alice, bob);
        var matches = server.Server.Services.GetRequiredService<MatchStore>();
        var runs = 0;

        var saved = await matches.WriteAsync(async (c, tx) =>
        {
            var (match, _) = await matches.LoadForMoveAsync(c, tx, matchId);
            var open = match!.Events.First(e => e.TackleChoice == -1);
            if (Interlocked.Increment(ref runs) > 1)
            {
                // The second run finds the event as the first left it and keeps out.
                return (false, false);
            }
            // Another answer gets there first, inside the same transaction so it goes with it.
            await c.ExecuteAsync("UPDATE match_states SET tackle_choice = 2 WHERE id = @id", new { id = open.Id }, tx);
            open.TackleChoice = 1;
            match.User1Score = 7;
            await matches.SaveAnswerAsync(c, tx, match, open, [], [new Award(alice.Id, 500)], winnerId: null, commit: true);
            return (true, true);
        });

        Assert.False(saved);
        Assert.Equal(2, runs);
        await using var check = await server.OpenDatabaseAsync();
        Assert.Equal(0, await check.ExecuteScalarAsync<long>("SELECT xp FROM users WHERE id = @id", new { id = alice.Id }));
        Assert.Equal(0, await check.ExecuteScalarAsync<long>("SELECT user1_score FROM matches WHERE id = @id", new { id = matchId }));
        Assert.Equal(0, await check.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM match_states WHERE match_id = @id AND tackle_choice <> -1", new { id = matchId }));
    }
}

public sealed class WriteConflictTestsOnSqlite(ServerFixture fixture) : WriteConflictTests(fixture), IClassFixture<ServerFixture>;

[RequiresPostgres]
public sealed class WriteConflictTestsOnPostgres(PostgresServerFixture fixture) : WriteConflictTests(fixture), IClassFixture<PostgresServerFixture>;
