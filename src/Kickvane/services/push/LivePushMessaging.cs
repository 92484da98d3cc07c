using System.Globalization;
using System.Net;
using System.Text.Json;
using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The desktop push layer: it asks the game server for a push token for the signed-in player and holds a live
/// stream of server-sent events open to the same server, on which the server's notices arrive. A dropped stream
/// is opened again after a pause that doubles up to half a minute, and resumes after the last event it saw, so
/// nothing pushed meanwhile is missed and nothing arrives twice. Events are raised on the main thread.
/// </summary>
public sealed class LivePushMessaging : IPushMessaging, IDisposable
{
    public static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    /// <summary>The server says something at least every 15 seconds; a stream silent for longer is taken for dead.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(45);

    private readonly GameEngine engine;
    private readonly HttpClient http;
    private readonly List<EventHandler<TokenReceivedEventArgs>> tokenHandlers = new();
    private readonly List<EventHandler<PushMessageEventArgs>> messageHandlers = new();
    private CancellationTokenSource? running;
    private string? runningFor;
    private string? token;
    private volatile bool unavailable;
    private volatile bool connected;
    private int connections;
    // -1 until the first stream says where this device starts.
    private long lastEventId = -1;

    public LivePushMessaging(GameEngine engine, HttpMessageHandler? handler = null)
    {
        this.engine = engine;
        http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(10) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Whether a stream is open now.</summary>
    public bool IsConnected => connected;

    /// <summary>How many times a stream has been opened, the first included.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>The number of the last event seen, where a new stream resumes; -1 before the first stream opened.</summary>
    public long LastEventId => Interlocked.Read(ref lastEventId);

    public int TokenSubscribers => tokenHandlers.Count;

    public int MessageSubscribers => messageHandlers.Count;

    public event EventHandler<TokenReceivedEventArgs> TokenReceived
    {
        add
        {
            if (unavailable)
            {
                throw new PushUnavailableException("The game server offers no live push.");
            }
            tokenHandlers.Add(value);
            EnsureRunning();
            if (token is { } known)
            {
                // A new subscriber hears the token the layer already has, as it would at registration.
                MainThread.Post(engine, null, () =>
                {
                    if (tokenHandlers.Contains(value))
                    {
                        value(this, new TokenReceivedEventArgs(known));
                    }
                });
            }
        }
        remove => tokenHandlers.Remove(value);
    }

    public event EventHandler<PushMessageEventArgs> MessageReceived
    {
        add => messageHandlers.Add(value);
        remove => messageHandlers.Remove(value);
    }

    public event EventHandler? PushUnavailable;

    /// <summary>Starts the stream for the stored player, or starts it again when another player has signed in since.</summary>
    private void EnsureRunning()
    {
        var accessToken = User.LoadCurrentUser()?.token;
        if (string.IsNullOrEmpty(accessToken) || !URLBuilder.IsConfigured)
        {
            return;
        }
        if (running is not null && runningFor == accessToken)
        {
            return;
        }
        running?.Cancel();
        running = new CancellationTokenSource();
        runningFor = accessToken;
        token = null;
        Interlocked.Exchange(ref lastEventId, -1);
        var hostname = URLBuilder.hostname;
        var cancel = running.Token;
        Task.Run(() => RunAsync(hostname, accessToken, cancel));
    }

    private async Task RunAsync(string hostname, string accessToken, CancellationToken cancel)
    {
        var retry = FirstRetry;
        string? pushToken = null;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                if (pushToken is null)
                {
                    var (status, issued) = await FetchTokenAsync(hostname, accessToken, cancel);
                    if (status is HttpStatusCode.Unauthorized)
                    {
                        // Signed out, or the token has gone: nothing to listen for until someone signs in.
                        return;
                    }
                    if (status is HttpStatusCode.NotFound)
                    {
                        unavailable = true;
                        MainThread.Post(engine, null, () => PushUnavailable?.Invoke(this, EventArgs.Empty));
                        return;
                    }
                    pushToken = issued;
                    if (pushToken is not null)
                    {
                        var delivered = pushToken;
                        MainThread.Post(engine, null, () => DeliverToken(delivered, cancel));
                    }
                }
                if (pushToken is not null)
                {
                    var outcome = await StreamAsync(hostname, pushToken, cancel, () => retry = FirstRetry);
                    if (outcome is HttpStatusCode.Unauthorized)
                    {
                        pushToken = null;
                    }
                }
            }
            catch (Exception) when (!cancel.IsCancellationRequested)
            {
                // Whatever broke the stream (the network, the server going away, a reply cut short), the loop
                // waits and tries again; it must never end while the player is signed in.
            }
            catch (Exception)
            {
                return;
            }
            connected = false;
            try
            {
                // A little jitter keeps a crowd of devices from coming back in the same instant.
                await Task.Delay(retry + TimeSpan.FromMilliseconds(Random.Shared.Next(0, 100)), cancel);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LongestRetry.Ticks));
        }
    }

    private void DeliverToken(string pushToken, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested)
        {
            return;
        }
        token = pushToken;
        foreach (var handler in tokenHandlers.ToArray())
        {
            handler(this, new TokenReceivedEventArgs(pushToken));
        }
    }

    private async Task<(HttpStatusCode Status, string? Token)> FetchTokenAsync(string hostname, string accessToken, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(30));
        using var request = new HttpRequestMessage(HttpMethod.Get, hostname + "push/token");
        request.Headers.Add("x-access-token", accessToken);
        request.Headers.Add("x-platform", RequestBuilder.Platform);
        using var reply = await http.SendAsync(request, timeout.Token);
        if (reply.StatusCode != HttpStatusCode.OK)
        {
            return (reply.StatusCode, null);
        }
        var body = GraphJson.ParseObject(await reply.Content.ReadAsStringAsync(timeout.Token));
        return (reply.StatusCode, body?.GetValueOrDefault("pushToken") is string t && t.Length > 0 ? t : null);
    }

    /// <summary>Holds one stream open until it ends; returns the refusal status when the server would not open it.</summary>
    private async Task<HttpStatusCode?> StreamAsync(string hostname, string pushToken, CancellationToken cancel, Action onOpen)
    {
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        silence.CancelAfter(TimeSpan.FromSeconds(30));
        using var request = new HttpRequestMessage(HttpMethod.Get, hostname + "push/stream");
        request.Headers.Add("x-push-token", pushToken);
        request.Headers.Add("Accept", "text/event-stream");
        var resumeFrom = LastEventId;
        if (resumeFrom >= 0)
        {
            request.Headers.Add("Last-Event-ID", resumeFrom.ToString(CultureInfo.InvariantCulture));
        }
        using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, silence.Token);
        if (reply.StatusCode != HttpStatusCode.OK)
        {
            return reply.StatusCode;
        }
        connected = true;
        Interlocked.Increment(ref connections);
        onOpen();
        await using var stream = await reply.Content.ReadAsStreamAsync(silence.Token);
        using var reader = new StreamReader(stream);
        string name = "message", data = "";
        long id = -1;
        while (true)
        {
            silence.CancelAfter(Silence);
            var line = await reader.ReadLineAsync(silence.Token);
            if (line is null)
            {
                return null;
            }
            if (line.Length > 0)
            {
                var colon = line.IndexOf(':');
                var field = colon < 0 ? line : line[..colon];
                var value = colon < 0 ? "" : line[(colon + 1)..].TrimStart(' ');
                switch (field)
                {
                    case "event":
                        name = value;
                        break;
                    case "data":
                        data = data.Length == 0 ? value : data + "\n" + value;
                        break;
                    case "id" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed):
                        id = parsed;
                        break;
                }
                continue;
            }
            Dispatch(name, id, data, cancel);
            (name, data, id) = ("message", "", -1);
        }
    }

    private void Dispatch(string name, long id, string data, CancellationToken cancel)
    {
        if (name == "ready")
        {
            // Where a device that has seen nothing yet starts; a resumed stream keeps its own place.
            if (id >= 0 && LastEventId < 0)
            {
                Interlocked.Exchange(ref lastEventId, id);
            }
            return;
        }
        if (name != "push" || id <= LastEventId)
        {
            return;
        }
        Interlocked.Exchange(ref lastEventId, id);
        var body = GraphJson.ParseObject(data);
        var message = new PushMessage(
            id,
            body?.GetValueOrDefault("kind") as string ?? "",
            body?.GetValueOrDefault("text") as string ?? "",
            body?.GetValueOrDefault("match_id") is long match ? (int)match : 0);
        MainThread.Post(engine, null, () =>
        {
            if (cancel.IsCancellationRequested)
            {
                return;
            }
            foreach (var handler in messageHandlers.ToArray())
            {
                handler(this, new PushMessageEventArgs(message));
            }
        });
    }

    public void Dispose()
    {
        running?.Cancel();
        http.Dispose();
    }
}
