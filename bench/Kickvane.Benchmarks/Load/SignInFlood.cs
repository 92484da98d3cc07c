using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Kickvane.Benchmarks.Load;

/// <summary>What a sign-in flood was answered, and the processor time the flooding client spent on it.</summary>
internal sealed record FloodReport(int Addresses, long Total, long Hashed, long PerAddress, long Delayed, long Other, TimeSpan ClientCpu);

/// <summary>
/// Wrong passwords for one real account, sent as fast as the server answers, from one or more loopback
/// addresses (127.0.0.2 and up; the honest players use 127.0.0.1). The flood runs in a process of its own,
/// as the attacker's client would: it does not share the honest players' client, its threads or its
/// connection pool, so what slows the honest players down is the server's doing.
/// </summary>
internal static class SignInFlood
{
    public const string Command = "sign-in-flood";
    private const string ReadyLine = "flood ready";
    private const string ReportLine = "flood report ";

    /// <summary>
    /// The flooding process: <c>sign-in-flood BASE_URL EMAIL ADDRESSES LOOPS</c>. It says it is ready, floods from
    /// the first line on standard input until the next one (or the end of input), then prints what it was answered.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args is not [var baseUrl, var email, var addressText, var loopText])
        {
            Console.Error.WriteLine($"usage: {Command} BASE_URL EMAIL ADDRESSES LOOPS");
            return 2;
        }
        var addresses = int.Parse(addressText, CultureInfo.InvariantCulture);
        var loops = int.Parse(loopText, CultureInfo.InvariantCulture);
        var clients = Enumerable.Range(0, addresses).Select(i => From(IPAddress.Parse($"127.0.{2 + i / 250}.{2 + i % 250}"))).ToArray();
        long total = 0, hashed = 0, perAddress = 0, delayed = 0, other = 0;
        Console.WriteLine(ReadyLine);
        await Console.In.ReadLineAsync();

        using var stop = new CancellationTokenSource();
        var body = JsonSerializer.Serialize(new { email, password = "a wrong guess" });
        var flooding = Task.WhenAll(Enumerable.Range(0, loops).Select(loop => Task.Run(async () =>
        {
            for (var i = loop; !stop.IsCancellationRequested; i += loops)
            {
                try
                {
                    using var reply = await clients[i % clients.Length].PostAsync(baseUrl + "users/login", new StringContent(body, Encoding.UTF8, "application/json"), stop.Token);
                    var text = await reply.Content.ReadAsStringAsync(stop.Token);
                    Interlocked.Increment(ref total);
                    switch ((int)reply.StatusCode)
                    {
                        case 400:
                            Interlocked.Increment(ref hashed);
                            break;
                        case 429 when text.Contains("login.toomanyfailures", StringComparison.Ordinal):
                            Interlocked.Increment(ref delayed);
                            break;
                        case 429:
                            Interlocked.Increment(ref perAddress);
                            break;
                        default:
                            Interlocked.Increment(ref other);
                            break;
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return;
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref other);
                }
            }
        })));
        await Console.In.ReadLineAsync();
        await stop.CancelAsync();
        await flooding;
        foreach (var client in clients)
        {
            client.Dispose();
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        Console.WriteLine(ReportLine + string.Join(' ', new[] { total, hashed, perAddress, delayed, other, cpu.Ticks }.Select(n => n.ToString(CultureInfo.InvariantCulture))));
        return 0;
    }

    private static HttpClient From(IPAddress local) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 64,
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    /// <summary>
    /// The load run's side: registers the account the flood aims at and starts the flooding process, which
    /// waits until <see cref="FloodProcess.RunAsync"/> lets it go.
    /// </summary>
    public static async Task<FloodProcess> PrepareAsync(string baseUrl, int addresses, int loops)
    {
        var email = $"flood-target-{Guid.NewGuid():N}@example.com";
        using (var http = new HttpClient())
        {
            var body = JsonSerializer.Serialize(new { email, first_name = "Flood", last_name = "Target", password = "the right password", confirm_password = "the right password" });
            using var reply = await http.PostAsync(baseUrl + "users/register", new StringContent(body, Encoding.UTF8, "application/json"));
            reply.EnsureSuccessStatusCode();
        }
        var host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(typeof(SignInFlood).Assembly.Location);
        }
        foreach (var argument in new[] { Command, baseUrl, email, addresses.ToString(CultureInfo.InvariantCulture), loops.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        var flood = new FloodProcess(process, addresses);
        var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (first != ReadyLine)
        {
            flood.Dispose();
            throw new InvalidOperationException($"the flooding process did not start: {first}");
        }
        return flood;
    }

    internal sealed class FloodProcess(Process process, int addresses) : IDisposable
    {
        private FloodReport? report;

        /// <summary>Floods until <paramref name="stop"/> is cancelled, then collects the report.</summary>
        public async Task RunAsync(CancellationToken stop)
        {
            await process.StandardInput.WriteLineAsync("go");
            await process.StandardInput.FlushAsync();
            try
            {
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
            await process.StandardInput.WriteLineAsync("stop");
            await process.StandardInput.FlushAsync();
            string? line;
            while ((line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60))) is not null)
            {
                if (line.StartsWith(ReportLine, StringComparison.Ordinal))
                {
                    var n = line[ReportLine.Length..].Split(' ').Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                    report = new FloodReport(addresses, n[0], n[1], n[2], n[3], n[4], TimeSpan.FromTicks(n[5]));
                    break;
                }
            }
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }

        public FloodReport Report() => report ?? throw new InvalidOperationException("the flooding process gave no report");

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            process.Dispose();
        }
    }
}
