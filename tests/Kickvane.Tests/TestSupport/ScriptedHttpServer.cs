/*
 * Accepts loopback TCP connections and speaks just enough HTTP to read one request and write one
 * scripted reply on each. The accept loop starts in the constructor and gives every client its own
 * task, which parses the request, records it, picks a reply and closes the connection. Replies
 * queued for one use are taken first, then the current script decides. Tasks share the queues and
 * a cancellation token, which disposal cancels to release pending accepts, reads and hung replies.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kickvane.Tests.TestSupport;

/// <summary>One request as the scripted server received it.</summary>
public sealed class RecordedRequest
{
    public required string Verb { get; init; }

    /// <summary>The request target without the leading "/", e.g. "users/login".</summary>
    public required string Path { get; init; }

    public required IReadOnlyDictionary<string, string> Headers { get; init; }

    public required byte[] Body { get; init; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Case does not matter for requests the server parsed, since it builds their header dictionary
    /// with a case-insensitive comparer.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    public bool HasHeader(string name) => Headers.ContainsKey(name);
}

/// <summary>What the scripted server answers to one request.</summary>
public sealed class ScriptedReply
{
    public int Status { get; init; } = 200;

    public byte[] Body { get; init; } = Array.Empty<byte>();

    public string ContentType { get; init; } = "application/json";

    /// <summary>
    /// Written after the fixed headers and not merged with them, so a name such as Content-Type
    /// given here is sent twice.
    /// </summary>
    public IReadOnlyDictionary<string, string> ExtraHeaders { get; init; } = new Dictionary<string, string>();

    /// <summary>Hold the connection open and never send a byte, as a hung server would.</summary>
    public bool NeverAnswer { get; init; }

    public static ScriptedReply Json(int status, string body) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(body) };

    public static ScriptedReply Text(int status, string body, string contentType = "text/html") =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(body), ContentType = contentType };

    public static ScriptedReply Bytes(int status, byte[] body, string contentType) =>
        new() { Status = status, Body = body, ContentType = contentType };

    public static ScriptedReply Hang() => new() { NeverAnswer = true };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port of its own, for the replies a real game server never gives.
/// It records every request and answers each with the reply that its script picks; each connection carries
/// one exchange and is then closed.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    private readonly ConcurrentQueue<ScriptedReply> queued = new();
    private readonly ConcurrentBag<TcpClient> connections = new();
    private readonly Task acceptLoop;
    /// <summary>
    /// Read afresh for each request, so a test can replace it while the server runs; requests
    /// already answered are unaffected.
    /// </summary>
    private Func<RecordedRequest, ScriptedReply> script;

    /// <summary>Starts the server; until scripted otherwise it answers 200 with "{}".</summary>
    public ScriptedHttpServer(Func<RecordedRequest, ScriptedReply>? script = null)
    {
        this.script = script ?? (_ => ScriptedReply.Json(200, "{}"));
        // Port 0 lets the system choose a free port, which can be read only once the listener has
        // started.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/", ending in "/" like the game's base URL.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// A snapshot: requests that arrive later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();

    /// <summary>
    /// Fails the test when there are no requests or more than one.
    /// </summary>
    public RecordedRequest SingleRequest => Assert.Single(Requests);

    /// <summary>Answers every request with the same status and JSON body.</summary>
    public ScriptedHttpServer Always(int status, string body) => Always(ScriptedReply.Json(status, body));

    public ScriptedHttpServer Always(ScriptedReply reply)
    {
        script = _ => reply;
        return this;
    }

    /// <summary>Picks each reply from the request.</summary>
    public ScriptedHttpServer Respond(Func<RecordedRequest, ScriptedReply> replyTo)
    {
        script = replyTo;
        return this;
    }

    /// <summary>Answers the next request with this reply, before falling back to the script.</summary>
    public ScriptedHttpServer ThenOnce(ScriptedReply reply)
    {
        // Several queued replies are used up first in, first out, one per request, whatever the
        // request asks for.
        queued.Enqueue(reply);
        return this;
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            // Kept so that disposal can close connections that are still being served.
            connections.Add(client);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                // The client closed before its headers were complete, so nothing is recorded and
                // no reply is used up.
                if (request is null)
                {
                    return;
                }
                // Recorded before the reply is sent, so a client that has its answer can already
                // find its request in the list.
                requests.Enqueue(request);
                var reply = queued.TryDequeue(out var next) ? next : script(request);
                if (reply.NeverAnswer)
                {
                    // Waits until disposal cancels the token; the resulting exception is swallowed
                    // by the filtered catch below.
                    await Task.Delay(Timeout.Infinite, stopping.Token);
                    return;
                }
                await WriteReplyAsync(stream, reply);
            }
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
        }
        catch (SocketException)
        {
        }
    }

    private async Task<RecordedRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int headerEnd;
        // A read may deliver any part of the request, so chunks are gathered until the blank line
        // ending the headers is found.
        while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
        {
            var read = await stream.ReadAsync(chunk, stopping.Token);
            if (read == 0)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }

        var all = buffer.ToArray();
        var head = Encoding.ASCII.GetString(all, 0, headerEnd);
        var lines = head.Split("\r\n");
        var requestLine = lines[0].Split(' ');
        // HTTP header names ignore case, so "content-length" is found as "Content-Length"; a
        // repeated header keeps its last value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text) : 0;
        var body = new MemoryStream();
        // The last read may have run past the headers, so those bytes begin the body; the 4 skips
        // the blank line's "\r\n\r\n". With a Content-Length of 10 and 4 body bytes already here,
        // the loop below reads on for the other 6.
        body.Write(all, headerEnd + 4, all.Length - headerEnd - 4);
        while (body.Length < length)
        {
            var read = await stream.ReadAsync(chunk, stopping.Token);
            if (read == 0)
            {
                // The client closed early, so the request is recorded with the shorter body it
                // sent.
                break;
            }
            body.Write(chunk, 0, read);
        }

        return new RecordedRequest
        {
            Verb = requestLine[0],
            Path = requestLine[1].TrimStart('/'),
            Headers = headers,
            Body = body.ToArray(),
        };
    }

    private static int IndexOfHeaderEnd(MemoryStream buffer)
    {
        // GetBuffer avoids a copy but may be longer than what was written, so the loop is bounded
        // by the stream's Length. For "GET / HTTP/1.1\r\n\r\n" the result is 14, the index of the
        // first "\r".
        var bytes = buffer.GetBuffer();
        for (var i = 0; i + 3 < buffer.Length; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }
        return -1;
    }

    private async Task WriteReplyAsync(NetworkStream stream, ScriptedReply reply)
    {
        // Content-Length counts the body's encoded bytes, not characters, and tells the client
        // where the reply ends.
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(reply.Status).Append(' ').Append(ReasonPhrase(reply.Status)).Append("\r\n")
            .Append("Content-Type: ").Append(reply.ContentType).Append("\r\n")
            .Append("Content-Length: ").Append(reply.Body.Length).Append("\r\n")
            .Append("Connection: close\r\n");
        foreach (var (name, value) in reply.ExtraHeaders)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stopping.Token);
        await stream.WriteAsync(reply.Body, stopping.Token);
        await stream.FlushAsync(stopping.Token);
    }

    /// <summary>
    /// Codes not listed get a filler phrase; clients go by the number.
    /// </summary>
    private static string ReasonPhrase(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        302 => "Found",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        _ => "Status",
    };

    /// <summary>
    /// An int because Interlocked.Exchange swaps it atomically, letting just the first Dispose call
    /// do the work.
    /// </summary>
    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }
        // Cancelled before the listener and sockets close, so the errors that closing causes pass
        // the filters that check for stopping.
        stopping.Cancel();
        listener.Stop();
        foreach (var connection in connections)
        {
            connection.Dispose();
        }
        try
        {
            // Gives the accept loop up to five seconds to end; the tasks serving connections are
            // not waited for.
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
