using System.Collections.Concurrent;
using Kickvane.Server;
using Kickvane.Server.Auth;
using Kickvane.Tests.TestSupport;
using Microsoft.Extensions.Logging;

namespace Kickvane.Tests.Net;

/// <summary>
/// The real game server on 127.0.0.1 with a port of its own and a temporary SQLite file, for the calls' normal
/// paths. Everything it logs is kept, so a test can check that no access token was written.
/// </summary>
public sealed class ReferenceServer : IAsyncLifetime
{
    private readonly TempFolder folder = new();
    private ServerHandle? handle;

    public CapturedLog Log { get; } = new();

    public IssuedFacebookTokens Facebook { get; } = new();

    public string BaseUrl => handle?.BaseUrl ?? throw new InvalidOperationException("The server has not started.");

    public string DataFolder => folder.Path;

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Port = 0,
            DataFolder = folder.Path,
            LogToConsole = false,
            ConsoleLogLevel = LogLevel.Debug,
            PasswordHashIterations = 1000,
            FacebookProvider = Facebook,
        };
        // Every test reaches the server from loopback and many sign players up in quick succession.
        foreach (var rule in new[] { options.RateLimits.SignIn, options.RateLimits.Registration, options.RateLimits.ResetMail, options.RateLimits.Guest, options.RateLimits.Challenge, options.RateLimits.Poke, options.RateLimits.QuickMatch })
        {
            rule.PerAddress = 1_000_000;
            rule.PerAccount = 1_000_000;
        }
        options.RateLimits.FailedSignIns.FreeFailures = 1_000_000;
        options.LoggerProviders.Add(Log);
        handle = await KickvaneServer.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        if (handle is not null)
        {
            await handle.DisposeAsync();
        }
        folder.Dispose();
    }
}

/// <summary>Vouches for the Facebook access tokens a test has issued, and for no others.</summary>
public sealed class IssuedFacebookTokens : IFacebookProvider
{
    private readonly ConcurrentDictionary<string, FacebookIdentity> tokens = new();

    public string Issue(long facebookId, string first, string last)
    {
        var token = "fb-" + Guid.NewGuid().ToString("N");
        tokens[token] = new FacebookIdentity(facebookId, null, first, last);
        return token;
    }

    public Task<FacebookIdentity?> VerifyAsync(string accessToken, CancellationToken cancellationToken) =>
        Task.FromResult(tokens.GetValueOrDefault(accessToken));
}

/// <summary>Keeps every formatted log line, with its exception, from every category.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
        }
    }
}
