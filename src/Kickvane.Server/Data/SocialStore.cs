using Dapper;
using Kickvane.Server.Auth;

namespace Kickvane.Server.Data;

/// <summary>A sign-in of the stand-in network waiting to be exchanged for a token.</summary>
public sealed class SocialCodeRow
{
    public long account_id { get; set; }
    public string scope { get; set; } = "";
    public string client_id { get; set; } = "";
    public string redirect_uri { get; set; } = "";
    public string challenge { get; set; } = "";
    public long expires_at { get; set; }
}

/// <summary>An access token of the stand-in network: whose it is, for which app, what it may read, until when.</summary>
public sealed class SocialTokenRow
{
    public long account_id { get; set; }
    public string scope { get; set; } = "";
    public string client_id { get; set; } = "";
    public long expires_at { get; set; }

    public IReadOnlyList<string> Permissions => scope.Split(',', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// The stand-in network's authorisation codes and access tokens, in the database so that any server process on
/// it can check them. Both are 256 random bits kept only as hashes; a code is used up by its one exchange.
/// </summary>
public sealed class SocialStore(IConnectionFactory db, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<string> IssueCodeAsync(long accountId, string scope, string clientId, string redirectUri, string challenge, TimeSpan lifetime)
    {
        var code = Tokens.NewToken();
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("""
            INSERT INTO social_codes (code_hash, account_id, scope, client_id, redirect_uri, challenge, expires_at)
            VALUES (@hash, @accountId, @scope, @clientId, @redirectUri, @challenge, @expires)
            """,
            new { hash = Tokens.HashOf(code), accountId, scope, clientId, redirectUri, challenge, expires = Now + (long)lifetime.TotalMilliseconds });
        return code;
    }

    /// <summary>The code's sign-in, removed so it cannot be used again; none when unknown, used or expired.</summary>
    public async Task<SocialCodeRow?> TakeCodeAsync(string code)
    {
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        var row = await c.QuerySingleOrDefaultAsync<SocialCodeRow>(
            "DELETE FROM social_codes WHERE code_hash = @hash RETURNING account_id, scope, client_id, redirect_uri, challenge, expires_at",
            new { hash = Tokens.HashOf(code) });
        return row is not null && row.expires_at > Now ? row : null;
    }

    public async Task<string> IssueTokenAsync(long accountId, string scope, string clientId, TimeSpan lifetime)
    {
        var token = Tokens.NewToken();
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("DELETE FROM social_tokens WHERE expires_at < @now", new { now = Now });
        await c.ExecuteAsync("INSERT INTO social_tokens (token_hash, account_id, scope, client_id, expires_at) VALUES (@hash, @accountId, @scope, @clientId, @expires)",
            new { hash = Tokens.HashOf(token), accountId, scope, clientId, expires = Now + (long)lifetime.TotalMilliseconds });
        return token;
    }

    /// <summary>The token's grant while it has not expired; none otherwise.</summary>
    public async Task<SocialTokenRow?> TokenAsync(string token)
    {
        if (token.Length is 0 or > 512)
        {
            return null;
        }
        await using var c = await db.OpenAsync();
        var row = await c.QuerySingleOrDefaultAsync<SocialTokenRow>(
            "SELECT account_id, scope, client_id, expires_at FROM social_tokens WHERE token_hash = @hash", new { hash = Tokens.HashOf(token) });
        return row is not null && row.expires_at > Now ? row : null;
    }
}
