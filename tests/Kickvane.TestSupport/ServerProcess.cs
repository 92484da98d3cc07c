using System.Diagnostics;
using System.Text;
using Kickvane.Server;

namespace Kickvane.TestSupport;

/// <summary>
/// The built game server run as a process of its own (`dotnet Kickvane.Server.dll`), as an operator runs
/// it: settings as command-line flags, the bound address read from its first line of output. The tests and
/// the load run share it.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        this.process = process;
    }

    public string BaseUrl { get; private set; } = "";

    /// <summary>The operating system's id of the server process.</summary>
    public int ProcessId => process.Id;

    /// <summary>Everything the process wrote so far, for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>Processor time the server has used so far, over all its threads.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// Starts the server built with this project, or the one at <paramref name="serverDll"/> (another build of it,
    /// for comparing two versions on one machine).
    /// </summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> settings, TimeSpan budget, string? serverDll = null)
    {
        var dll = serverDll ?? typeof(KickvaneServer).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        start.ArgumentList.Add(dll);
        foreach (var (key, value) in settings)
        {
            start.ArgumentList.Add("--" + key);
            start.ArgumentList.Add(value);
        }
        var server = new ServerProcess(new Process { StartInfo = start, EnableRaisingEvents = true });
        server.process.OutputDataReceived += (_, e) => server.Take(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Take(e.Data);
        server.process.Exited += (_, _) => server.listening.TrySetException(new InvalidOperationException("the server process ended before it listened"));
        server.process.Start();
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        try
        {
            server.BaseUrl = await server.listening.Task.WaitAsync(budget);
        }
        catch (Exception e)
        {
            var seen = server.Output;
            await server.DisposeAsync();
            throw new InvalidOperationException($"server process did not start ({e.Message}):\n{seen}");
        }
        return server;
    }

    private const string ListeningLine = "Kickvane game server listening on ";

    private void Take(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.AppendLine(line);
        }
        if (line.StartsWith(ListeningLine, StringComparison.Ordinal))
        {
            listening.TrySetResult(line[ListeningLine.Length..].Trim());
        }
    }

    /// <summary>The dotnet host running the tests (the SDK names it), else the one on the PATH.</summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        finally
        {
            process.Dispose();
        }
    }
}
