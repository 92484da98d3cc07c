using System.Collections.Concurrent;
using System.Data.Common;
using Dapper;
using Kickvane.Server.Game;

namespace Kickvane.Server.Data;

/// <summary>Matches and their events. Every change to a match runs inside one write transaction.</summary>
public sealed class MatchStore(IConnectionFactory db, TimeProvider clock, ServerOptions options)
{
    private const string MatchColumns =
        "id, user1_id, user2_id, user_possession_id, user_turn_id, status, is_quick, user1_score, user2_score, user1_power, user2_power, user1_power_defend, user2_power_defend, winner_id, created_at, updated_at, version";

    // Where the columns after MatchColumns stand in a query that selects them first.
    private static readonly int MatchColumnCount = MatchColumns.Split(", ").Length;

    private const string StateColumns =
        "id, match_id, ordering, possession_choice, tackle_choice, position, possession_user_id, tackle_choice_powerup_id, possession_choice_powerup_id, change_possession";

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // One writer at a time: writers that queue meanwhile share a transaction.
    private readonly WriteQueue? queue = db is SqliteConnectionFactory ? new WriteQueue(db) : null;

    public SqlDialect Dialect => db.Dialect;

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction; it commits only when work says so. Work that the
    /// database gave up because it deadlocked with another server's transaction, or that found a row changed
    /// under it (<see cref="WriteConflictException"/>), runs again from the start, so it must decide everything
    /// from what it reads inside the transaction. On SQLite, works that queue for
    /// the write turn together share one transaction (see <see cref="WriteQueue"/>); for the same reason each
    /// may run more than once, and nothing it does outside the database may count on its first run.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<(T Result, bool Commit)>> work)
    {
        if (queue is not null)
        {
            // The queue answers only once the run it answers with is committed; its events are known from then on.
            List<(int, KeptEvents)>? committed = null;
            var answer = await queue.RunAsync(async (c, tx) =>
            {
                committed = null;
                var state = new WriteState();
                writing[tx] = state;
                try
                {
                    var (result, commit) = await work(c, tx);
                    committed = commit ? state.Written : null;
                    return (result, commit);
                }
                finally
                {
                    writing.TryRemove(tx, out _);
                }
            });
            Keep(committed);
            return answer;
        }
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // The connection is ready before the queue for the write turn, so the turn holds only the work.
                await using var c = await db.OpenAsync();
                using var turn = await db.EnterWriteAsync();
                await using var tx = db.Dialect.BeginWrite(c);
                var state = new WriteState();
                writing[tx] = state;
                try
                {
                    var (result, commit) = await work(c, tx);
                    if (state.Committed)
                    {
                        if (!commit)
                        {
                            throw new InvalidOperationException("a write that committed with its last statements said it would not commit");
                        }
                    }
                    else if (commit)
                    {
                        await tx.CommitAsync();
                    }
                    else
                    {
                        await tx.RollbackAsync();
                    }
                    if (commit)
                    {
                        Keep(state.Written);
                    }
                    return result;
                }
                finally
                {
                    writing.TryRemove(tx, out _);
                }
            }
            catch (DbException error) when (attempt < MaxWriteAttempts && db.Dialect.IsTransient(error))
            {
            }
            catch (WriteConflictException) when (attempt < MaxWriteAttempts)
            {
            }
        }
    }

    private const int MaxWriteAttempts = 3;

    // The works of WriteAsync running now, by their transaction (works that share one transaction in SQLite's queue run
    // one at a time): so a work's last save can carry the COMMIT (PostgreSQL), and so the events each work saved are
    // known once its writes are committed, and not before: a version seen only inside a transaction may yet be rolled
    // back and then written again with other events.
    private readonly ConcurrentDictionary<DbTransaction, WriteState> writing = new();

    private sealed class WriteState
    {
        public bool Committed;
        public readonly List<(int MatchId, KeptEvents Events)> Written = [];
    }

    private void Keep(List<(int MatchId, KeptEvents Events)>? written)
    {
        foreach (var (matchId, events) in written ?? [])
        {
            known.Add(matchId, events);
        }
    }

    /// <summary>
    /// Runs a work's last statements; with <paramref name="commit"/>, where the transaction is one of
    /// <see cref="WriteAsync{T}"/>'s and the connection batches, the COMMIT goes with them in the same round trip and
    /// WriteAsync sends none. Elsewhere (SQLite, whose queue commits works together) the commit is left to the caller.
    /// </summary>
    private async Task<int[]> RunLastAsync(DbConnection c, DbTransaction tx, bool commit, Step[] steps)
    {
        if (commit && Sql.CanCommitWithBatch(c) && writing.TryGetValue(tx, out var state))
        {
            var changed = await Sql.RunAsync(c, tx, commit: true, steps);
            state.Committed = true;
            return changed;
        }
        return await Sql.RunAsync(c, tx, steps);
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var c = await db.OpenAsync();
        return await work(c);
    }

    /// <summary>
    /// The match with its events; inside a write transaction the match is locked first (PostgreSQL), so the events are
    /// read as its last writer left them. One trip to the database where it takes several statements at once.
    /// </summary>
    public async Task<GameMatch?> LoadAsync(DbConnection c, DbTransaction? tx, int matchId)
    {
        GameMatch? match = null;
        var events = new MatchEventsRead(this, matchId, tx);
        await Sql.RunAsync(c, tx, MatchSteps(tx, matchId, m => match = m, events));
        return events.AddTo(match);
    }

    /// <summary>
    /// The match for a move by one of its players, with its events and both players (experience for the rules,
    /// push tokens for the notice, names for the reply), read as <see cref="LoadAsync"/> reads, in the same trip, after
    /// <paramref name="ahead"/> where there is one.
    /// </summary>
    public Task<(GameMatch? Match, Dictionary<int, UserRow> Players)> LoadForMoveAsync(DbConnection c, DbTransaction tx, int matchId) =>
        LoadForMoveAsync(c, tx, matchId, null);

    /// <param name="early">
    /// What <see cref="ReadBeforeTurnAsync"/> read before the write turn: taken in place of reading again when the match is
    /// still at the version read then, which one short statement tells.
    /// </param>
    internal async Task<(GameMatch? Match, Dictionary<int, UserRow> Players)> LoadForMoveAsync(DbConnection c, DbTransaction tx, int matchId, Step? ahead, MoveReads? early = null)
    {
        if (early?.Take() is ({ } seen, { } seenPlayers))
        {
            long? version = null;
            var check = new Step("SELECT version FROM matches WHERE id = @matchId", r => version = r.GetInt64(0), ("matchId", matchId));
            await Sql.RunAsync(c, tx, ahead is null ? [check] : [ahead, check]);
            if (version == seen.Version)
            {
                // As a read in this transaction leaves it: what its save can tell (its events are its own already).
                seen.Stored = (seen.User2Id, seen.Status);
                return (seen, seenPlayers);
            }
            ahead = null;
        }
        GameMatch? match = null;
        var events = new MatchEventsRead(this, matchId, tx);
        var players = new Dictionary<int, UserRow>();
        Step[] steps = [.. MatchSteps(tx, matchId, m => match = m, events), UserStore.PlayersOfMatch(matchId, players)];
        await Sql.RunAsync(c, tx, ahead is null ? steps : [ahead, .. steps]);
        return (events.AddTo(match), players);
    }

    /// <summary>
    /// Whether a move reads its match before its write turn (<see cref="ReadBeforeTurnAsync"/>): where writers take turns
    /// (SQLite), every statement inside the turn holds up every other writer.
    /// </summary>
    public bool ReadsBeforeTurn => queue is not null;

    /// <summary>
    /// A move's reads made before its write turn, where it reads there (<see cref="ReadsBeforeTurn"/>; none elsewhere):
    /// the match with its events and both players, as <see cref="LoadForMoveAsync(DbConnection, DbTransaction, int)"/>
    /// reads them, on a connection of its own and outside any transaction. A match whose events were read at another
    /// version than its row (a write came between the two) is not kept, and is read again in the turn.
    /// </summary>
    internal async Task<MoveReads?> ReadBeforeTurnAsync(int matchId)
    {
        if (!ReadsBeforeTurn)
        {
            return null;
        }
        await using var c = await db.OpenAsync();
        GameMatch? match = null;
        var events = new MatchEventsRead(this, matchId, null);
        var players = new Dictionary<int, UserRow>();
        await Sql.RunAsync(c, null, [.. MatchSteps(null, matchId, m => match = m, events), UserStore.PlayersOfMatch(matchId, players)]);
        match = events.AddTo(match);
        if (match is null || events.Version != match.Version)
        {
            return new MoveReads(null, players);
        }
        // Events of its own for the move to change, copied here rather than in the write turn.
        match.Events = match.Events.Select(e => e.Copy()).ToList();
        return new MoveReads(match, players);
    }

    /// <summary>
    /// A move's reads from before its write turn, taken once: a move that runs again (its batch failed) reads anew,
    /// since its first run changed what it was given.
    /// </summary>
    internal sealed class MoveReads(GameMatch? match, Dictionary<int, UserRow> players)
    {
        private int taken;

        public (GameMatch Match, Dictionary<int, UserRow> Players)? Take() =>
            match is not null && Interlocked.Exchange(ref taken, 1) == 0 ? (match, players) : null;
    }

    /// <summary>Both players of the match, read now.</summary>
    internal static async Task<Dictionary<int, UserRow>> PlayersOfMatchAsync(DbConnection c, DbTransaction tx, int matchId)
    {
        var players = new Dictionary<int, UserRow>();
        await Sql.RunAsync(c, tx, UserStore.PlayersOfMatch(matchId, players));
        return players;
    }

    private Step[] MatchSteps(DbTransaction? tx, int matchId, Action<GameMatch> found, MatchEventsRead events) =>
    [
        new($"SELECT {MatchColumns} FROM matches WHERE id = @matchId{(tx is null ? "" : db.Dialect.ForUpdate)}", r =>
            {
                var match = ReadMatch(r);
                if (tx is not null)
                {
                    // Read inside the write that will save it: its save can tell what it changes.
                    match.Stored = (match.User2Id, match.Status);
                }
                found(match);
            }, ("matchId", matchId)),
        // No rows when the match is still at the version whose events are known; otherwise the events with the version
        // they are of, read in one statement (a match without events gives one row without an event).
        new($"""
            SELECT m.version, {EventColumnsOf("s")} FROM matches m LEFT JOIN match_states s ON s.match_id = m.id
            WHERE m.id = @matchId AND m.version <> @known ORDER BY s.ordering
            """, events.Row, ("matchId", matchId), ("known", events.KnownVersion)),
    ];

    /// <summary>
    /// The events of one match for <see cref="MatchSteps"/>: those known at a version, unless the read finds the match
    /// at another version and reads them anew. Events read outside a write transaction are committed ones and become
    /// known; inside one they may be the transaction's own, not yet committed.
    /// </summary>
    private sealed class MatchEventsRead(MatchStore store, int matchId, DbTransaction? tx)
    {
        private readonly KeptEvents? kept = store.known.TryGetLatest(matchId, out var latest) ? latest : null;
        private List<GameEvent>? read;
        private long readVersion;

        public long KnownVersion => kept?.Version ?? -1;

        /// <summary>The version of the match the events were read at, or known at.</summary>
        public long Version => read is null ? KnownVersion : readVersion;

        public void Row(DbDataReader r)
        {
            read ??= [];
            readVersion = r.GetInt64(0);
            if (!r.IsDBNull(1))
            {
                read.Add(ReadEvent(r, 1));
            }
        }

        public GameMatch? AddTo(GameMatch? match)
        {
            if (match is null)
            {
                return null;
            }
            if (read is null)
            {
                // Known at the version the match has: shared by readers, copied for a write, which changes them.
                match.Events = tx is null ? kept! : kept!.Copy();
            }
            else if (tx is null)
            {
                var fresh = new KeptEvents(readVersion, read);
                store.known.Add(matchId, fresh);
                match.Events = readVersion == match.Version ? fresh : read;
            }
            else
            {
                match.Events = read;
            }
            return match;
        }
    }

    private static string EventColumnsOf(string table) => string.Join(", ", StateColumns.Split(", ").Select(column => table + "." + column));

    /// <summary>Every match of the player that is still listed: challenges, matches in play and finished ones.</summary>
    public async Task<List<GameMatch>> ForPlayerAsync(DbConnection c, int userId, string? onlyStatus = null)
    {
        var sql = $"""
            SELECT {MatchColumns} FROM matches
            WHERE (user1_id = @userId OR user2_id = @userId) AND {db.Dialect.InList("status", "statuses")}
            ORDER BY updated_at DESC, id DESC
            """;
        string[] statuses = onlyStatus is null ? [MatchStatus.Challenge, MatchStatus.Active, MatchStatus.Complete] : [onlyStatus];
        var matches = await Sql.ListAsync(c, null, sql, ReadMatch, ("userId", userId), ("statuses", db.Dialect.ListValue(statuses)));
        await WithEventsAsync(c, matches);
        return matches;
    }

    // The newest perList matches of one side of a list that can grow without end (the finished matches, the
    // challenges), read newest first (on SQLite through that side's partial index), so a player with thousands of them
    // reads only these; each row with its list, numbered as the client's MatchType. The limit is written into the text: bound as a
    // value, it made every run cost SQLite about as much as compiling the whole statement again.
    private static string Newest(string side, string status, int list, int perList) => $"""
        SELECT {MatchColumns}, {list} AS list FROM (
            SELECT {MatchColumns} FROM matches WHERE {side} = @userId AND status = '{status}'
            ORDER BY updated_at DESC, id DESC LIMIT {perList}) AS newest_{list}_{side}
        """;

    // The rows a home is chosen from: the newest of each side of the finished, sent and received lists, which are
    // enough for the newest perList of each list, and every match in play, of which a player has only as many as he
    // took on. A bounded list with fewer rows than perList here is whole; a longer one is counted on its own
    // (ListCountsSql). No window functions on SQLite: they cost it more than the rest of the home.
    private static string ListedMatches(int perList) => $"""
        WITH listed AS (
            {Newest("user1_id", MatchStatus.Complete, 4, perList)}
            UNION ALL {Newest("user2_id", MatchStatus.Complete, 4, perList)}
            UNION ALL {Newest("user1_id", MatchStatus.Challenge, 2, perList)}
            UNION ALL {Newest("user2_id", MatchStatus.Challenge, 3, perList)}
            UNION ALL SELECT {MatchColumns}, CASE WHEN user_turn_id = @userId THEN 0 ELSE 1 END AS list
                FROM matches WHERE (user1_id = @userId OR user2_id = @userId) AND status = '{MatchStatus.Active}'
        )
        """;

    // The whole counts of the finished, sent and received lists (numbered 4, 2 and 3), from the (player, status)
    // indexes alone.
    private const string FinishedCount =
        $"(SELECT COUNT(*) FROM matches WHERE user1_id = @userId AND status = '{MatchStatus.Complete}') + (SELECT COUNT(*) FROM matches WHERE user2_id = @userId AND status = '{MatchStatus.Complete}')";

    private const string SentCount = $"(SELECT COUNT(*) FROM matches WHERE user1_id = @userId AND status = '{MatchStatus.Challenge}')";

    private const string ReceivedCount = $"(SELECT COUNT(*) FROM matches WHERE user2_id = @userId AND status = '{MatchStatus.Challenge}')";

    private const string ListCountsSql = $"SELECT {FinishedCount}, {SentCount}, {ReceivedCount}";

    // The texts of a home read list by list, with the server's number of matches a list written in: SQLite's, and
    // PostgreSQL's for players with long lists.
    private readonly string homeSql = HomeSql(options.HomeMatchesPerList);
    private readonly string longHomeWithPlayersSql = LongHomeWithPlayersSql(options.HomeMatchesPerList);

    // After the match's columns, its list.
    private static string HomeSql(int perList) => $"{ListedMatches(perList)} SELECT * FROM listed";

    /// <summary>
    /// The player's home: the newest <see cref="ServerOptions.HomeMatchesPerList"/> matches of each of the five lists with their events,
    /// newest first, and the whole number of matches in each list (indexed as the client's MatchType), so a
    /// player with thousands of matches costs the same as anyone else.
    /// </summary>
    public async Task<(List<GameMatch> Matches, int[] Counts)> HomeAsync(DbConnection c, int userId)
    {
        var perList = options.HomeMatchesPerList;
        var rows = await Sql.ListAsync(c, null, homeSql,
            r => (List: r.GetInt32(MatchColumnCount), UpdatedAt: r.GetInt64(UpdatedAtColumn), Match: ReadMatch(r)),
            ("userId", userId));
        // Newest first, as the lists show them, and each list cut at perList.
        rows.Sort((a, b) => a.UpdatedAt != b.UpdatedAt ? b.UpdatedAt.CompareTo(a.UpdatedAt) : b.Match.Id.CompareTo(a.Match.Id));
        var counts = new int[5];
        var matches = new List<GameMatch>();
        foreach (var (list, _, match) in rows)
        {
            if (counts[list]++ < perList)
            {
                matches.Add(match);
            }
        }
        if (counts[2] >= perList || counts[3] >= perList || counts[4] >= perList)
        {
            await Sql.RunAsync(c, null, new Step(ListCountsSql, r =>
            {
                counts[4] = (int)r.GetInt64(0);
                counts[2] = (int)r.GetInt64(1);
                counts[3] = (int)r.GetInt64(2);
            }, ("userId", userId)));
        }
        // Their events by the ids just read, through the (match_id, ordering) key.
        await WithEventsAsync(c, matches);
        return (matches, counts);
    }

    // Where updated_at stands among MatchColumns.
    private static readonly int UpdatedAtColumn = Array.IndexOf(MatchColumns.Split(", "), "updated_at");

    /// <summary>
    /// <see cref="HomeAsync"/> in one round trip, for connections that batch commands (PostgreSQL): the matches come with
    /// the other players' rows (by id, each read once; the caller's own is not among them) and with the events of those
    /// whose version this server does not hold, and <paramref name="alongside"/> runs in the same batch, after
    /// <paramref name="ahead"/> where there is one.
    /// </summary>
    internal async Task<(List<GameMatch> Matches, int[] Counts, Dictionary<int, UserRow> Players, List<T> Alongside)> HomeWithPlayersAsync<T>(
        DbConnection c, int userId, Query<T> alongside, Step? ahead = null)
    {
        var perList = options.HomeMatchesPerList;
        var counts = new int[5];
        var players = new Dictionary<int, UserRow>();
        // The versions held of the matches this player's last home showed: the statement reads the events of every
        // listed match but these, at the version it reads the match at. A match this server holds no version of, or
        // one it did not show last time, only costs its events in the same reply.
        var held = new Dictionary<int, KeptEvents>();
        if (shownLately.TryGetValue(userId, out var shownBefore))
        {
            foreach (var id in shownBefore)
            {
                if (known.TryGetLatest(id, out var kept))
                {
                    held[id] = kept;
                }
            }
        }
        // After the match's columns, its list and total, then the other player's columns, then its events where read.
        var otherPlayer = MatchColumnCount + 2;
        var eventsAt = otherPlayer + UserStore.UserColumnCount;
        var longLists = this.longLists.ContainsKey(userId);
        var home = new Query<GameMatch>(longLists ? longHomeWithPlayersSql : HomeWithPlayersSql,
            r =>
            {
                CountList(r, counts);
                if (!r.IsDBNull(otherPlayer) && !players.ContainsKey(r.GetInt32(otherPlayer)))
                {
                    var row = UserStore.ReadUser(r, otherPlayer);
                    players.Add(row.id, row);
                }
                var match = ReadMatch(r);
                if (held.TryGetValue(match.Id, out var kept) && kept.Version == match.Version)
                {
                    // Not read: the statement skipped exactly these. Kept on as still asked for.
                    known.Add(match.Id, kept);
                    match.Events = kept;
                }
                else
                {
                    // Read by the same statement as the match row, so they are the events of the version it shows.
                    var fresh = new KeptEvents(match.Version, r.IsDBNull(eventsAt) ? [] : EventsOf(r.GetFieldValue<int[,]>(eventsAt)));
                    known.Add(match.Id, fresh);
                    match.Events = fresh;
                }
                return match;
            },
            [.. longLists ? [("userId", userId)] : HomeArgs(userId, perList), ("heldIds", held.Keys.ToArray()), ("heldVersions", held.Values.Select(k => k.Version).ToArray())]);
        var (matches, other) = await Sql.ListBothAsync(c, home, alongside, ahead);
        if (counts.Sum() >= LongListsAt * perList)
        {
            if (this.longLists.Count >= ShownLatelyAtMost)
            {
                this.longLists.Clear();
            }
            this.longLists[userId] = 0;
        }
        else if (longLists)
        {
            this.longLists.TryRemove(userId, out _);
        }
        if (shownLately.Count >= ShownLatelyAtMost)
        {
            shownLately.Clear();
        }
        shownLately[userId] = [.. matches.Select(m => m.Id)];
        return (matches, counts, players, other);
    }

    // The matches each player's last home showed, by player; beyond this many players the memory starts afresh, and a
    // player missing from it costs only the events of his listed matches read once more.
    private readonly ConcurrentDictionary<int, int[]> shownLately = new();
    private const int ShownLatelyAtMost = 20_000;

    // The players whose last home on this server had this many times perList listed matches in all, whose next home is
    // read list by list. Ranking every listed match is PostgreSQL's cheaper way for most players (about 7 % less than
    // list by list for one with four matches) and its dearer one for long lists: 9.4 ms against 2.9 ms for a player
    // with 3 000. A player's first home on a server is ranked; memory starts afresh as for shownLately.
    private readonly ConcurrentDictionary<int, byte> longLists = new();
    private const int LongListsAt = 5;

    // A match's events as one two-dimensional array, a row an event in the order of EventRow's columns.
    private static IEnumerable<GameEvent> EventsOf(int[,] rows)
    {
        for (var i = 0; i < rows.GetLength(0); i++)
        {
            yield return new GameEvent
            {
                Id = rows[i, 0],
                Ordering = rows[i, 1],
                PossessionChoice = rows[i, 2],
                TackleChoice = rows[i, 3],
                Position = rows[i, 4],
                PossessionUserId = rows[i, 5],
                TacklePowerupId = rows[i, 6],
                PossessionPowerupId = rows[i, 7],
                ChangePossession = rows[i, 8] != 0,
            };
        }
    }

    private const string EventRow =
        "s.id, s.ordering, s.possession_choice, s.tackle_choice, s.position, s.possession_user_id, s.tackle_choice_powerup_id, s.possession_choice_powerup_id, s.change_possession";

    // The list a match stands in for the player @userId, numbered as the client's MatchType.
    private const string ListOfMatch = """
        CASE WHEN status = @complete THEN 4
            WHEN status = @challenge THEN CASE WHEN user1_id = @userId THEN 2 ELSE 3 END
            WHEN user_turn_id = @userId THEN 0 ELSE 1 END
        """;

    // PostgreSQL only, as the batch it travels in: the player's listed matches, each numbered within its list from the
    // newest, with its list's whole count, ranked all together (HomeWithPlayersSql) or read list by list for a player
    // with long lists (LongHomeWithPlayersSql). PostgreSQL has no partial indexes in time order for the bounded lists:
    // any index on updated_at would keep every move's update of a match from being made in place, and have it rewrite
    // all the table's indexes; each side of a list is read through its (player, status) index and sorted instead. A
    // match's events are aggregated in its own row, and only where the version held of it is not the one read: for the
    // others the subquery is not run at all. Each row carries the other player's row, read by key (the caller's own comes
    // with his friends): joined plainly, the one plan a session keeps for the statement may hash the whole users table
    // instead, as it is worth while for the few dozen matches per player the statistics promised when they were
    // gathered, and then keep doing so each home as the table grows (OFFSET 0 keeps the planner from turning the
    // look-up back into a join).
    private static string HomeWithPlayersText(string ranked, string total, string limit) => $"""
        {ranked}
        SELECT {string.Join(", ", MatchColumns.Split(", ").Select(column => "r." + column))}, r.list, {total},
            {UserStore.UserColumnsOf("other")},
            CASE WHEN (@heldVersions::bigint[])[array_position(@heldIds::int[], r.id)] IS DISTINCT FROM r.version
                THEN (SELECT array_agg(ARRAY[{EventRow}] ORDER BY s.ordering) FROM match_states s WHERE s.match_id = r.id)
            END
        FROM ranked r LEFT JOIN LATERAL (
            SELECT * FROM users WHERE users.id = CASE WHEN r.user1_id = @userId THEN r.user2_id ELSE r.user1_id END OFFSET 0
        ) other ON true
        WHERE r.n <= {limit} ORDER BY r.updated_at DESC, r.id DESC
        """;

    private static readonly string HomeWithPlayersSql = HomeWithPlayersText($"""
        WITH ranked AS (
            SELECT {MatchColumns}, {ListOfMatch} AS list,
                ROW_NUMBER() OVER (PARTITION BY {ListOfMatch} ORDER BY updated_at DESC, id DESC) AS n,
                COUNT(*) OVER (PARTITION BY {ListOfMatch}) AS total
            FROM matches
            WHERE (user1_id = @userId OR user2_id = @userId) AND status IN (@challenge, @active, @complete)
        )
        """, "r.total", "@limit");

    // A list read whole here is counted from its rows; one that may be longer on its own, which PostgreSQL runs only
    // for a row that asks for it.
    private static string LongHomeWithPlayersSql(int perList) => HomeWithPlayersText($"""
        {ListedMatches(perList)},
        ranked AS (
            SELECT listed.*, ROW_NUMBER() OVER (PARTITION BY list ORDER BY updated_at DESC, id DESC) AS n,
                COUNT(*) OVER (PARTITION BY list) AS listed_count
            FROM listed
        )
        """,
        $"""
        CASE WHEN r.list < 2 OR r.listed_count < {perList} THEN r.listed_count
            WHEN r.list = 4 THEN {FinishedCount} WHEN r.list = 2 THEN {SentCount} ELSE {ReceivedCount} END
        """,
        perList.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static (string, object?)[] HomeArgs(int userId, int perList) =>
        [("userId", userId), ("limit", perList), ("complete", MatchStatus.Complete), ("challenge", MatchStatus.Challenge), ("active", MatchStatus.Active)];

    // A home row's list (indexed as the client's MatchType) and that list's whole count, right after the match's columns.
    private static void CountList(DbDataReader r, int[] counts) => counts[r.GetInt32(MatchColumnCount)] = (int)r.GetInt64(MatchColumnCount + 1);

    // The matches of the homes and lists shown lately, in two generations of half the setting each.
    private readonly KnownEvents known = new(eventsPerGeneration: Math.Max(1, options.KnownEvents / 2));

    /// <summary>
    /// Adds their events to matches just read, for showing. Events known at the version a match was read at are taken
    /// as they are, shared (see <see cref="KnownEvents"/>), so they must not be changed; the others are read, each
    /// match's with the version they are of, and become known.
    /// </summary>
    private async Task WithEventsAsync(DbConnection c, List<GameMatch> matches)
    {
        var byId = new Dictionary<int, GameMatch>();
        foreach (var match in matches)
        {
            if (known.TryGet(match.Id, match.Version, out var kept))
            {
                match.Events = kept;
            }
            else
            {
                byId.Add(match.Id, match);
            }
        }
        if (byId.Count == 0)
        {
            return;
        }
        foreach (var chunk in byId.Keys.Chunk(500))
        {
            var rows = await Sql.ListAsync(c, null, $"""
                SELECT m.id, m.version, {EventColumnsOf("s")} FROM matches m LEFT JOIN match_states s ON s.match_id = m.id
                WHERE {db.Dialect.InList("m.id", "chunk")} ORDER BY m.id, s.ordering
                """,
                r => (MatchId: r.GetInt32(0), Version: r.GetInt64(1), Event: r.IsDBNull(2) ? null : ReadEvent(r, 2)),
                ("chunk", db.Dialect.ListValue(chunk)));
            foreach (var run in rows.GroupBy(row => row.MatchId))
            {
                // One statement read the events and the version together: they belong to each other, even when the
                // match has moved on since its row was read for this reply.
                var version = run.First().Version;
                var kept = new KeptEvents(version, run.Where(row => row.Event is not null).Select(row => row.Event!));
                known.Add(run.Key, kept);
                var match = byId[run.Key];
                match.Events = version == match.Version ? kept : [.. kept];
            }
        }
    }

    public async Task<int> InsertAsync(DbConnection c, DbTransaction tx, GameMatch match)
    {
        var now = Now;
        match.Id = await c.ExecuteScalarAsync<int>($"""
            INSERT INTO matches (user1_id, user2_id, user_possession_id, user_turn_id, status, is_quick, user1_score, user2_score,
                user1_power, user2_power, user1_power_defend, user2_power_defend, winner_id, created_at, updated_at)
            VALUES (@User1Id, @user2, @PossessionUserId, @TurnUserId, @Status, @quick, 0, 0, 0, 0, 0, 0, NULL, @now, @now)
            RETURNING id
            """, new { match.User1Id, user2 = match.User2Id == 0 ? (int?)null : match.User2Id, match.PossessionUserId, match.TurnUserId, match.Status, quick = match.IsQuickMatch ? 1 : 0, now }, tx);
        return match.Id;
    }

    /// <summary>
    /// Writes the match row, gives new events their ids and removes dropped events, in one trip to the database. With
    /// <paramref name="commit"/> these are the work's last statements and, where it can, the commit goes with them: the
    /// work must then return that it commits.
    /// </summary>
    public async Task SaveAsync(DbConnection c, DbTransaction tx, GameMatch match, IEnumerable<GameEvent>? dropped = null, int? winnerId = null, bool commit = false)
    {
        var (steps, versionUnreturned) = SaveSteps(match, dropped, winnerId);
        await RunLastAsync(c, tx, commit, steps);
        Saved(tx, match, versionUnreturned);
    }

    /// <summary>
    /// For showing a match a write has just committed: its events as they were kept at its version, whose wire form is
    /// written once for this reply and every home that shows the match at that version. A match whose version is not
    /// kept keeps its own events.
    /// </summary>
    public GameMatch ForShowing(GameMatch match)
    {
        if (known.TryGet(match.Id, match.Version, out var kept))
        {
            match.Events = kept;
        }
        return match;
    }

    // The match's events as this work leaves them, at the version it gave the match, known once its writes are committed;
    // a save that did not hand the new version back moved it on by one from the version this transaction read.
    private void Saved(DbTransaction tx, GameMatch match, bool versionUnreturned)
    {
        if (versionUnreturned)
        {
            match.Version++;
        }
        if (writing.TryGetValue(tx, out var state))
        {
            state.Written.Add((match.Id, new KeptEvents(match.Version, match.Events.Select(e => e.Copy()))));
        }
    }

    /// <summary>
    /// Records the answer <paramref name="answered"/>, adds <paramref name="awards"/> and saves the match as
    /// <see cref="SaveAsync"/> does, in one trip to the database. The answer is recorded only if the event is still
    /// unanswered; if another answer got there first, nothing of this holds and <see cref="WriteConflictException"/>
    /// sends the work back to run again from what is stored now; where the commit goes with these statements
    /// (<paramref name="commit"/>, as <see cref="SaveAsync"/>), the database stops them at the answer, before the commit.
    /// </summary>
    public async Task SaveAnswerAsync(DbConnection c, DbTransaction tx, GameMatch match, GameEvent answered, IEnumerable<GameEvent> dropped, IEnumerable<Award> awards, int? winnerId, bool commit = false)
    {
        var guarded = db.Dialect.UpdateOrFail(AnswerSql);
        var answer = new Step(guarded ?? AnswerSql, guarded is null ? null : _ => { }, AnswerArgs(match.Id, answered));
        var (steps, versionUnreturned) = SaveSteps(match, dropped, winnerId);
        bool recorded;
        try
        {
            var changed = await RunLastAsync(c, tx, commit, [answer, .. AwardSteps(awards), .. steps]);
            // A guarded answer that changed nothing has failed the batch; the others are counted.
            recorded = guarded is not null || changed[0] == 1;
        }
        catch (DbException error) when (guarded is not null && db.Dialect.IsNothingChanged(error))
        {
            recorded = false;
        }
        if (!recorded)
        {
            throw new WriteConflictException($"event {answered.Id} of match {match.Id} was answered meanwhile");
        }
        Saved(tx, match, versionUnreturned);
    }

    // What every save sets; the opponent and the status besides only where they change (see SaveSteps).
    private const string SaveColumns = """
        user_possession_id = @possession, user_turn_id = @turn,
            user1_score = @score1, user2_score = @score2, user1_power = @power1, user2_power = @power2,
            user1_power_defend = @defend1, user2_power_defend = @defend2,
            winner_id = COALESCE(@winnerId, winner_id), updated_at = @now, version = version + 1
        """;

    private const string SaveSql = $"UPDATE matches SET user2_id = @user2, status = @status, {SaveColumns} WHERE id = @id RETURNING version";

    // Only for a match read in the same transaction, whose new version is the one read and one more: without RETURNING,
    // which costs SQLite about as much again as the update itself.
    private const string SaveSameKeysSql = $"UPDATE matches SET {SaveColumns} WHERE id = @id";

    /// <summary>
    /// The statements of a save, and whether they leave <paramref name="match"/>'s new version unreturned: a match read
    /// in this transaction, locked by it, is at the version read until this save moves it on by one.
    /// </summary>
    private (Step[] Steps, bool VersionUnreturned) SaveSteps(GameMatch match, IEnumerable<GameEvent>? dropped, int? winnerId)
    {
        // Most moves leave the opponent and the status as they are. Those two are in all three of the table's indexes,
        // and SQLite rewrites an index for every column the SET names, changed or not, so they are named only when
        // they change from what this transaction read.
        var keysStay = match.Stored is { } stored && stored.User2Id == match.User2Id && stored.Status == match.Status;
        (string, object?)[] keys = keysStay ? [] : [("user2", match.User2Id == 0 ? null : match.User2Id), ("status", match.Status)];
        var steps = new List<Step>(3)
        {
            new(keysStay ? SaveSameKeysSql : SaveSql, keysStay ? null : r =>
                {
                    match.Version = r.GetInt64(0);
                    if (match.Stored is not null)
                    {
                        match.Stored = (match.User2Id, match.Status);
                    }
                },
                [
                    .. keys,
                    ("id", match.Id),
                    ("possession", match.PossessionUserId),
                    ("turn", match.TurnUserId),
                    ("score1", match.User1Score),
                    ("score2", match.User2Score),
                    ("power1", match.User1Power),
                    ("power2", match.User2Power),
                    ("defend1", match.User1PowerDefend),
                    ("defend2", match.User2PowerDefend),
                    ("winnerId", winnerId),
                    ("now", Now),
                ]),
        };

        var goneIds = dropped?.Select(e => e.Id).ToArray() ?? [];
        if (goneIds.Length > 0)
        {
            var (gone, goneArgs) = db.Dialect.InFewKeys("id", "gone", goneIds);
            steps.Add(new($"DELETE FROM match_states WHERE {gone} AND {db.Dialect.AlsoMatching("match_id")} = @matchId", null,
                [("matchId", match.Id), .. goneArgs]));
        }
        var fresh = match.Events.Where(e => e.Id == 0).ToList();
        if (fresh.Count > 0)
        {
            // One statement for the whole run, which hands back the new ids.
            var args = new (string, object?)[1 + EventFields * fresh.Count];
            args[0] = ("m", match.Id);
            for (var i = 0; i < fresh.Count; i++)
            {
                var e = fresh[i];
                var names = EventArgNames(i);
                var at = 1 + EventFields * i;
                args[at] = (names[0], e.Ordering);
                args[at + 1] = (names[1], e.PossessionChoice);
                args[at + 2] = (names[2], e.TackleChoice);
                args[at + 3] = (names[3], e.Position);
                args[at + 4] = (names[4], e.PossessionUserId);
                args[at + 5] = (names[5], e.TacklePowerupId);
                args[at + 6] = (names[6], e.PossessionPowerupId);
                args[at + 7] = (names[7], e.ChangePossession ? 1 : 0);
            }
            // The rows come back in no promised order; ordering is unique per match and tells them apart.
            steps.Add(new(InsertEventsSql(fresh.Count), r =>
                {
                    var ordering = r.GetInt32(1);
                    fresh.Find(e => e.Ordering == ordering)!.Id = r.GetInt32(0);
                }, args));
        }
        return ([.. steps], keysStay);
    }

    // The values of one new event, in the order of the insert's columns after the match.
    private const int EventFields = 8;

    // A run's insert is the same text for every run of its length, and its values' names are the same for every run
    // (o0, pc0, ... for its first event): both are made once, for the lengths runs have.
    private const int KeptLengths = 32;
    private static readonly string?[] insertTexts = new string?[KeptLengths + 1];
    private static readonly string[]?[] argNames = new string[]?[KeptLengths];

    private static string InsertEventsSql(int count) => Kept(insertTexts, count, static n => $"""
        INSERT INTO match_states (match_id, ordering, possession_choice, tackle_choice, position, possession_user_id,
            tackle_choice_powerup_id, possession_choice_powerup_id, change_possession)
        VALUES {string.Join(", ", Enumerable.Range(0, n).Select(i => $"(@m, {string.Join(", ", EventArgNames(i).Select(name => "@" + name))})"))}
        RETURNING id, ordering
        """);

    private static string[] EventArgNames(int i) => Kept(argNames, i, static i => [$"o{i}", $"pc{i}", $"tc{i}", $"p{i}", $"u{i}", $"tp{i}", $"pp{i}", $"cp{i}"]);

    // The value made for index i, kept in the slot of that index where there is one.
    private static T Kept<T>(T?[] slots, int i, Func<int, T> make) where T : class
    {
        if (i < slots.Length && slots[i] is { } kept)
        {
            return kept;
        }
        var made = make(i);
        if (i < slots.Length)
        {
            slots[i] = made;
        }
        return made;
    }

    private const string AnswerSql = """
        UPDATE match_states SET tackle_choice = @tackle, tackle_choice_powerup_id = @powerup, change_possession = @change
        WHERE id = @id AND match_id = @matchId AND tackle_choice = -1
        """;

    private static (string, object?)[] AnswerArgs(int matchId, GameEvent e) =>
        [("id", e.Id), ("matchId", matchId), ("tackle", e.TackleChoice), ("powerup", e.TacklePowerupId), ("change", e.ChangePossession ? 1 : 0)];

    // Lower id first, so two matches of the same pair ending at once cannot lock the players crosswise.
    private static IEnumerable<Step> AwardSteps(IEnumerable<Award> awards) =>
        awards.OrderBy(a => a.UserId).Select(a => new Step("UPDATE users SET xp = xp + @xp WHERE id = @userId", null, ("xp", a.Xp), ("userId", a.UserId)));

    /// <summary>
    /// The oldest quick match opened by someone else that still waits for an opponent. Pairing is serialized
    /// across every server on the database: two players asking at once are seen one after the other, so the
    /// second joins the match the first opened, and no open match is joined twice.
    /// </summary>
    /// <summary>The quick match the player opened that still waits for an opponent, if any. Call after the pairing lock is taken.</summary>
    public async Task<int?> OwnOpenQuickMatchAsync(DbConnection c, DbTransaction tx, int userId)
    {
        await db.Dialect.SerializeAsync(c, tx, "quickmatch");
        return await c.ExecuteScalarAsync<int?>("""
            SELECT id FROM matches
            WHERE is_quick = 1 AND user2_id IS NULL AND status = @active AND user1_id = @userId
            ORDER BY id
            LIMIT 1
            """, new { userId, active = MatchStatus.Active }, tx);
    }

    public async Task<int?> OldestOpenQuickMatchAsync(DbConnection c, DbTransaction tx, int userId)
    {
        await db.Dialect.SerializeAsync(c, tx, "quickmatch");
        return await c.ExecuteScalarAsync<int?>($"""
            SELECT id FROM matches
            WHERE is_quick = 1 AND user2_id IS NULL AND status = @active AND user1_id <> @userId
            ORDER BY id
            LIMIT 1{db.Dialect.ForUpdate}
            """, new { userId, active = MatchStatus.Active }, tx);
    }

    /// <summary>Adds each award to its player's experience.</summary>
    public static async Task AwardAsync(DbConnection c, DbTransaction tx, IEnumerable<Award> awards)
    {
        var steps = AwardSteps(awards).ToArray();
        if (steps.Length > 0)
        {
            await Sql.RunAsync(c, tx, steps);
        }
    }

    public static Task<long?> LastPokeAsync(DbConnection c, DbTransaction tx, int matchId, int userId) =>
        c.ExecuteScalarAsync<long?>("SELECT poked_at FROM pokes WHERE match_id = @matchId AND user_id = @userId", new { matchId, userId }, tx);

    public Task RecordPokeAsync(DbConnection c, DbTransaction tx, int matchId, int userId) =>
        c.ExecuteAsync("""
            INSERT INTO pokes (match_id, user_id, poked_at) VALUES (@matchId, @userId, @now)
            ON CONFLICT (match_id, user_id) DO UPDATE SET poked_at = excluded.poked_at
            """, new { matchId, userId, now = Now }, tx);

    // Column by column in the order of MatchColumns.
    private static GameMatch ReadMatch(DbDataReader r) => new()
    {
        Id = r.GetInt32(0),
        User1Id = r.GetInt32(1),
        User2Id = r.IsDBNull(2) ? 0 : r.GetInt32(2),
        PossessionUserId = r.GetInt32(3),
        TurnUserId = r.GetInt32(4),
        Status = r.GetString(5),
        IsQuickMatch = r.GetInt32(6) != 0,
        User1Score = r.GetInt32(7),
        User2Score = r.GetInt32(8),
        User1Power = r.GetInt32(9),
        User2Power = r.GetInt32(10),
        User1PowerDefend = r.GetInt32(11),
        User2PowerDefend = r.GetInt32(12),
        Version = r.GetInt64(16),
    };

    // Column by column in the order of StateColumns.
    private static GameEvent ReadEvent(DbDataReader r, int at) => new()
    {
        Id = r.GetInt32(at),
        Ordering = r.GetInt32(at + 2),
        PossessionChoice = r.GetInt32(at + 3),
        TackleChoice = r.GetInt32(at + 4),
        Position = r.GetInt32(at + 5),
        PossessionUserId = r.GetInt32(at + 6),
        TacklePowerupId = r.GetInt32(at + 7),
        PossessionPowerupId = r.GetInt32(at + 8),
        ChangePossession = r.GetInt32(at + 9) != 0,
    };
}
