/*
 * Relays TCP between loopback clients and one target port so that a test can break the connection
 * at will. The constructor starts an accept loop, which hands each inbound client to its own relay
 * task. Those tasks list both of their sockets in a shared table, and cutting closes whatever the
 * table holds while a flag makes the loop refuse newcomers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Kickvane.Tests.TestSupport;

/// <summary>
/// A TCP relay on loopback in front of a server, standing for the network between a device and its server:
/// <see cref="Cut"/> drops every connection through it and turns new ones away until <see cref="Mend"/>.
/// </summary>
public sealed class DroppingProxy : IDisposable
{
    private readonly TcpListener listener;
    private readonly int target;
    /// <summary>
    /// Used as a concurrent set: the sockets are the keys and the byte value means nothing.
    /// </summary>
    private readonly ConcurrentDictionary<TcpClient, byte> open = new();
    private readonly CancellationTokenSource stopping = new();
    private volatile bool cut;

    public DroppingProxy(string targetBaseUrl)
    {
        target = new Uri(targetBaseUrl).Port;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>"http://127.0.0.1:PORT/" of the relay.</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    /// <summary>How many connections have been let through.</summary>
    public int Accepted;

    public void Cut()
    {
        // Set before the sockets are closed, so a client that reconnects at once is already turned
        // away.
        cut = true;
        foreach (var client in open.Keys)
        {
            client.Close();
        }
    }

    public void Mend() => cut = false;

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (cut)
            {
                inbound.Close();
                continue;
            }
            // Counted before the target is dialled, so a connection whose target refuses it still
            // counts.
            Interlocked.Increment(ref Accepted);
            _ = Task.Run(() => RelayAsync(inbound));
        }
    }

    private async Task RelayAsync(TcpClient inbound)
    {
        using var outbound = new TcpClient();
        open[inbound] = 0;
        open[outbound] = 0;
        try
        {
            await outbound.ConnectAsync(IPAddress.Loopback, target, stopping.Token);
            var a = inbound.GetStream().CopyToAsync(outbound.GetStream(), stopping.Token);
            var b = outbound.GetStream().CopyToAsync(inbound.GetStream(), stopping.Token);
            // The first direction to end finishes the relay; both sockets then close, which also
            // ends the other copy.
            await Task.WhenAny(a, b);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
        finally
        {
            open.TryRemove(inbound, out _);
            open.TryRemove(outbound, out _);
            inbound.Close();
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        Cut();
    }
}
