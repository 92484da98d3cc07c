using System.Data.Common;
using Dapper;

namespace Kickvane.Server.Data;

/// <summary>Accounts, access tokens, friendships and one-time links.</summary>
public sealed class UserStore(IConnectionFactory db, TimeProvider clock, ServerOptions options)
{
    public const int DefaultHomeKit = 1;
    public const int DefaultAwayKit = 2;

    private const string UserColumns =
        "id, email, email_key, pending_email, first_name, last_name, password_hash, verified, is_guest, facebook_id, profile_image, push_token, xp, home_kit_id, away_kit_id, created_at, last_active_at";

    /// <summary>How many columns <see cref="UserColumns"/> names: a query's next column after them is at this index.</summary>
    internal static readonly int UserColumnCount = UserColumns.Split(", ").Length;

    // The same columns of "users u" in a join.
    private static readonly string PlayerColumns = UserColumnsOf("u");

    // The friends of @userId after the rows of the query's first half, flagged 1, in the order of FriendsAsync.
    private const string FlaggedFriends = $"""
        UNION ALL
        SELECT {UserColumns}, 1 AS friend FROM users WHERE id IN (SELECT friend_id FROM friends WHERE user_id = @userId)
        ORDER BY friend, first_name, last_name, id
        """;

    private static (bool Friend, UserRow Row) ReadFlagged(DbDataReader r) => (r.GetInt32(UserColumnCount) != 0, ReadUser(r));

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string? EmailKey(string? email) =>
        string.IsNullOrWhiteSpace(email) ? null : email.Trim().ToLowerInvariant();

    public async Task<int> CreateAsync(string email, string firstName, string lastName, string? passwordHash, bool verified, bool guest, long? facebookId, DbConnection? connection = null, DbTransaction? tx = null)
    {
        var now = Now;
        const string sql = """
            INSERT INTO users (email, email_key, first_name, last_name, password_hash, verified, is_guest, facebook_id, profile_image, push_token, xp, home_kit_id, away_kit_id, created_at, last_active_at)
            VALUES (@email, @email_key, @first_name, @last_name, @password_hash, @verified, @is_guest, @facebook_id, '', '', 0, @home, @away, @now, @now)
            RETURNING id
            """;
        var args = new
        {
            email = email.Trim(),
            email_key = EmailKey(email),
            first_name = firstName,
            last_name = lastName,
            password_hash = passwordHash,
            verified = verified ? 1 : 0,
            is_guest = guest ? 1 : 0,
            facebook_id = facebookId,
            home = DefaultHomeKit,
            away = DefaultAwayKit,
            now,
        };
        // The newest player is the most recently active one: the suggestions read before him are out of date.
        Volatile.Write(ref recent, null);
        if (connection is not null)
        {
            return await connection.ExecuteScalarAsync<int>(sql, args, tx);
        }
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<int>(sql, args);
    }

    /// <summary>
    /// Gives an account registered with this address but never confirmed to a new registration of it: new
    /// names, new password, and any link mailed before no longer counts. The id, or null when there is none.
    /// </summary>
    public async Task<int?> ReclaimUnverifiedAsync(string email, string firstName, string lastName, string passwordHash, bool verified)
    {
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        var id = await c.ExecuteScalarAsync<int?>("""
            UPDATE users SET first_name = @firstName, last_name = @lastName, password_hash = @passwordHash, verified = @verified
            WHERE email_key = @key AND verified = 0 AND is_guest = 0
            RETURNING id
            """, new { key = EmailKey(email), firstName, lastName, passwordHash, verified = verified ? 1 : 0 }, tx);
        if (id is { } reclaimed)
        {
            await c.ExecuteAsync("DELETE FROM link_tokens WHERE user_id = @reclaimed", new { reclaimed }, tx);
            await EndSessionsAsync(c, tx, reclaimed, keepToken: null);
        }
        await tx.CommitAsync();
        return id;
    }

    public async Task<UserRow?> ByIdAsync(int id)
    {
        await using var c = await db.OpenAsync();
        return (await Sql.ListAsync(c, null, $"SELECT {UserColumns} FROM users WHERE id = @id", ReadUser, ("id", id))).SingleOrDefault();
    }

    /// <summary>The push token the player's device registered, read in the caller's transaction; empty when none.</summary>
    public static async Task<string> PushTokenAsync(DbConnection c, DbTransaction tx, int id) =>
        await c.QuerySingleOrDefaultAsync<string?>("SELECT push_token FROM users WHERE id = @id", new { id }, tx) ?? "";

    /// <summary>Both players of a match (one, while it waits for an opponent), for <see cref="Sql.RunAsync"/>.</summary>
    internal static Step PlayersOfMatch(int matchId, Dictionary<int, UserRow> into) => new(
        $"SELECT {PlayerColumns} FROM matches m JOIN users u ON u.id = m.user1_id OR u.id = m.user2_id WHERE m.id = @matchId",
        r =>
        {
            var user = ReadUser(r);
            into[user.id] = user;
        },
        ("matchId", matchId));

    public async Task<List<UserRow>> ByIdsAsync(DbConnection c, IEnumerable<int> ids, DbTransaction? tx = null)
    {
        var list = ids.Where(i => i > 0).Distinct().ToArray();
        if (list.Length == 0)
        {
            return [];
        }
        return await Sql.ListAsync(c, tx, $"SELECT {UserColumns} FROM users WHERE {db.Dialect.InList("id", "list")}", ReadUser, ("list", db.Dialect.ListValue(list)));
    }

    // The text of PlayersAndFriendsAsync, the same for every call: every home on SQLite runs it.
    private readonly string playersAndFriendsSql = $"""
        SELECT {UserColumns}, 0 AS friend FROM users WHERE {db.Dialect.InList("id", "list")}
        {FlaggedFriends}
        """;

    /// <summary>
    /// The players with the given ids and the friends of <paramref name="userId"/>, in the order of
    /// <see cref="FriendsAsync"/>, read in one statement.
    /// </summary>
    public async Task<(List<UserRow> Players, List<UserRow> Friends)> PlayersAndFriendsAsync(DbConnection c, IEnumerable<int> ids, int userId)
    {
        var list = ids.Where(i => i > 0).Distinct().ToArray();
        var rows = await Sql.ListAsync(c, null, playersAndFriendsSql, ReadFlagged, ("list", db.Dialect.ListValue(list)), ("userId", userId));
        var players = new List<UserRow>(list.Length);
        var friends = new List<UserRow>();
        foreach (var (friend, row) in rows)
        {
            (friend ? friends : players).Add(row);
        }
        return (players, friends);
    }

    /// <summary>
    /// The query for the player himself (flag 0) and his friends (flag 1, in the order of <see cref="FriendsAsync"/>):
    /// read with <see cref="CallerAndFriends"/>.
    /// </summary>
    internal static Query<(bool Friend, UserRow Row)> CallerAndFriendsQuery(int userId) => new(CallerAndFriendsSql, ReadFlagged, ("userId", userId));

    private const string CallerAndFriendsSql = $"""
        SELECT {UserColumns}, 0 AS friend FROM users WHERE id = @userId
        {FlaggedFriends}
        """;

    internal static (UserRow? Caller, List<UserRow> Friends) CallerAndFriends(List<(bool Friend, UserRow Row)> rows) =>
        (rows.FirstOrDefault(r => !r.Friend).Row, rows.Where(r => r.Friend).Select(r => r.Row).ToList());

    public async Task<UserRow?> ByEmailAsync(string? email)
    {
        var key = EmailKey(email);
        if (key is null)
        {
            return null;
        }
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<UserRow>($"SELECT {UserColumns} FROM users WHERE email_key = @key", new { key });
    }

    public async Task<UserRow?> ByFacebookIdAsync(long facebookId)
    {
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<UserRow>($"SELECT {UserColumns} FROM users WHERE facebook_id = @facebookId", new { facebookId });
    }

    public async Task<bool> EmailTakenAsync(string email, int exceptUserId)
    {
        await using var c = await db.OpenAsync();
        var owner = await c.ExecuteScalarAsync<int?>("SELECT id FROM users WHERE email_key = @key", new { key = EmailKey(email) });
        return owner is not null && owner != exceptUserId;
    }

    /// <summary>Issues a new access token; only its hash is kept.</summary>
    public async Task<string> IssueTokenAsync(int userId)
    {
        var token = Auth.Tokens.NewToken();
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("INSERT INTO access_tokens (token_hash, user_id, created_at, last_used_at) VALUES (@hash, @userId, @now, @now)",
            new { hash = Auth.Tokens.HashOf(token), userId, now = Now });
        return token;
    }

    /// <summary>
    /// The player a token belongs to, or null when it is unknown or has gone unused for longer than the
    /// idle timeout (it is then removed). Marks the token and the player active at most once a minute.
    /// </summary>
    public Task<int?> UserForTokenAsync(string token) => UserForTokenHashAsync(Auth.Tokens.HashOf(token));

    /// <summary>The player of the access token whose hash is <paramref name="hash"/>, as <see cref="UserForTokenAsync(string)"/>.</summary>
    internal async Task<int?> UserForTokenHashAsync(string hash)
    {
        await using var c = await db.OpenAsync();
        var found = new List<TokenHit>(1);
        await Sql.RunAsync(c, null, TokenStep(hash, found));
        return await UserForTokenAsync(c, hash, found);
    }

    /// <summary>
    /// The access token's look-up, as a statement that can travel with others: its row (one at most) goes into
    /// <paramref name="found"/>, for <see cref="UserForTokenAsync(DbConnection, string, List{TokenHit})"/>.
    /// </summary>
    internal static Step TokenStep(string hash, List<TokenHit> found) => new(
        "SELECT t.user_id, t.last_used_at, u.last_active_at FROM access_tokens t JOIN users u ON u.id = t.user_id WHERE t.token_hash = @hash",
        r => found.Add(new TokenHit { user_id = r.GetInt32(0), last_used_at = r.GetInt64(1), last_active_at = r.GetInt64(2) }),
        ("hash", hash));

    /// <summary>
    /// The player whose access token has the hash <paramref name="hash"/>, from what its look-up found: none for an
    /// unknown token, or one unused past the idle timeout, which is deleted. A token used again after a minute, and
    /// its player, are marked used now.
    /// </summary>
    internal async Task<int?> UserForTokenAsync(DbConnection c, string hash, List<TokenHit> found)
    {
        var row = found.SingleOrDefault();
        if (row is null)
        {
            return null;
        }
        var now = Now;
        if (now - row.last_used_at > (long)options.SessionIdleTimeout.TotalMilliseconds)
        {
            await c.ExecuteAsync("DELETE FROM access_tokens WHERE token_hash = @hash", new { hash });
            return null;
        }
        if (now - row.last_used_at > 60_000)
        {
            await c.ExecuteAsync("UPDATE access_tokens SET last_used_at = @now WHERE token_hash = @hash", new { now, hash });
        }
        if (now - row.last_active_at > 60_000)
        {
            await c.ExecuteAsync("UPDATE users SET last_active_at = @now WHERE id = @id", new { now, id = row.user_id });
        }
        return row.user_id;
    }

    /// <summary>Ends every session of the player except the one whose token is <paramref name="keepToken"/> (none when null).</summary>
    public static Task EndSessionsAsync(DbConnection c, DbTransaction tx, int userId, string? keepToken) =>
        c.ExecuteAsync("DELETE FROM access_tokens WHERE user_id = @userId AND token_hash <> @keep",
            new { userId, keep = keepToken is null ? "" : Auth.Tokens.HashOf(keepToken) }, tx);

    /// <summary>
    /// Replaces the password hash only if it is still <paramref name="expectedHash"/> (null: the player has
    /// none yet), and ends the player's other sessions, in one transaction. False when another change got
    /// there first, so a check made on the old hash can never let two new passwords both be "saved".
    /// </summary>
    public async Task<bool> ChangePasswordAsync(int id, string? expectedHash, string newHash, string? keepToken)
    {
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        var changed = expectedHash is null
            ? await c.ExecuteAsync("UPDATE users SET password_hash = @newHash WHERE id = @id AND password_hash IS NULL", new { id, newHash }, tx)
            : await c.ExecuteAsync("UPDATE users SET password_hash = @newHash WHERE id = @id AND password_hash = @expectedHash", new { id, newHash, expectedHash }, tx);
        if (changed != 1)
        {
            await tx.RollbackAsync();
            return false;
        }
        await EndSessionsAsync(c, tx, id, keepToken);
        await tx.CommitAsync();
        return true;
    }

    public async Task UpdateNamesAsync(int id, string firstName, string lastName, string email)
    {
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("UPDATE users SET first_name = @firstName, last_name = @lastName, email = @email, email_key = @key WHERE id = @id",
            new { id, firstName, lastName, email = email.Trim(), key = EmailKey(email) });
    }

    public async Task SetPasswordAsync(int id, string passwordHash)
    {
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("UPDATE users SET password_hash = @passwordHash WHERE id = @id", new { id, passwordHash });
    }

    /// <summary>
    /// Uses up a reset link and sets the new password in one transaction, ending every session of the player:
    /// whoever held one when the owner asked for the reset is out. Null when the link is unknown or expired.
    /// </summary>
    public async Task<int?> ResetPasswordAsync(string linkToken, string passwordHash)
    {
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        var link = await TakeLinkAsync(c, tx, linkToken, "reset");
        if (link is null)
        {
            await tx.CommitAsync();
            return null;
        }
        await c.ExecuteAsync("UPDATE users SET password_hash = @passwordHash WHERE id = @id", new { id = link.user_id, passwordHash }, tx);
        await EndSessionsAsync(c, tx, link.user_id, keepToken: null);
        // A reset proves the address, as a followed verification link does.
        await c.ExecuteAsync("DELETE FROM sign_in_failures WHERE email_key = (SELECT email_key FROM users WHERE id = @id)", new { id = link.user_id }, tx);
        await tx.CommitAsync();
        return link.user_id;
    }

    /// <summary>Keeps <paramref name="email"/> as the player's address to be, until the link mailed to it is followed.</summary>
    public async Task SetPendingEmailAsync(int id, string? email)
    {
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("UPDATE users SET pending_email = @email WHERE id = @id", new { id, email = email?.Trim() });
    }

    public enum EmailConfirmation
    {
        Confirmed,
        LinkInvalid,
        Taken,
    }

    /// <summary>
    /// Follows an address-change link: the address it was mailed to becomes the player's, unless the link is
    /// spent, expired or no longer the one asked for last, or the address has meanwhile gone to another account.
    /// </summary>
    public async Task<(EmailConfirmation Outcome, string OldEmail, string NewEmail)> ConfirmEmailAsync(string linkToken)
    {
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        var link = await TakeLinkAsync(c, tx, linkToken, "email");
        if (link?.detail is not { Length: > 0 } email)
        {
            await tx.CommitAsync();
            return (EmailConfirmation.LinkInvalid, "", "");
        }
        var user = await c.QuerySingleOrDefaultAsync<UserRow>($"SELECT {UserColumns} FROM users WHERE id = @id{db.Dialect.ForUpdate}", new { id = link.user_id }, tx);
        if (user is null || !string.Equals(user.pending_email, email, StringComparison.Ordinal))
        {
            await tx.CommitAsync();
            return (EmailConfirmation.LinkInvalid, "", "");
        }
        var owner = await c.ExecuteScalarAsync<int?>("SELECT id FROM users WHERE email_key = @key", new { key = EmailKey(email) }, tx);
        if (owner is not null && owner != user.id)
        {
            await c.ExecuteAsync("UPDATE users SET pending_email = NULL WHERE id = @id", new { id = user.id }, tx);
            await tx.CommitAsync();
            return (EmailConfirmation.Taken, user.email, email);
        }
        await c.ExecuteAsync("UPDATE users SET email = @email, email_key = @key, pending_email = NULL, verified = 1 WHERE id = @id",
            new { id = user.id, email, key = EmailKey(email) }, tx);
        await tx.CommitAsync();
        return (EmailConfirmation.Confirmed, user.email, email);
    }

    public async Task SetKitsAsync(int id, int home, int away)
    {
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("UPDATE users SET home_kit_id = @home, away_kit_id = @away WHERE id = @id", new { id, home, away });
    }

    /// <summary>A device's token belongs to whoever registered it last.</summary>
    public async Task SetPushTokenAsync(int id, string pushToken)
    {
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        if (pushToken.Length > 0)
        {
            // Two players registering the same device at once must not both end up holding it.
            await db.Dialect.SerializeAsync(c, tx, "pushtoken:" + Auth.Tokens.HashOf(pushToken));
            await c.ExecuteAsync("UPDATE users SET push_token = '' WHERE push_token = @pushToken AND id <> @id", new { id, pushToken }, tx);
        }
        await c.ExecuteAsync("UPDATE users SET push_token = @pushToken WHERE id = @id", new { id, pushToken }, tx);
        await tx.CommitAsync();
    }

    public async Task SetProfileImageAsync(int id, string url, DbConnection c, DbTransaction tx) =>
        await c.ExecuteAsync("UPDATE users SET profile_image = @url WHERE id = @id", new { id, url }, tx);

    public async Task LinkFacebookAsync(int id, long facebookId, string firstName, string lastName, string? email)
    {
        await using var c = await db.OpenAsync();
        if (email is null)
        {
            await c.ExecuteAsync("UPDATE users SET facebook_id = @facebookId, first_name = @firstName, last_name = @lastName WHERE id = @id",
                new { id, facebookId, firstName, lastName });
        }
        else
        {
            await c.ExecuteAsync("UPDATE users SET facebook_id = @facebookId, first_name = @firstName, last_name = @lastName, email = @email, email_key = @key WHERE id = @id",
                new { id, facebookId, firstName, lastName, email = email.Trim(), key = EmailKey(email) });
        }
    }

    public async Task SetVerifiedAsync(int id)
    {
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("UPDATE users SET verified = 1 WHERE id = @id", new { id });
    }

    public async Task<bool> AreFriendsAsync(int a, int b)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM friends WHERE user_id = @a AND friend_id = @b", new { a, b }) > 0;
    }

    /// <summary>Friendship runs both ways: each player sees the other in his list.</summary>
    public async Task AddFriendsAsync(int userId, IReadOnlyCollection<int> friendIds)
    {
        if (friendIds.Count == 0)
        {
            return;
        }
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        var now = Now;
        foreach (var friendId in friendIds.Where(f => f != userId).Distinct())
        {
            const string sql = "INSERT INTO friends (user_id, friend_id, created_at) VALUES (@a, @b, @now) ON CONFLICT DO NOTHING";
            await c.ExecuteAsync(sql, new { a = userId, b = friendId, now }, tx);
            await c.ExecuteAsync(sql, new { a = friendId, b = userId, now }, tx);
        }
        await tx.CommitAsync();
    }

    public async Task RemoveFriendAsync(int userId, int friendId)
    {
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("DELETE FROM friends WHERE (user_id = @a AND friend_id = @b) OR (user_id = @b AND friend_id = @a)", new { a = userId, b = friendId });
    }

    public async Task<List<UserRow>> FriendsAsync(int userId, DbConnection? connection = null)
    {
        const string sql = $"SELECT {UserColumns} FROM users WHERE id IN (SELECT friend_id FROM friends WHERE user_id = @userId) ORDER BY first_name, last_name, id";
        if (connection is not null)
        {
            return await Sql.ListAsync(connection, null, sql, ReadUser, ("userId", userId));
        }
        await using var c = await db.OpenAsync();
        return await Sql.ListAsync(c, null, sql, ReadUser, ("userId", userId));
    }

    public async Task<List<UserRow>> FacebookUsersAsync(IEnumerable<long> facebookIds)
    {
        var list = facebookIds.Distinct().ToArray();
        if (list.Length == 0)
        {
            return [];
        }
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<UserRow>($"SELECT {UserColumns} FROM users WHERE {db.Dialect.InList("facebook_id", "list")}", new { list = db.Dialect.ListValue(list) })).AsList();
    }

    // Players read beyond the number suggested, so a caller whose friends are among the most recent still gets his share.
    private const int SuggestedSpare = 64;

    private sealed record RecentPlayers(long At, List<UserRow> Rows, bool All);

    private RecentPlayers? recent;

    /// <summary>
    /// Recently active players who are neither the caller nor already his friends. The most recent players are read
    /// once per <see cref="ServerOptions.SuggestedPlayersCacheTime"/> for every caller of this server.
    /// </summary>
    public async Task<List<UserRow>> SuggestedAsync(DbConnection c, int userId, IReadOnlyCollection<UserRow> friends, int count)
    {
        var now = Now;
        var snapshot = Volatile.Read(ref recent);
        if (snapshot is null || now - snapshot.At >= (long)options.SuggestedPlayersCacheTime.TotalMilliseconds || now < snapshot.At)
        {
            var take = count + SuggestedSpare;
            var rows = await Sql.ListAsync(c, null, $"SELECT {UserColumns} FROM users ORDER BY last_active_at DESC, id DESC LIMIT @take", ReadUser, ("take", take));
            snapshot = new RecentPlayers(now, rows, rows.Count < take);
            Volatile.Write(ref recent, snapshot);
        }
        var friendIds = friends.Select(f => f.id).ToHashSet();
        var picked = snapshot.Rows.Where(u => u.id != userId && !friendIds.Contains(u.id)).Take(count).ToList();
        if (picked.Count == count || snapshot.All)
        {
            return picked;
        }
        // So many of the recent players are his friends that the shared list runs short: ask for him alone.
        var sql = $"""
            SELECT {UserColumns} FROM users
            WHERE id <> @userId AND id NOT IN (SELECT friend_id FROM friends WHERE user_id = @userId)
            ORDER BY last_active_at DESC, id DESC
            LIMIT @count
            """;
        return (await c.QueryAsync<UserRow>(sql, new { userId, count })).AsList();
    }

    public async Task<string> IssueLinkTokenAsync(int userId, string purpose, TimeSpan lifetime, string? detail = null)
    {
        var token = Auth.Tokens.NewToken();
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("INSERT INTO link_tokens (token_hash, purpose, user_id, expires_at, detail, created_at) VALUES (@hash, @purpose, @userId, @expires, @detail, @now)",
            new { hash = Auth.Tokens.HashOf(token), purpose, userId, expires = (clock.GetUtcNow() + lifetime).ToUnixTimeMilliseconds(), detail, now = Now });
        return token;
    }

    /// <summary>How many links of <paramref name="purpose"/> were mailed for the player within <paramref name="within"/>.</summary>
    public async Task<int> RecentLinksAsync(int userId, string purpose, TimeSpan within)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM link_tokens WHERE user_id = @userId AND purpose = @purpose AND created_at > @since",
            new { userId, purpose, since = Now - (long)within.TotalMilliseconds });
    }

    /// <summary>Uses up a one-time link token; the player it was for, or null when it is unknown or expired.</summary>
    public async Task<int?> ConsumeLinkTokenAsync(string token, string purpose)
    {
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        var row = await TakeLinkAsync(c, tx, token, purpose);
        await tx.CommitAsync();
        return row?.user_id;
    }

    private async Task<LinkHit?> TakeLinkAsync(DbConnection c, DbTransaction tx, string token, string purpose)
    {
        var hash = Auth.Tokens.HashOf(token);
        var row = await c.QuerySingleOrDefaultAsync<LinkHit>(
            "SELECT user_id, expires_at, detail FROM link_tokens WHERE token_hash = @hash AND purpose = @purpose" + db.Dialect.ForUpdate, new { hash, purpose }, tx);
        if (row is null)
        {
            return null;
        }
        // Spent links are removed at once; expired ones when someone tries them. Link counts for the
        // mail limit read created_at, so a used link still counts until its window has passed.
        if (row.expires_at < Now)
        {
            await c.ExecuteAsync("DELETE FROM link_tokens WHERE token_hash = @hash", new { hash }, tx);
            return null;
        }
        await c.ExecuteAsync("UPDATE link_tokens SET expires_at = 0 WHERE token_hash = @hash", new { hash }, tx);
        return row;
    }

    /// <summary>The user columns of the table named <paramref name="alias"/> in a query, in the order <see cref="ReadUser"/> reads.</summary>
    internal static string UserColumnsOf(string alias) => string.Join(", ", UserColumns.Split(", ").Select(c => alias + "." + c));

    private static UserRow ReadUser(DbDataReader r) => ReadUser(r, 0);

    /// <summary>A user row from the columns of <see cref="UserColumns"/>, the first at <paramref name="at"/>.</summary>
    internal static UserRow ReadUser(DbDataReader r, int at) => new()
    {
        id = r.GetInt32(at + 0),
        email = r.GetString(at + 1),
        email_key = r.IsDBNull(at + 2) ? null : r.GetString(at + 2),
        pending_email = r.IsDBNull(at + 3) ? null : r.GetString(at + 3),
        first_name = r.GetString(at + 4),
        last_name = r.GetString(at + 5),
        password_hash = r.IsDBNull(at + 6) ? null : r.GetString(at + 6),
        verified = r.GetInt32(at + 7),
        is_guest = r.GetInt32(at + 8),
        facebook_id = r.IsDBNull(at + 9) ? null : r.GetInt64(at + 9),
        profile_image = r.GetString(at + 10),
        push_token = r.GetString(at + 11),
        xp = r.GetInt32(at + 12),
        home_kit_id = r.GetInt32(at + 13),
        away_kit_id = r.GetInt32(at + 14),
        created_at = r.GetInt64(at + 15),
        last_active_at = r.GetInt64(at + 16),
    };

    internal sealed class TokenHit
    {
        public int user_id { get; set; }
        public long last_used_at { get; set; }
        public long last_active_at { get; set; }
    }

    private sealed class LinkHit
    {
        public int user_id { get; set; }
        public long expires_at { get; set; }
        public string? detail { get; set; }
    }
}
