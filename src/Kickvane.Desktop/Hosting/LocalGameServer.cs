using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json;
using Kickvane.Server;
using Microsoft.Extensions.Logging;

namespace Kickvane.Desktop.Hosting;

/// <summary>
/// The game server on this machine for a copy of the app that has no server configured. The first copy hosts
/// the reference server on a loopback port, with its database in the data folder, and publishes the address in
/// a small file there; later copies find that file and use the same server. A lock file held for as long as the
/// hosting copy runs tells a live host from the leftovers of one that crashed.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    public const string LockFileName = "local-server.lock";
    public const string AddressFileName = "local-server.json";
    public const string DatabaseFileName = "kickvane-server.db";

    private static readonly TimeSpan DefaultJoinBudget = TimeSpan.FromSeconds(20);

    private readonly FileStream? hostLock;
    private readonly ServerHandle? server;
    private readonly Socket? listener;
    private readonly string addressFile;
    private readonly List<PosixSignalRegistration> signals = new();
    private int disposed;

    private LocalGameServer(string baseUrl, FileStream? hostLock, ServerHandle? server, string addressFile, Socket? listener = null)
    {
        BaseUrl = baseUrl;
        this.listener = listener;
        this.hostLock = hostLock;
        this.server = server;
        this.addressFile = addressFile;
        if (server is not null)
        {
            TakeTerminationSignals();
        }
    }

    /// <summary>The server's base URL, "http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }

    /// <summary>True for the copy that runs the server; false for one that uses another copy's server.</summary>
    public bool IsHost => server is not null;

    /// <summary>A start under way: the server's address when it is known already, and the server once it takes calls.</summary>
    public sealed record Start(string? BaseUrl, Task<LocalGameServer> Ready);

    /// <summary>
    /// Begins hosting the server, or joining the one another copy hosts, and returns at once. A copy that hosts
    /// holds its loopback port from this moment (on Unix), so its address is known before the server is up and
    /// calls made to it meanwhile wait until the server takes them. A copy that joins learns the address only
    /// when the other copy has published it.
    /// </summary>
    public static Start Begin(string dataFolder, TimeSpan? joinBudget = null, CancellationToken cancellationToken = default)
    {
        CreateDataFolder(dataFolder);
        var held = TryTakeLock(Path.Combine(dataFolder, LockFileName));
        if (held is null)
        {
            return new Start(null, StartOrJoinAsync(dataFolder, joinBudget, cancellationToken));
        }
        var listener = ListenOnLoopback();
        var baseUrl = listener?.LocalEndPoint is IPEndPoint bound ? $"http://127.0.0.1:{bound.Port}/" : null;
        return new Start(baseUrl, Task.Run(() => HostAsync(dataFolder, held, Path.Combine(dataFolder, AddressFileName), listener, cancellationToken)));
    }

    /// <summary>
    /// Hosts the server, or joins the one another copy hosts. Waits up to <paramref name="joinBudget"/> for a
    /// copy that is still starting its server to publish the address.
    /// </summary>
    public static async Task<LocalGameServer> StartOrJoinAsync(string dataFolder, TimeSpan? joinBudget = null,
        CancellationToken cancellationToken = default)
    {
        CreateDataFolder(dataFolder);
        var lockPath = Path.Combine(dataFolder, LockFileName);
        var addressPath = Path.Combine(dataFolder, AddressFileName);
        var budget = Stopwatch.StartNew();
        var limit = joinBudget ?? DefaultJoinBudget;

        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var held = TryTakeLock(lockPath);
            if (held is not null)
            {
                return await HostAsync(dataFolder, held, addressPath, ListenOnLoopback(), cancellationToken);
            }

            if (ReadAddress(addressPath) is { } published && await AnswersAsync(published, cancellationToken))
            {
                return new LocalGameServer(published, null, null, addressPath);
            }

            if (budget.Elapsed > limit)
            {
                throw new InvalidOperationException(
                    $"Another copy of the game holds {lockPath} but its game server did not answer within " +
                    $"{limit.TotalSeconds:0} seconds. Close the other copy, or set \"hostname\" to a game server.");
            }
            await Task.Delay(TimeSpan.FromMilliseconds(100), cancellationToken);
        }
    }

    private static async Task<LocalGameServer> HostAsync(string dataFolder, FileStream held, string addressPath,
        Socket? listener, CancellationToken cancellationToken)
    {
        ServerHandle? server = null;
        try
        {
            var options = new ServerOptions
            {
                Port = 0,
                DataFolder = Path.Combine(dataFolder, "server"),
                DatabasePath = Path.Combine(dataFolder, DatabaseFileName),
                ConsoleLogLevel = LogLevel.Warning,
                // A machine of its own has no real social network to sign in with; the stand-in serves instead.
                SocialStandIn = true,
                Embedded = true,
            };
            server = await KickvaneServer.StartAsync(options, listener, cancellationToken);
            WriteAddress(addressPath, server.BaseUrl);
            return new LocalGameServer(server.BaseUrl, held, server, addressPath, listener);
        }
        catch
        {
            if (server is not null)
            {
                await server.DisposeAsync();
            }
            listener?.Dispose();
            await held.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A loopback socket on a free port, bound and listening, for the server to take over; none on Windows, or
    /// when it cannot be had, and the server then binds a port of its own as it starts.
    /// </summary>
    private static Socket? ListenOnLoopback()
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Makes the data folder, which holds the server's database, 0700 on Unix when it is not there yet; a folder
    /// that is there already keeps its mode (it may be one the player chose), and the files in it are 0600.
    /// </summary>
    public static void CreateDataFolder(string dataFolder)
    {
        if (OperatingSystem.IsWindows() || Directory.Exists(dataFolder))
        {
            Directory.CreateDirectory(dataFolder);
            return;
        }
        Directory.CreateDirectory(dataFolder, Kickvane.Server.Data.OwnerOnly.FolderMode);
    }

    /// <summary>The lock, held open and unshared, or none when another live copy holds it.</summary>
    private static FileStream? TryTakeLock(string lockPath)
    {
        try
        {
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stream.Write(pid);
            stream.Flush(flushToDisk: true);
            return stream;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WriteAddress(string addressPath, string baseUrl)
    {
        var temp = addressPath + ".tmp";
        var json = JsonSerializer.Serialize(new PublishedAddress(baseUrl, Environment.ProcessId));
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(System.Text.Encoding.UTF8.GetBytes(json));
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, addressPath, overwrite: true);
    }

    /// <summary>The published address when the file holds a loopback http URL; a stray or damaged file gives none.</summary>
    public static string? ReadAddress(string addressPath)
    {
        try
        {
            var published = JsonSerializer.Deserialize<PublishedAddress>(File.ReadAllText(addressPath));
            if (published?.url is not { } url || URLBuilder.ValidateHostname(url) is not null)
            {
                return null;
            }
            var uri = new Uri(url);
            return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback ? url : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private static async Task<bool> AnswersAsync(string baseUrl, CancellationToken cancellationToken)
    {
        var uri = new Uri(baseUrl);
        using var client = new TcpClient(AddressFamily.InterNetwork);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(1));
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, uri.Port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>
    /// The server's web host claims Ctrl+C and termination signals for itself and would then stop only the server,
    /// leaving the app running without it. The app's own answer to them is restored here: withdraw the server and
    /// end the process, as it would end without a server inside.
    /// </summary>
    private void TakeTerminationSignals()
    {
        foreach (var (signal, exitCode) in new[] { (PosixSignal.SIGINT, 130), (PosixSignal.SIGQUIT, 131), (PosixSignal.SIGTERM, 143) })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
                    Environment.Exit(exitCode);
                }));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    /// <summary>Stops the server this copy hosts and withdraws its address; a joining copy only lets go.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }
        foreach (var registration in signals)
        {
            registration.Dispose();
        }
        if (server is not null)
        {
            try
            {
                File.Delete(addressFile);
            }
            catch (IOException)
            {
            }
            await server.DisposeAsync();
        }
        listener?.Dispose();
        if (hostLock is not null)
        {
            await hostLock.DisposeAsync();
        }
    }

    private sealed record PublishedAddress(string url, int pid);
}
