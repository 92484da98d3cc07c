/*
 * Receives a browser's redirect on a loopback port with a bare TCP listener and a minimal
 * hand-written HTTP exchange. The constructor binds the port, so RedirectUri is usable before
 * WaitAsync is called and a connection made in between waits in the listener's queue. WaitAsync
 * takes one connection at a time and passes it to ReadOneAsync, which reads the request line,
 * checks path and state, answers, and returns the query or null to keep waiting. Disposing ends
 * the listening.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// Waits on a loopback port for the one browser request that a sign-in or dialog redirects to, answers it with
/// a short page telling the player to go back to the game, and hands over its query. Requests whose state does
/// not match (a stale tab, another program probing the port) are answered and ignored.
/// </summary>
public sealed class LoopbackRedirect : IDisposable
{
    public const string CallbackPath = "/callback";
    private const int MaxRequestBytes = 16 * 1024;

    private readonly TcpListener listener;

    public LoopbackRedirect()
    {
        // Port 0 lets the system pick a free port; the number is known only once Start has bound
        // it, so RedirectUri is built afterwards.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        RedirectUri = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{CallbackPath}";
    }

    /// <summary>The address the browser is sent back to, "http://127.0.0.1:PORT/callback".</summary>
    public string RedirectUri { get; }

    /// <summary>The query of the first request to the callback path whose "state" is <paramref name="state"/>.</summary>
    public async Task<IReadOnlyDictionary<string, string>> WaitAsync(string state, CancellationToken cancellationToken)
    {
        while (true)
        {
            using var client = await listener.AcceptTcpClientAsync(cancellationToken);
            var query = await ReadOneAsync(client, state, cancellationToken);
            if (query is not null)
            {
                return query;
            }
        }
    }

    private static async Task<IReadOnlyDictionary<string, string>?> ReadOneAsync(TcpClient client, string state, CancellationToken cancellationToken)
    {
        // One ten-second limit covers both reading and answering, since a silent client would
        // otherwise hold up the connections queued behind it.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        var stream = client.GetStream();
        string requestLine;
        try
        {
            // The filter below applies its cancellation test to both exception types: a timeout or
            // broken connection gives null, while the caller's own cancellation propagates out of
            // WaitAsync.
            requestLine = await ReadHeadAsync(stream, timeout.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return null;
        }
        var parts = requestLine.Split(' ');
        // Anything but a three-part GET line leaves an empty target, which fails the path check
        // and gets the 400 page.
        var target = parts.Length == 3 && parts[0] == "GET" ? parts[1] : "";
        var question = target.IndexOf('?');
        var path = question < 0 ? target : target[..question];
        // For "/callback?state=ab&code=x" the question mark is at 9, giving path "/callback" and
        // query "state=ab&code=x".
        var query = ParseQuery(question < 0 ? "" : target[(question + 1)..]);
        var ours = path == CallbackPath && query.TryGetValue("state", out var got) && FixedTimeEquals(got, state);
        var page = ours
            ? "<!doctype html><meta charset=utf-8><title>Kickvane</title><body style=\"font-family:sans-serif;text-align:center;margin-top:4em\"><h1>You can go back to Kickvane now.</h1><p>This tab can be closed.</p>"
            : "<!doctype html><meta charset=utf-8><title>Kickvane</title><body><p>This link is not the one Kickvane is waiting for.</p>";
        var body = Encoding.UTF8.GetBytes(page);
        // Content-Length counts the encoded bytes, not the characters of the page.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {(ours ? "200 OK" : "400 Bad Request")}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
        try
        {
            await stream.WriteAsync(head, timeout.Token);
            await stream.WriteAsync(body, timeout.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // The answer is a courtesy; the query has arrived all the same.
        }
        return ours ? query : null;
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken);
            if (read == 0)
            {
                break;
            }
            length += read;
            // Decodes everything received so far, because the blank line ending the head may be
            // split between two reads.
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                return text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
            }
        }
        // Reached when the client closes early or the buffer fills; a complete first line still
        // counts, otherwise the result is empty.
        var all = Encoding.ASCII.GetString(buffer, 0, length);
        var line = all.IndexOf("\r\n", StringComparison.Ordinal);
        return line < 0 ? "" : all[..line];
    }

    public static Dictionary<string, string> ParseQuery(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            // Plus signs become spaces before unescaping, so "a%2Bb+c" gives "a+b c".
            var key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            // The first of duplicate keys wins: "state=a&state=b" keeps "a".
            values.TryAdd(key, value);
        }
        return values;
    }

    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    public void Dispose() => listener.Stop();
}
