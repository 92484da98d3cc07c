using System.Data.Common;
using Dapper;
using Kickvane.Server.Data;
using Kickvane.Server.Game;

namespace Kickvane.Server.Push;

/// <summary>
/// Delivers notices to the players' live push streams: the message is written to the player's stream in the
/// database, then the streams held open by this process are woken at once, and on PostgreSQL every other
/// server process is told through NOTIFY.
/// </summary>
public sealed class LivePushSender(PushStore store, PushHub hub, IConnectionFactory db) : IPushSender
{
    public const string Channel = "kickvane_push";

    public Task SendAsync(int userId, string pushToken, string message, CancellationToken cancellationToken) =>
        SendAsync(new Notice(userId, message), pushToken, cancellationToken);

    public async Task SendAsync(Notice notice, string pushToken, CancellationToken cancellationToken)
    {
        await store.AppendAsync(notice.UserId, notice.Kind, notice.Message, notice.MatchId);
        hub.Signal(notice.UserId);
        if (db.Dialect is PostgresDialect)
        {
            await using var c = await db.OpenAsync(cancellationToken);
            await c.ExecuteAsync("SELECT pg_notify(@channel, @payload)", new { channel = Channel, payload = Payload(notice) });
        }
    }

    /// <summary>
    /// Writes the notice into the player's stream inside the caller's transaction. On PostgreSQL the other
    /// processes are told in it too: the database holds a NOTIFY back until the commit, and drops it with a rollback.
    /// </summary>
    public async Task WriteAsync(DbConnection c, DbTransaction tx, Notice notice)
    {
        await store.AppendAsync(c, tx, notice.UserId, notice.Kind, notice.Message, notice.MatchId);
        if (db.Dialect is PostgresDialect)
        {
            await c.ExecuteAsync("SELECT pg_notify(@channel, @payload)", new { channel = Channel, payload = Payload(notice) }, tx);
        }
    }

    /// <summary>Wakes this process's streams of the player, once a notice written in a transaction is committed.</summary>
    public void Announce(int userId) => hub.Signal(userId);

    private static string Payload(Notice notice) => notice.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
