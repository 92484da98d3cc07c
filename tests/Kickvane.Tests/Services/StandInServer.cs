using Kickvane.Server;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;
using Microsoft.Extensions.Logging;

namespace Kickvane.Tests.Services;

/// <summary>The real game server on loopback with the stand-in social network on, as the desktop's own server runs.</summary>
public sealed class StandInServer : IAsyncLifetime
{
    private readonly TempFolder folder = new();
    private ServerHandle? handle;

    public CapturedLog Log { get; } = new();

    public string BaseUrl => handle?.BaseUrl ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Port = 0,
            DataFolder = folder.Path,
            LogToConsole = false,
            ConsoleLogLevel = LogLevel.Debug,
            PasswordHashIterations = 1000,
            SocialStandIn = true,
        };
        options.LoggerProviders.Add(Log);
        handle = await KickvaneServer.StartAsync(options);
    }

    /// <summary>The settings an app uses to sign in with this server's stand-in network.</summary>
    public SocialSettings Settings => new()
    {
        Provider = SocialSettings.StandIn,
        AppId = "kickvane-desktop",
        NetworkUrl = BaseUrl + "social/",
    };

    public async Task DisposeAsync()
    {
        if (handle is not null)
        {
            await handle.DisposeAsync();
        }
        folder.Dispose();
    }
}
