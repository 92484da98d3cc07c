using Dapper;
using Kickvane.Server.Auth;

namespace Kickvane.Server.Data;

/// <summary>One message waiting in a player's push stream.</summary>
public sealed class PushRow
{
    public long id { get; set; }
    public string kind { get; set; } = "";
    public string text { get; set; } = "";
    public int match_id { get; set; }
}

/// <summary>
/// The devices that may open a player's push stream (by the hash of their push token) and the messages of the
/// stream. Messages are numbered by the database, so a device that reconnects asks for what came after the last
/// one it saw, whichever server process wrote it.
/// </summary>
public sealed class PushStore(IConnectionFactory db, TimeProvider clock)
{
    /// <summary>How long a message waits for a device that is away; later it is gone, and the home screen shows the rest.</summary>
    public static readonly TimeSpan Retention = TimeSpan.FromDays(1);

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A new push token for one of the player's devices; only its hash is kept.</summary>
    public async Task<string> IssueDeviceTokenAsync(int userId)
    {
        var token = Tokens.NewToken();
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("INSERT INTO push_devices (token_hash, user_id, created_at) VALUES (@hash, @userId, @now)",
            new { hash = Tokens.HashOf(token), userId, now = Now });
        return token;
    }

    public async Task<int?> UserForDeviceTokenAsync(string token)
    {
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<int?>("SELECT user_id FROM push_devices WHERE token_hash = @hash", new { hash = Tokens.HashOf(token) });
    }

    /// <summary>Adds a message to the player's stream and returns its number.</summary>
    public async Task<long> AppendAsync(int userId, string kind, string text, int matchId)
    {
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        return await AppendAsync(c, null, userId, kind, text, matchId);
    }

    /// <summary>Adds a message to the player's stream in the caller's write (its turn to write already taken).</summary>
    public async Task<long> AppendAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? tx, int userId, string kind, string text, int matchId)
    {
        var id = await c.ExecuteScalarAsync<long>(
            "INSERT INTO push_messages (user_id, kind, text, match_id, created_at) VALUES (@userId, @kind, @text, @matchId, @now) RETURNING id",
            new { userId, kind, text, matchId, now = Now }, tx);
        if (id % 500 == 0)
        {
            await c.ExecuteAsync("DELETE FROM push_messages WHERE created_at < @cutoff", new { cutoff = Now - (long)Retention.TotalMilliseconds }, tx);
        }
        return id;
    }

    /// <summary>The number of the player's newest message, or 0: where a device that has seen nothing yet starts.</summary>
    public async Task<long> LastIdAsync(int userId)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<long?>("SELECT MAX(id) FROM push_messages WHERE user_id = @userId", new { userId }) ?? 0;
    }

    /// <summary>The player's messages after <paramref name="afterId"/>, oldest first.</summary>
    public async Task<List<PushRow>> AfterAsync(int userId, long afterId, int limit = 100)
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<PushRow>(
            "SELECT id, kind, text, match_id FROM push_messages WHERE user_id = @userId AND id > @afterId ORDER BY id LIMIT @limit",
            new { userId, afterId, limit })).AsList();
    }
}
