using Kickvane.Server;

// Settings come from appsettings.json beside the executable, KICKVANE_SERVER_ environment variables
// and command-line flags (--Urls, --DatabasePath, --RequireVerification true, ...), later ones winning.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("KICKVANE_SERVER_")
    .AddCommandLine(args)
    .Build();

var options = new ServerOptions();
configuration.Bind(options);

// This process is the server's own, so its C heap may be tuned for serving.
NativeHeap.KeepFreedMemory();

await using var server = await KickvaneServer.StartAsync(options);
Console.WriteLine($"Kickvane game server listening on {server.BaseUrl}");
await server.WaitForShutdownAsync();
