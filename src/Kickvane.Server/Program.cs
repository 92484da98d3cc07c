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

// And, when asked (by default on SQLite), its sockets finish their reads and writes on the threads that wait for
// them, rather than wake a worker of the pool for each; the socket layer reads this once, when the process makes its
// first socket.
const string InlineSocketCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
if (options.ResolvedInlineSocketCompletions() && Environment.GetEnvironmentVariable(InlineSocketCompletions) is null)
{
    Environment.SetEnvironmentVariable(InlineSocketCompletions, "1");
}

await using var server = await KickvaneServer.StartAsync(options);
Console.WriteLine($"Kickvane game server listening on {server.BaseUrl}");
await server.WaitForShutdownAsync();
