using Kickvane.Server.Data;
using Npgsql;

namespace Kickvane.Server.Push;

/// <summary>
/// Holds one connection to PostgreSQL that LISTENs for the notices other server processes write, and wakes
/// this process's streams for their players. A lost connection is opened again; meanwhile every stream still
/// looks at the database on its own heartbeat, so nothing is missed, only later.
/// </summary>
public sealed class PostgresPushListener(IConnectionFactory db, PushHub hub, ILogger<PostgresPushListener> logger) : BackgroundService
{
    // Decided before the listening loop, whose state holds PostgreSQL's own types: a server on SQLite then never
    // loads the PostgreSQL driver.
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        db.Dialect is PostgresDialect ? ListenAsync(stoppingToken) : Task.CompletedTask;

    private async Task ListenAsync(CancellationToken stoppingToken)
    {
        var delay = TimeSpan.FromMilliseconds(250);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = (NpgsqlConnection)await db.OpenAsync(stoppingToken);
                connection.Notification += (_, e) =>
                {
                    if (int.TryParse(e.Payload, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var userId))
                    {
                        hub.Signal(userId);
                    }
                };
                await using (var listen = new NpgsqlCommand($"LISTEN {LivePushSender.Channel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(stoppingToken);
                }
                // Whatever arrived while the connection was down is found by the streams' next look.
                hub.SignalAll();
                delay = TimeSpan.FromMilliseconds(250);
                try
                {
                    while (!stoppingToken.IsCancellationRequested)
                    {
                        await connection.WaitAsync(stoppingToken);
                    }
                }
                finally
                {
                    // Pooled connections are not reset when handed back, so one still in working order stops
                    // listening before it goes back to serve requests.
                    if (connection.State == System.Data.ConnectionState.Open)
                    {
                        try
                        {
                            await using var unlisten = new NpgsqlCommand("UNLISTEN *", connection);
                            await unlisten.ExecuteNonQueryAsync(CancellationToken.None);
                        }
                        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or System.IO.IOException or TimeoutException)
                        {
                        }
                    }
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or System.IO.IOException or TimeoutException)
            {
                logger.LogWarning("push listener lost its database connection ({Kind}); trying again", e.GetType().Name);
                try
                {
                    await Task.Delay(delay, stoppingToken);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, TimeSpan.FromSeconds(10).Ticks));
            }
        }
    }
}
