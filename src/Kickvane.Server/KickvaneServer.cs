using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;
using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Endpoints;
using Kickvane.Server.Mail;
using Kickvane.Server.Push;
using Kickvane.Server.Social;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Kickvane.Server;

/// <summary>A running server: where it listens, and how to stop it.</summary>
public sealed class ServerHandle : IAsyncDisposable
{
    private readonly WebApplication app;

    internal ServerHandle(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The base URL clients use, ending in "/", e.g. "http://127.0.0.1:41234/".</summary>
    public string BaseUrl { get; }

    /// <summary>The server's services, for hosts and tests that need to reach inside.</summary>
    public IServiceProvider Services => app.Services;

    private int stopped;

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }
        var db = app.Services.GetService<IConnectionFactory>();
        await app.StopAsync();
        await app.DisposeAsync();
        // SQLite's factory stops its checkpoints and lets go of the file.
        if (db is IAsyncDisposable disposable)
        {
            await disposable.DisposeAsync();
        }
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>The reference game server as a library: one call starts it, the handle stops it.</summary>
public static class KickvaneServer
{
    public static Task<ServerHandle> StartAsync(ServerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, listener: null, cancellationToken);

    /// <summary>
    /// Starts the server on <paramref name="listener"/>, a loopback socket the host has already bound and set
    /// listening (Unix only), in place of <see cref="ServerOptions.Port"/> and <see cref="ServerOptions.Urls"/>.
    /// Its address is known before the server is up, and calls made to it meanwhile wait in the socket's queue
    /// until the server takes them. The host keeps the socket and closes it after the server has stopped.
    /// </summary>
    public static async Task<ServerHandle> StartAsync(ServerOptions options, Socket? listener, CancellationToken cancellationToken = default)
    {
        if (listener is not null && (OperatingSystem.IsWindows() || listener.LocalEndPoint is not IPEndPoint { Address: var local } || !IPAddress.IsLoopback(local)))
        {
            throw new ArgumentException("A listening socket handed to the server must be a loopback socket on Unix.", nameof(listener));
        }
        OwnerOnly.Folder(options.DataFolder);
        var builder = options.Embedded ? BareBuilder() : WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // TLS is loaded only for https addresses: the game's own server on loopback speaks plain http and starts
        // lighter without it.
        if (options.Port is null && options.Urls.Contains("https://", StringComparison.OrdinalIgnoreCase))
        {
            builder.WebHost.UseKestrelHttpsConfiguration();
        }
        // Settings arrive through ServerOptions only; a host's own appsettings.json beside the binary is not ours.
        builder.Configuration.Sources.Clear();

        builder.Logging.ClearProviders();
        if (options.LogToConsole)
        {
            if (options.Embedded)
            {
                builder.Logging.AddProvider(new ConsoleLines());
            }
            else
            {
                AddConsoleLog(builder.Logging);
            }
        }
        foreach (var provider in options.LoggerProviders)
        {
            builder.Logging.AddProvider(provider);
        }
        builder.Logging.SetMinimumLevel(options.ConsoleLogLevel);
        // Request lines carry query strings, and signed upload URLs carry their signature there.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);

        // Requests run on the pool even where sockets complete inline (see ServerOptions.InlineSocketCompletions):
        // the socket's own thread serves many connections and must not wait for one request's work.
        builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(sockets =>
            sockets.UnsafePreferInlineScheduling = false);
        var plainBeyondLoopback = new List<string>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxJsonBodyBytes, options.MaxPictureBytes) + 1L;
            if (listener is not null)
            {
                // The server closes the handle it is given when it stops; a copy of the host's keeps both owners apart.
                kestrel.ListenHandle((ulong)UnixSocketHandle.Duplicate(listener));
                return;
            }
            if (options.Port is { } port)
            {
                kestrel.Listen(IPAddress.Loopback, port);
                return;
            }
            foreach (var url in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri)
                    || (uri.Host != "localhost" && !IPAddress.TryParse(uri.Host.Trim('[', ']'), out _)))
                {
                    throw new InvalidOperationException($"Urls: '{url}' must be http:// or https:// with an IP address, localhost or * as host.");
                }
                var address = uri.Host is "localhost" ? IPAddress.Loopback : IPAddress.Parse(uri.Host.Trim('[', ']'));
                if (uri.Scheme == Uri.UriSchemeHttp && !IPAddress.IsLoopback(address))
                {
                    plainBeyondLoopback.Add(url);
                }
                kestrel.Listen(address, uri.Port, listen =>
                {
                    listen.Protocols = HttpProtocols.Http1;
                    if (uri.Scheme == Uri.UriSchemeHttps)
                    {
                        listen.Protocols = HttpProtocols.Http1AndHttp2;
                        if (!string.IsNullOrEmpty(options.CertificatePath))
                        {
                            listen.UseHttps(X509CertificateLoader.LoadPkcs12FromFile(options.CertificatePath, options.CertificatePassword));
                        }
                        else
                        {
                            listen.UseHttps();
                        }
                    }
                });
            }
        });

        var db = CreateConnectionFactory(options);
        var firstOwnService = builder.Services.Count;
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton<UserStore>();
        builder.Services.AddSingleton<MatchStore>();
        builder.Services.AddSingleton<TokenOwners>();
        builder.Services.AddSingleton(new PasswordHasher(options.PasswordHashIterations, options.PasswordHashConcurrency));
        var limits = new RateLimits(options.RateLimits);
        builder.Services.AddSingleton(limits);
        builder.Services.AddRateLimiter(limits.Configure);
        builder.Services.AddSingleton<SignInThrottle>();
        builder.Services.AddSingleton(new UploadSigner(UploadSigner.LoadOrCreateKey(options.UploadSigningKey, options.DataFolder)));
        builder.Services.AddSingleton(new Outbox(options.ResolvedOutboxFolder, options.Clock));
        builder.Services.AddSingleton<ServerAddress>();
        builder.Services.AddSingleton<TurnNotifier>();
        LivePush.AddServices(builder.Services, options);
        StandInNetwork.AddServices(builder.Services, options);
        // The OpenAPI document is made by a description of the server of its own, set up at the first request for
        // it: none of what makes it is loaded while the server starts or answers the game.
        var ownServices = builder.Services.Skip(firstOwnService).ToList();
        builder.Services.AddSingleton(_ => new ServerDescription(ownServices, options));

        var app = builder.Build();
        try
        {
            await Schema.MigrateAsync(db, cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            if (db is IAsyncDisposable disposable)
            {
                await disposable.DisposeAsync();
            }
            throw;
        }

        if (ForwardedHeaders(options) is { } forwarded)
        {
            app.UseForwardedHeaders(forwarded);
        }
        ReplyHeaders.Use(app);
        app.UseExceptionHandler(errorApp => errorApp.Run(async context =>
        {
            var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            context.Response.StatusCode = error is Microsoft.AspNetCore.Http.BadHttpRequestException ? StatusCodes.Status400BadRequest : StatusCodes.Status500InternalServerError;
            var key = context.Response.StatusCode == 400 ? "error.badrequest" : "error.server";
            await context.Response.WriteAsJsonAsync(new Wire.GenericResult(context.Response.StatusCode, [key]), Wire.WireJson.Options);
        }));
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            if (response.HasStarted || response.ContentLength > 0)
            {
                return;
            }
            var key = response.StatusCode switch
            {
                404 => "error.notfound",
                415 => "error.unsupportedmediatype",
                405 => "error.methodnotallowed",
                413 => "error.bodytoolarge",
                _ => "error.badrequest",
            };
            await response.WriteAsJsonAsync(new Wire.GenericResult(response.StatusCode, [key]), Wire.WireJson.Options);
        });

        app.UseRateLimiter();

        MapEndpoints(app, options);
        ServerDescription.Map(app);

        await app.StartAsync(cancellationToken);

        var bound = listener is not null ? $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}"
            : app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseUrl = bound.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1").TrimEnd('/') + "/";
        var publicUrl = string.IsNullOrWhiteSpace(options.PublicUrl) ? baseUrl : options.PublicUrl.TrimEnd('/') + "/";
        app.Services.GetRequiredService<ServerAddress>().PublicUrl = publicUrl;
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var log = loggers.CreateLogger("Kickvane.Server");
        (db as SqliteConnectionFactory)?.StartCheckpoints(loggers.CreateLogger("Kickvane.Server.Data.WalCheckpoints"));
        if (db is SqliteConnectionFactory && SqliteConnectionFactory.KeepsMemoryStatistics)
        {
            log.LogWarning("SQLite was opened in this process before the game server set it up, so it still counts every allocation " +
                "under one lock; a busy server loses much of its speed to that. Start the server before anything else uses SQLite");
        }
        if (plainBeyondLoopback.Count > 0)
        {
            log.LogWarning(
                "listening on {Urls} over plain HTTP beyond this machine: passwords and access tokens cross the network unencrypted; " +
                "use an https address with a certificate, or a TLS proxy in front", string.Join(", ", plainBeyondLoopback));
        }
        return new ServerHandle(app, baseUrl);
    }

    // Apart, so that a server inside another program, which logs through ConsoleLines, never loads the general
    // console logger at all.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddConsoleLog(ILoggingBuilder logging) => logging.AddSimpleConsole(o => o.SingleLine = true);

    /// <summary>
    /// A web host with only what the server uses (Kestrel, routing, logging) and nothing read from the process's
    /// environment or files, for a server inside another program, whose own settings decide.
    /// </summary>
    private static WebApplicationBuilder BareBuilder()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging();
        return builder;
    }

    /// <summary>Every endpoint of the game, the OpenAPI document's own aside.</summary>
    internal static void MapEndpoints(WebApplication app, ServerOptions options)
    {
        HealthEndpoints.Map(app);
        AccountsEndpoints.Map(app);
        LinkPagesEndpoints.Map(app);
        SocialSignInEndpoints.Map(app);
        FriendsAndProfileEndpoints.Map(app);
        MatchesEndpoints.Map(app);
        MatchStatesEndpoints.Map(app);
        StorageEndpoints.Map(app);
        PushEndpoints.Map(app);
        StandInNetwork.Map(app, options);
    }

    /// <summary>Who may name the client's address in X-Forwarded-For: only the proxies an operator lists.</summary>
    private static ForwardedHeadersOptions? ForwardedHeaders(ServerOptions options)
    {
        var proxies = (options.TrustedProxies ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (proxies.Length == 0)
        {
            return null;
        }
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            if (!IPAddress.TryParse(proxy, out var address))
            {
                throw new InvalidOperationException($"TrustedProxies: '{proxy}' is not an IP address.");
            }
            forwarded.KnownProxies.Add(address);
        }
        return forwarded;
    }

    private static IConnectionFactory CreateConnectionFactory(ServerOptions options) => options.ResolvedDatabaseProvider() switch
    {
        ServerOptions.Postgres when string.IsNullOrWhiteSpace(options.ConnectionString) =>
            throw new InvalidOperationException("DatabaseProvider 'postgres' needs a ConnectionString, e.g. Host=...;Username=...;Database=..."),
        ServerOptions.Postgres => new PostgresConnectionFactory(options.ConnectionString!),
        _ when options.ResolvedDatabaseFile() is { } file => SqliteConnectionFactory.ForFile(file),
        _ => new SqliteConnectionFactory(options.ConnectionString!),
    };
}

/// <summary>The base URL written into links the server hands out (pictures, e-mails).</summary>
public sealed class ServerAddress
{
    public string PublicUrl { get; set; } = "";
}

/// <summary>A second descriptor for a socket, for handing it to an owner that closes what it is given.</summary>
internal static class UnixSocketHandle
{
    public static int Duplicate(Socket socket)
    {
        var copy = dup((int)socket.SafeHandle.DangerousGetHandle());
        if (copy < 0)
        {
            throw new IOException($"Could not hand the listening socket to the server (error {Marshal.GetLastPInvokeError()}).");
        }
        return copy;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);
}
