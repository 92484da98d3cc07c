using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Text;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Kickvane.Benchmarks.Load;

/// <summary>
/// The two ceilings of the load run, served by a process of their own so that its processor time is theirs
/// alone: `/ping` answers at once, `/user/{id}` runs one Dapper query by primary key on the same database
/// the game server used, through a pooled connection, the way a plain ASP.NET Core service would.
/// </summary>
internal static class CeilingServer
{
    public const string ListeningLine = "ceiling listening on ";

    private sealed class PlayerRow
    {
        public int id { get; set; }
        public string first_name { get; set; } = "";
        public string last_name { get; set; } = "";
        public string email { get; set; } = "";
        public int xp { get; set; }
        public int home_kit_id { get; set; }
        public int away_kit_id { get; set; }
    }

    private const string OneQuery = "SELECT id, first_name, last_name, email, xp, home_kit_id, away_kit_id FROM users WHERE id = @id";

    /// <summary>Runs the ceiling server: `ceiling sqlite PATH` or `ceiling postgres CONNECTION_STRING`; stops when its input closes.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args is not [("sqlite" or "postgres") and var provider, var database])
        {
            Console.Error.WriteLine("usage: ceiling sqlite PATH | ceiling postgres CONNECTION_STRING");
            return 2;
        }
        Func<Task<DbConnection>> open;
        NpgsqlDataSource? source = null;
        if (provider == "sqlite")
        {
            var connectionString = new SqliteConnectionStringBuilder { DataSource = database, Pooling = true }.ToString();
            open = async () =>
            {
                var connection = new SqliteConnection(connectionString);
                await connection.OpenAsync();
                return connection;
            };
        }
        else
        {
            source = NpgsqlDataSource.Create(database);
            open = async () => await source.OpenConnectionAsync();
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/ping", () => Results.Json(new { responseCode = 200, errors = Array.Empty<string>() }));
        app.MapGet("/user/{id:int}", async (int id) =>
        {
            try
            {
                await using var connection = await open();
                var row = await connection.QuerySingleOrDefaultAsync<PlayerRow>(OneQuery, new { id });
                return row is null ? Results.NotFound() : Results.Json(row);
            }
            catch (Exception e)
            {
                // A failed read stops the load run, which shows this reply: whatever failed says what and where. Not
                // every such failure was the database's (a 500 with an empty body was seen now and then).
                return Results.Text(e.ToString(), statusCode: 500);
            }
        });
        await app.StartAsync();
        var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
        Console.WriteLine(ListeningLine + baseUrl);
        // The load run closes our input to stop us.
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        if (source is not null)
        {
            await source.DisposeAsync();
        }
        return 0;
    }
}

/// <summary>The ceiling server started as a child of the load run.</summary>
internal sealed class CeilingProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private CeilingProcess(Process process)
    {
        this.process = process;
    }

    public string BaseUrl { get; private set; } = "";

    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    public static async Task<CeilingProcess> StartAsync(string provider, string database)
    {
        // Run as an app host or as `dotnet Kickvane.Benchmarks.dll`; start ourselves the same way.
        var host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(typeof(CeilingServer).Assembly.Location);
        }
        start.ArgumentList.Add("ceiling");
        start.ArgumentList.Add(provider);
        start.ArgumentList.Add(database);
        var ceiling = new CeilingProcess(new Process { StartInfo = start, EnableRaisingEvents = true });
        ceiling.process.OutputDataReceived += (_, e) => ceiling.Take(e.Data);
        ceiling.process.ErrorDataReceived += (_, e) => ceiling.Take(e.Data);
        ceiling.process.Exited += (_, _) => ceiling.listening.TrySetException(new InvalidOperationException("the ceiling process ended before it listened"));
        ceiling.process.Start();
        ceiling.process.BeginOutputReadLine();
        ceiling.process.BeginErrorReadLine();
        try
        {
            ceiling.BaseUrl = await ceiling.listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (Exception e)
        {
            string seen;
            lock (ceiling.output)
            {
                seen = ceiling.output.ToString();
            }
            await ceiling.DisposeAsync();
            throw new InvalidOperationException($"ceiling process did not start ({e.Message}):\n{seen}");
        }
        return ceiling;
    }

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
        if (line.StartsWith(CeilingServer.ListeningLine, StringComparison.Ordinal))
        {
            listening.TrySetResult(line[CeilingServer.ListeningLine.Length..].Trim());
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
                {
                    process.Kill(entireProcessTree: true);
                }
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
