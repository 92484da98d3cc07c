namespace Kickvane.Desktop.Hosting;

/// <summary>
/// Which game server this copy of the app talks to: the configured <c>hostname</c> when there is one (checked
/// here, so a bad value stops the app at start with a message that names the setting), otherwise a server on
/// this machine that this copy hosts or shares with another copy.
/// </summary>
public sealed class GameServerConnection : IAsyncDisposable, IDisposable
{
    private GameServerConnection(string hostname, LocalGameServer? local)
    {
        Hostname = hostname;
        Local = local;
    }

    /// <summary>The base URL to give <c>URLBuilder.hostname</c>.</summary>
    public string Hostname { get; }

    /// <summary>The server on this machine, when no server was configured.</summary>
    public LocalGameServer? Local { get; }

    /// <exception cref="InvalidHostnameException">The configured value cannot be used; the message says why.</exception>
    public static async Task<GameServerConnection> ConnectAsync(string? configuredHostname, string dataFolder,
        CancellationToken cancellationToken = default)
    {
        if (!string.IsNullOrWhiteSpace(configuredHostname))
        {
            var problem = URLBuilder.ValidateHostname(configuredHostname);
            if (problem is not null)
            {
                throw new InvalidHostnameException(problem);
            }
            return new GameServerConnection(configuredHostname, null);
        }

        var local = await LocalGameServer.StartOrJoinAsync(dataFolder, cancellationToken: cancellationToken);
        return new GameServerConnection(local.BaseUrl, local);
    }

    /// <summary>
    /// A connection on its way: the base URL once it is known (at once for a configured server; for a server this
    /// copy hosts on Unix, once the lock and the port are taken; for one that another copy hosts, when that copy
    /// publishes it; null when only the finished connection will tell), whether it is a server on this machine,
    /// and the connection once the server takes calls.
    /// </summary>
    public sealed record Pending(Task<string?> Hostname, bool Local, Task<GameServerConnection> Ready)
    {
        /// <summary>The base URL when it is known by now.</summary>
        public string? KnownHostname => Hostname.IsCompletedSuccessfully ? Hostname.Result : null;
    }

    /// <summary>
    /// Begins connecting and returns at once, so the app can open its window and first screen meanwhile: even the
    /// lock and the port are taken beside it. A bad configured value, or a server that cannot be had, faults
    /// <see cref="Pending.Ready"/>.
    /// </summary>
    public static Pending Begin(string? configuredHostname, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(configuredHostname))
        {
            var configured = ConnectAsync(configuredHostname, dataFolder);
            return new Pending(Task.FromResult(configured.IsCompletedSuccessfully ? configuredHostname : null), false, configured);
        }
        var start = Task.Run(() => LocalGameServer.Begin(dataFolder));
        return new Pending(start.ContinueWith(s => s.IsCompletedSuccessfully ? s.Result.BaseUrl : null, TaskScheduler.Default), true, Hosted(start));

        static async Task<GameServerConnection> Hosted(Task<LocalGameServer.Start> start)
        {
            try
            {
                var local = await (await start).Ready;
                return new GameServerConnection(local.BaseUrl, local);
            }
            catch (UnauthorizedAccessException e)
            {
                throw new IOException(e.Message, e);
            }
        }
    }

    /// <summary>
    /// For the app's start: connects, points <c>URLBuilder.hostname</c> of the current engine at the server, and
    /// returns the connection to dispose when the app ends. When the setting is bad or no server can be had, writes
    /// why to <paramref name="errors"/> (standard error by default) and returns none: the app then stops.
    /// </summary>
    public static GameServerConnection? ConnectAtStart(string? configuredHostname, string dataFolder, TextWriter? errors = null)
    {
        try
        {
            var connection = ConnectAsync(configuredHostname, dataFolder).GetAwaiter().GetResult();
            URLBuilder.hostname = connection.Hostname;
            return connection;
        }
        catch (Exception e) when (e is InvalidHostnameException or InvalidOperationException or IOException)
        {
            (errors ?? Console.Error).WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>Where the server is, in a few words for the console.</summary>
    public string Describe() => Local switch
    {
        null => "configured",
        { IsHost: true } => "hosted by this copy",
        _ => "hosted by another copy on this machine",
    };

    public ValueTask DisposeAsync() => Local?.DisposeAsync() ?? ValueTask.CompletedTask;

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
