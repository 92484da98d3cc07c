using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kickvane.Server.Tests.Support;

/// <summary>
/// A PostgreSQL cluster of the test run's own, for a machine that has PostgreSQL's server programs installed
/// but names no server in KICKVANE_TEST_POSTGRES: made in a temporary folder on the first use, listening on
/// a free loopback port, and removed when the test process ends. A watcher process removes it as well should
/// the test process be killed, so no cluster is left running.
/// </summary>
public sealed class ThrowAwayPostgres
{
    private static readonly Lazy<ThrowAwayPostgres> Shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string bin;
    private readonly string folder;

    private ThrowAwayPostgres(string bin, string folder, int port)
    {
        this.bin = bin;
        this.folder = folder;
        ConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres";
    }

    public string ConnectionString { get; }

    /// <summary>The folder of the newest installed PostgreSQL's server programs, or null when there is none.</summary>
    public static string? ServerPrograms
    {
        get
        {
            if (!OperatingSystem.IsLinux() || !Directory.Exists("/usr/lib/postgresql"))
            {
                return null;
            }
            return Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
                .OrderByDescending(d => Version.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : new Version(0, 0))
                .FirstOrDefault();
        }
    }

    /// <summary>The run's cluster, started on the first call.</summary>
    public static ThrowAwayPostgres Instance => Shared.Value;

    private static bool IsRoot => Environment.UserName == "root";

    private static ThrowAwayPostgres Start()
    {
        var bin = ServerPrograms ?? throw new InvalidOperationException("PostgreSQL's server programs are not installed.");
        var folder = Directory.CreateTempSubdirectory("kickvane-test-pg-").FullName;
        try
        {
            if (IsRoot)
            {
                // PostgreSQL refuses to run as root: the cluster belongs to the postgres user that the package makes.
                Run("chown", ["postgres:postgres", folder]);
            }
            RunAsServerUser(Path.Combine(bin, "initdb"), ["-D", Path.Combine(folder, "data"), "-U", "postgres", "-A", "trust", "--no-sync"]);
            Exception? last = null;
            // A free port can be taken by someone else between asking and listening; try again on another.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var port = FreePort();
                try
                {
                    RunAsServerUser(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "log"), "-w", "-t", "60",
                        "-o", $"-c listen_addresses=127.0.0.1 -p {port} -k {folder} -c fsync=off -c max_connections=300", "start"]);
                }
                catch (InvalidOperationException e)
                {
                    last = e;
                    continue;
                }
                var cluster = new ThrowAwayPostgres(bin, folder, port);
                cluster.WatchTestProcess();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
                return cluster;
            }
            throw new InvalidOperationException($"PostgreSQL did not start: {last?.Message}\n{ReadLog(folder)}", last);
        }
        catch
        {
            TryDelete(folder);
            throw;
        }
    }

    private void Stop()
    {
        try
        {
            RunAsServerUser(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already stopped; the folder goes all the same.
        }
        TryDelete(folder);
    }

    /// <summary>A shell of its own that waits for this process to end, then stops the cluster and removes its folder.</summary>
    private void WatchTestProcess()
    {
        var pgCtl = $"'{Path.Combine(bin, "pg_ctl")}' -D '{Path.Combine(folder, "data")}' -m immediate -w stop";
        var stop = IsRoot ? $"runuser -u postgres -- {pgCtl}" : pgCtl;
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; " +
                     $"if [ -d '{folder}/data' ]; then {stop}; fi; rm -rf '{folder}'";
        var start = new ProcessStartInfo("setsid", ["sh", "-c", script])
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var _ = Process.Start(start);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void RunAsServerUser(string program, string[] args)
    {
        if (IsRoot)
        {
            Run("runuser", ["-u", "postgres", "--", program, .. args]);
        }
        else
        {
            Run(program, args);
        }
    }

    private static void Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program, args)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not run {program}.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish within 90 seconds.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{program} {string.Join(' ', args)} failed ({process.ExitCode.ToString(CultureInfo.InvariantCulture)}): {errors.Result}{output.Result}");
        }
    }

    private static string ReadLog(string folder)
    {
        try
        {
            return File.ReadAllText(Path.Combine(folder, "log"));
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
