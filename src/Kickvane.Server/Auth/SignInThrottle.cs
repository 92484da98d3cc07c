using Dapper;
using Kickvane.Server.Data;

namespace Kickvane.Server.Auth;

/// <summary>
/// The growing delay after wrong passwords, counted in the database so that every server on it sees the same
/// count. It is kept per account and client address: a guesser slows down his own tries at an account, while
/// its owner signing in from anywhere else is not held up, and one right password clears the count.
/// </summary>
public sealed class SignInThrottle(IConnectionFactory db, TimeProvider clock, ServerOptions options)
{
    private FailedSignInRule Rule => options.RateLimits.FailedSignIns;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Books a sign-in try before its password is checked, so that a burst of tries sent at once is counted
    /// as it arrives. Null when the try may go ahead; otherwise how long it must wait.
    /// </summary>
    public async Task<TimeSpan?> BeginAsync(string emailKey, string address)
    {
        if (!options.RateLimits.Enabled)
        {
            return null;
        }
        var now = Now;
        // A try that must wait costs one read: a guesser held by the delay does not queue for the writer.
        await using (var read = await db.OpenAsync())
        {
            var blocked = await read.ExecuteScalarAsync<long?>(
                "SELECT blocked_until FROM sign_in_failures WHERE email_key = @emailKey AND address = @address", new { emailKey, address });
            if (blocked > now)
            {
                return TimeSpan.FromMilliseconds(blocked.Value - now);
            }
        }
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        // One statement that inserts the row or locks the one there and returns it: a right password sent at the
        // same moment deletes the row outside this transaction, and a separate insert and select could see the
        // row there and then gone.
        var row = await c.QuerySingleAsync<FailureRow>("""
            INSERT INTO sign_in_failures (email_key, address, failures, blocked_until, last_failure_at)
            VALUES (@emailKey, @address, 0, 0, @now)
            ON CONFLICT (email_key, address) DO UPDATE SET failures = sign_in_failures.failures
            RETURNING failures, blocked_until, last_failure_at
            """, new { emailKey, address, now }, tx);
        if (row.blocked_until > now)
        {
            await tx.CommitAsync();
            return TimeSpan.FromMilliseconds(row.blocked_until - now);
        }
        var failures = now - row.last_failure_at > (long)Rule.ForgetAfter.TotalMilliseconds ? 1 : row.failures + 1;
        var blockedUntil = now + (long)Rule.DelayAfter(failures).TotalMilliseconds;
        await c.ExecuteAsync("""
            UPDATE sign_in_failures SET failures = @failures, blocked_until = @blockedUntil, last_failure_at = @now
            WHERE email_key = @emailKey AND address = @address
            """, new { emailKey, address, failures, blockedUntil, now }, tx);
        await tx.CommitAsync();
        return null;
    }

    /// <summary>The password was right: the account starts afresh from this address.</summary>
    public async Task SucceededAsync(string emailKey, string address)
    {
        if (!options.RateLimits.Enabled)
        {
            return;
        }
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("DELETE FROM sign_in_failures WHERE email_key = @emailKey AND address = @address", new { emailKey, address });
    }

    private sealed class FailureRow
    {
        public int failures { get; set; }
        public long blocked_until { get; set; }
        public long last_failure_at { get; set; }
    }
}
