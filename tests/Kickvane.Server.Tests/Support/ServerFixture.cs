/*
 * Starts a real server for tests and gives them players to act as, along with doubles they can
 * steer or inspect. InitializeAsync makes the database, fills in the options and starts the
 * server; DisposeAsync stops the server before it removes the database and the folder. Subclasses
 * vary this through CreateDatabase and Configure. The clock, push sender and log provider are
 * handed to the server in its options, so a test and the server work on the same objects. When the
 * database has a skip reason no server is started, and Ready turns that into a skipped test.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Push;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kickvane.Server.Tests.Support;

/// <summary>
/// One real server per test class: Kestrel on 127.0.0.1 at a free port, over a fresh SQLite file, or over a
/// fresh PostgreSQL database in the subclasses that choose <see cref="PostgresTestDatabase"/>.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kickvane-server-tests", Guid.NewGuid().ToString("N"));
    public RecordingPushSender Push { get; } = new();
    /// <summary>
    /// Takes the real time once, when the fixture is made; after that it moves only through
    /// Advance.
    /// </summary>
    public ManualClock Clock { get; } = new(DateTimeOffset.UtcNow);
    public CapturingLoggerProvider Logs { get; } = new();
    /// <summary>
    /// Null until InitializeAsync has started the server, and still null afterwards when the
    /// database has a skip reason, so tests go through Ready first.
    /// </summary>
    public ServerHandle Server { get; private set; } = null!;
    public ServerOptions Options { get; private set; } = null!;

    public TestDatabase Database { get; private set; } = null!;

    protected virtual TestDatabase CreateDatabase() => new SqliteTestDatabase();

    protected virtual void Configure(ServerOptions options)
    {
    }


    public async Task InitializeAsync()
    {
        Database = CreateDatabase();
        // Leaving early keeps the fixture itself from failing, so each test can report the skip
        // reason through Ready.
        if (Database.SkipReason is not null)
        {
            return;
        }
        Directory.CreateDirectory(Folder);
        await Database.CreateAsync(Folder);
        Options = new ServerOptions
        {
            Port = 0,
            DataFolder = Folder,
            PushSender = Push,
            Clock = Clock,
            LogToConsole = false,
            ConsoleLogLevel = LogLevel.Debug,
            // Keep sign-ups fast in tests; the hash format carries its own iteration count.
            PasswordHashIterations = 1000,
        };
        RoomyLimits.Apply(Options.RateLimits);
        Options.LoggerProviders.Add(Logs);
        Database.Configure(Options);
        // Runs after the roomy limits and the database settings, so an override can replace any of
        // them, and before the start, which takes the finished options.
        Configure(Options);
        Server = await KickvaneServer.StartAsync(Options);
    }

    public async Task DisposeAsync()
    {
        if (Server is not null)
        {
            await Server.StopAsync();
        }
        // Comes after the server has stopped, so the database is not taken away from under it, and
        // before the folder goes, which holds the SQLite file.
        await Database.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A connection to the database behind the running server, for setting up a case or looking at what was stored.</summary>
    public Task<DbConnection> OpenDatabaseAsync() => Server.Services.GetRequiredService<IConnectionFactory>().OpenAsync();

    public Api Anonymous() => new(Server.BaseUrl, null);

    public async Task<Player> GuestAsync()
    {
        var (status, body) = await Anonymous().GetAsync("users/newAccount");
        Assert.Equal(200, status);
        // A guest never went through users/register, so there is no email or password to keep.
        return new Player(this, body["user"]!["id"]!.GetValue<int>(), body["token"]!.GetValue<string>(), "", "");
    }

    /// <summary>
    /// Raised with Interlocked, so sign-ups running at the same time get different numbers.
    /// </summary>
    private int registered;

    public async Task<Player> RegisteredAsync(string? email = null, string password = "correct horse", string first = "Alice", string last = "Ng")
    {
        email ??= $"player{Interlocked.Increment(ref registered)}-{Guid.NewGuid():N}@example.com";
        var api = Anonymous();
        var (status, _) = await api.PostAsync("users/register", new { email, first_name = first, last_name = last, password, confirm_password = password });
        Assert.Equal(200, status);
        // The player's id and token come from this sign-in; the reply to the registration is
        // checked for its status only.
        var (loginStatus, login) = await api.PostAsync("users/login", new { email, password });
        Assert.Equal(200, loginStatus);
        return new Player(this, login["user"]!["id"]!.GetValue<int>(), login["token"]!.GetValue<string>(), email, password);
    }
}

public static class ServerFixtureExtensions
{
    /// <summary>The fixture, once its database is known to be had here; otherwise the test ends as skipped, with the reason.</summary>
    public static T Ready<T>(this T fixture) where T : ServerFixture
    {
        // Skip.If ends the test by throwing, so nothing after Ready runs without a database.
        // Returning T keeps the subclass's own members within reach of the caller.
        Skip.If(fixture.Database.SkipReason is not null, fixture.Database.SkipReason);
        return fixture;
    }
}

public class PostgresServerFixture : ServerFixture
{
    protected override TestDatabase CreateDatabase() => new PostgresTestDatabase();
}

public sealed record Player(ServerFixture Fixture, int Id, string Token, string Email, string Password)
{
    public Api Api => new(Fixture.Server.BaseUrl, Token);

    /// <summary>The player's own record as the server has it now, read through a fresh sign-in.</summary>
    public async Task<System.Text.Json.Nodes.JsonNode> SignInAgainAsync(string? email = null, string? password = null)
    {
        // The record keeps the email and password it was made with, so pass the new ones after a
        // test has changed them. The new token is dropped and Token stays as it was.
        var (status, reply) = await Fixture.Anonymous().PostAsync("users/login", new { email = email ?? Email, password = password ?? Password });
        Assert.Equal(200, status);
        return reply["user"]!;
    }
}

/// <summary>A clock the tests move by hand, for the poke interval and link expiry.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks in a long, so that server threads can read the time atomically while a test
    /// advances it.
    /// </summary>
    private long ticks = start.UtcTicks;

    /// <summary>
    /// Only the time of day is overridden: timers and timestamps taken from this provider still
    /// follow real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>
/// Records each push and reports success at once. The queue is concurrent because the server may
/// send from several threads while a test reads.
/// </summary>
public sealed class RecordingPushSender : IPushSender
{
    public ConcurrentQueue<(int UserId, string Token, string Message)> Sent { get; } = new();

    public Task SendAsync(int userId, string pushToken, string message, CancellationToken cancellationToken)
    {
        Sent.Enqueue((userId, pushToken, message));
        return Task.CompletedTask;
    }

    public int CountFor(int userId) => Sent.Count(s => s.UserId == userId);
}

/// <summary>Stands in for the social network: it vouches for the tokens it was told about.</summary>
public sealed class TestFacebookProvider : IFacebookProvider
{
    private readonly ConcurrentDictionary<string, FacebookIdentity> tokens = new();

    /// <summary>
    /// Each call makes a new token, so one facebookId can have several valid at once, each with the
    /// email and names given for it.
    /// </summary>
    public string Issue(long facebookId, string? email = null, string first = "Fay", string last = "Book")
    {
        var token = "fb-" + Guid.NewGuid().ToString("N");
        tokens[token] = new FacebookIdentity(facebookId, email, first, last);
        return token;
    }

    /// <summary>
    /// A token that Issue did not make gives null.
    /// </summary>
    public Task<FacebookIdentity?> VerifyAsync(string accessToken, CancellationToken cancellationToken) =>
        Task.FromResult(tokens.GetValueOrDefault(accessToken));
}

public sealed class CapturingLoggerProvider : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Lines is left filled, so the log can still be read after the server has stopped.
    /// </summary>
    public void Dispose()
    {
    }

    public string AllText => string.Join("\n", Lines);

    private sealed class Logger(CapturingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is written out in full, so a search of AllText covers its message and
        /// stack trace as well as the log message.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
