using System.Data.Common;
using Dapper;

namespace Kickvane.Server.Data;

/// <summary>Accounts, access tokens, friendships and one-time links.</summary>
public sealed class UserStore(IConnectionFactory db, TimeProvider clock)
{
    public const int DefaultHomeKit = 1;
    public const int DefaultAwayKit = 2;

    private const string UserColumns =
        "id, email, email_key, first_name, last_name, password_hash, verified, is_guest, facebook_id, profile_image, push_token, xp, home_kit_id, away_kit_id, created_at, last_active_at";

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
        if (connection is not null)
        {
            return await connection.ExecuteScalarAsync<int>(sql, args, tx);
        }
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<int>(sql, args);
    }

    public async Task<UserRow?> ByIdAsync(int id)
    {
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<UserRow>($"SELECT {UserColumns} FROM users WHERE id = @id", new { id });
    }

    public async Task<List<UserRow>> ByIdsAsync(DbConnection c, IEnumerable<int> ids, DbTransaction? tx = null)
    {
        var list = ids.Where(i => i > 0).Distinct().ToArray();
        if (list.Length == 0)
        {
            return [];
        }
        return (await c.QueryAsync<UserRow>($"SELECT {UserColumns} FROM users WHERE {db.Dialect.InList("id", "list")}", new { list }, tx)).AsList();
    }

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
        await c.ExecuteAsync("INSERT INTO access_tokens (token_hash, user_id, created_at) VALUES (@hash, @userId, @now)",
            new { hash = Auth.Tokens.HashOf(token), userId, now = Now });
        return token;
    }

    /// <summary>The player a token belongs to, marking him active at most once a minute.</summary>
    public async Task<int?> UserForTokenAsync(string token)
    {
        await using var c = await db.OpenAsync();
        var row = await c.QuerySingleOrDefaultAsync<TokenHit>(
            "SELECT t.user_id, u.last_active_at FROM access_tokens t JOIN users u ON u.id = t.user_id WHERE t.token_hash = @hash",
            new { hash = Auth.Tokens.HashOf(token) });
        if (row is null)
        {
            return null;
        }
        var now = Now;
        if (now - row.last_active_at > 60_000)
        {
            await c.ExecuteAsync("UPDATE users SET last_active_at = @now WHERE id = @id", new { now, id = row.user_id });
        }
        return row.user_id;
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
            return (await connection.QueryAsync<UserRow>(sql, new { userId })).AsList();
        }
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<UserRow>(sql, new { userId })).AsList();
    }

    public async Task<List<UserRow>> FacebookUsersAsync(IEnumerable<long> facebookIds)
    {
        var list = facebookIds.Distinct().ToArray();
        if (list.Length == 0)
        {
            return [];
        }
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<UserRow>($"SELECT {UserColumns} FROM users WHERE {db.Dialect.InList("facebook_id", "list")}", new { list })).AsList();
    }

    /// <summary>Recently active players who are neither the caller nor already his friends.</summary>
    public static async Task<List<UserRow>> SuggestedAsync(DbConnection c, int userId, int count)
    {
        var sql = $"""
            SELECT {UserColumns} FROM users
            WHERE id <> @userId AND id NOT IN (SELECT friend_id FROM friends WHERE user_id = @userId)
            ORDER BY last_active_at DESC, id DESC
            LIMIT @count
            """;
        return (await c.QueryAsync<UserRow>(sql, new { userId, count })).AsList();
    }

    public async Task<string> IssueLinkTokenAsync(int userId, string purpose, TimeSpan lifetime)
    {
        var token = Auth.Tokens.NewToken();
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("INSERT INTO link_tokens (token_hash, purpose, user_id, expires_at) VALUES (@hash, @purpose, @userId, @expires)",
            new { hash = Auth.Tokens.HashOf(token), purpose, userId, expires = (clock.GetUtcNow() + lifetime).ToUnixTimeMilliseconds() });
        return token;
    }

    /// <summary>Uses up a one-time link token; the player it was for, or null when it is unknown or expired.</summary>
    public async Task<int?> ConsumeLinkTokenAsync(string token, string purpose)
    {
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        var hash = Auth.Tokens.HashOf(token);
        var row = await c.QuerySingleOrDefaultAsync<LinkHit>(
            "SELECT user_id, expires_at FROM link_tokens WHERE token_hash = @hash AND purpose = @purpose" + db.Dialect.ForUpdate, new { hash, purpose }, tx);
        await c.ExecuteAsync("DELETE FROM link_tokens WHERE token_hash = @hash", new { hash }, tx);
        await tx.CommitAsync();
        if (row is null || row.expires_at < Now)
        {
            return null;
        }
        return row.user_id;
    }

    private sealed class TokenHit
    {
        public int user_id { get; set; }
        public long last_active_at { get; set; }
    }

    private sealed class LinkHit
    {
        public int user_id { get; set; }
        public long expires_at { get; set; }
    }
}
