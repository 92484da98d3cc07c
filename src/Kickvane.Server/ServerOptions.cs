using Kickvane.Server.Auth;
using Kickvane.Server.Push;
using Microsoft.Extensions.Logging;

namespace Kickvane.Server;

/// <summary>Everything the server needs to start; the executable fills it from its settings, a host fills it in code.</summary>
public sealed class ServerOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Ignored when <see cref="Port"/> is set.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Listen on 127.0.0.1 at this port (0 picks a free one); overrides <see cref="Urls"/>.</summary>
    public int? Port { get; set; }

    /// <summary>The base URL written into picture links; by default the first address actually bound.</summary>
    public string? PublicUrl { get; set; }

    /// <summary>A PFX certificate for https addresses; without one Kestrel uses the development certificate.</summary>
    public string? CertificatePath { get; set; }
    public string? CertificatePassword { get; set; }

    /// <summary>Folder for the database, the signing secret, uploaded pictures and the outbox.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>
    /// "sqlite" or "postgres". When unset, a <see cref="ConnectionString"/> that names a host (Host=...)
    /// means PostgreSQL, and anything else SQLite.
    /// </summary>
    public string? DatabaseProvider { get; set; }

    /// <summary>The SQLite file; defaults to kickvane-server.db in the data folder.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// A full connection string; when set it wins over <see cref="DatabasePath"/>. For PostgreSQL, e.g.
    /// "Host=db.internal;Port=5432;Username=kickvane;Password=...;Database=kickvane".
    /// </summary>
    public string? ConnectionString { get; set; }

    /// <summary>How long the health endpoint waits for the database before it reports it unavailable.</summary>
    public TimeSpan HealthTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>When on, new e-mail accounts must follow the link mailed to them before they can sign in.</summary>
    public bool RequireVerification { get; set; }

    /// <summary>Where outgoing e-mails are written as files; defaults to outbox/ in the data folder.</summary>
    public string? OutboxFolder { get; set; }

    /// <summary>Secret for signing upload URLs; when absent one is generated and kept in the data folder.</summary>
    public string? UploadSigningKey { get; set; }

    /// <summary>
    /// When on, the standalone server's sockets finish their reads and writes on the threads that wait for them,
    /// rather than handing each to a worker of the pool, which then handed the request on to another; Kestrel still
    /// runs requests on the pool. Unset, it is on for SQLite and off for PostgreSQL: on SQLite it made home a good
    /// fifth cheaper a request, but the database client's own sockets would then carry on with a request's code on
    /// those threads, and on PostgreSQL the game load came out slower more often than not. The server inside the
    /// desktop app leaves its host's sockets as they are.
    /// </summary>
    public bool? InlineSocketCompletions { get; set; }

    public int PasswordHashIterations { get; set; } = PasswordHasher.DefaultIterations;
    public int MaxJsonBodyBytes { get; set; } = 64 * 1024;
    public int MaxPictureBytes { get; set; } = 2 * 1024 * 1024;
    public TimeSpan UploadUrlLifetime { get; set; } = TimeSpan.FromMinutes(15);
    public TimeSpan PokeInterval { get; set; } = TimeSpan.FromHours(2);
    public int SuggestedPlayerCount { get; set; } = 10;

    /// <summary>How long a server keeps the most recently active players it suggests before asking the database again.</summary>
    public TimeSpan SuggestedPlayersCacheTime { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How many of the newest matches of each list the home reply carries; its counts stay whole, and a list is read
    /// in full from matches/{type}.
    /// </summary>
    public int HomeMatchesPerList { get; set; } = 20;

    /// <summary>
    /// About how many match events a server keeps in memory with their wire form (some 300 bytes each), so that a home
    /// or a move need not read a match's events again while the match stands still. Homes show every player's newest
    /// matches again and again: 100 players with full lists of finished matches hold some 70 000; with too few kept,
    /// every home reads its events afresh.
    /// </summary>
    public int KnownEvents { get; set; } = 100_000;

    /// <summary>An access token unused for this long stops working; the player signs in again.</summary>
    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromDays(30);

    /// <summary>At most this many password hashes are worked out at once, on threads of their own at a lower priority; further sign-ins wait their turn.</summary>
    public int PasswordHashConcurrency { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>How often each client address and each account may call the costly or mass-producible endpoints.</summary>
    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For names the real client, ';'-separated.</summary>
    public string? TrustedProxies { get; set; }

    /// <summary>Verifies Facebook access tokens; until one is set both Facebook sign-in calls are refused.</summary>
    public IFacebookProvider? FacebookProvider { get; set; }

    /// <summary>
    /// Serves the stand-in social network under social/ (demo accounts, sign-in page, tokens, Graph queries,
    /// invite dialog) and trusts the access tokens it issues for Facebook sign-in.
    /// </summary>
    public bool SocialStandIn { get; set; }

    /// <summary>
    /// The server runs inside another program (the desktop app's own server): its web host is set up bare, without
    /// the settings a web host otherwise reads from ASPNETCORE_ and DOTNET_ variables and appsettings files.
    /// </summary>
    public bool Embedded { get; set; }

    /// <summary>The app ids the stand-in network knows, separated by ';'.</summary>
    public string SocialStandInAppIds { get; set; } = "kickvane-desktop";

    /// <summary>How long an access token of the stand-in network lasts.</summary>
    public TimeSpan SocialTokenLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>Delivers turn notices; by default to the players' live push streams (push/stream).</summary>
    public IPushSender? PushSender { get; set; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Extra log sinks (tests use one to read what the server logs).</summary>
    public IList<ILoggerProvider> LoggerProviders { get; } = new List<ILoggerProvider>();

    /// <summary>Lowest level written to the console; a hosted server keeps quiet by default.</summary>
    public LogLevel ConsoleLogLevel { get; set; } = LogLevel.Information;
    public bool LogToConsole { get; set; } = true;

    public string ResolvedOutboxFolder => OutboxFolder ?? Path.Combine(DataFolder, "outbox");
    internal string PictureFolder => Path.Combine(DataFolder, "pictures");

    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>Whether the standalone server asks for inline socket completions: as set, or else when it runs on SQLite.</summary>
    public bool ResolvedInlineSocketCompletions()
    {
        if (InlineSocketCompletions is { } set)
        {
            return set;
        }
        try
        {
            return ResolvedDatabaseProvider() == Sqlite;
        }
        catch (InvalidOperationException)
        {
            // An unknown provider: the server's start names it.
            return false;
        }
    }

    /// <summary>The database engine these options name: <see cref="Sqlite"/> or <see cref="Postgres"/>.</summary>
    public string ResolvedDatabaseProvider()
    {
        switch (DatabaseProvider?.Trim().ToLowerInvariant())
        {
            case Sqlite:
                return Sqlite;
            case Postgres or "postgresql" or "npgsql":
                return Postgres;
            case null or "":
                break;
            case var other:
                throw new InvalidOperationException($"DatabaseProvider: '{other}' is not known; use 'sqlite' or 'postgres'.");
        }
        if (string.IsNullOrWhiteSpace(ConnectionString))
        {
            return Sqlite;
        }
        var keys = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = ConnectionString };
        return keys.ContainsKey("Host") || keys.ContainsKey("Server") ? Postgres : Sqlite;
    }

    /// <summary>The SQLite database file when no connection string is set, or null when one is.</summary>
    internal string? ResolvedDatabaseFile() =>
        string.IsNullOrWhiteSpace(ConnectionString) ? DatabasePath ?? Path.Combine(DataFolder, "kickvane-server.db") : null;

    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = AppContext.BaseDirectory;
        }
        return Path.Combine(root, "Kickvane", "server");
    }
}
