/*
 * Lets a test read a server-sent event stream one event at a time. OpenAsync sends the request and
 * wraps the response in a reader, whose constructor starts ReadAsync in the background. That loop
 * parses the lines into events and writes them to a channel. NextAsync, NextPushAsync and TryTake
 * take them from there in order, so an event taken by one call is gone for the next.
 */
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Kickvane.Server.Tests.Support;

/// <summary>One event of a push stream.</summary>
public sealed record StreamEvent(string Event, long Id, JsonNode? Data);

/// <summary>A device's open push stream: the events as they arrive, until it is disposed (which drops the connection).</summary>
public sealed class PushStreamReader : IAsyncDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Channel<StreamEvent> events = Channel.CreateUnbounded<StreamEvent>();
    private readonly CancellationTokenSource stop = new();
    private readonly HttpResponseMessage response;
    private readonly Task reading;

    private PushStreamReader(HttpResponseMessage response)
    {
        this.response = response;
        // Started last, since the loop reads the response field from another thread.
        reading = Task.Run(ReadAsync);
    }

    public int Status => (int)response.StatusCode;

    public static async Task<PushStreamReader> OpenAsync(string baseUrl, string pushToken, long? lastEventId = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + "push/stream");
        request.Headers.Add("x-push-token", pushToken);
        if (lastEventId is { } last)
        {
            request.Headers.Add("Last-Event-ID", last.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Returns once the headers are in; waiting for the whole body would hang on a stream that
        // stays open. The status is not checked, so a refused request also yields a reader and the
        // test looks at Status.
        var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        return new PushStreamReader(response);
    }

    /// <summary>The next event, waiting up to <paramref name="budget"/> (10 s by default).</summary>
    public async Task<StreamEvent> NextAsync(TimeSpan? budget = null)
    {
        // When the budget runs out the read throws OperationCanceledException; once the channel is
        // completed and empty it throws ChannelClosedException without waiting.
        using var timeout = new CancellationTokenSource(budget ?? TimeSpan.FromSeconds(10));
        return await events.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>The next event that is a push, skipping the opening "ready".</summary>
    public async Task<StreamEvent> NextPushAsync(TimeSpan? budget = null)
    {
        // The budget applies to each wait, so skipped events can stretch the total beyond it.
        while (true)
        {
            var e = await NextAsync(budget);
            if (e.Event == "push")
            {
                return e;
            }
        }
    }

    public bool TryTake(out StreamEvent? e) => events.Reader.TryRead(out e);

    private async Task ReadAsync()
    {
        try
        {
            using var stream = await response.Content.ReadAsStreamAsync(stop.Token);
            using var reader = new StreamReader(stream);
            string name = "message", data = "";
            long id = 0;
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                // A blank line ends an event: "event: push", "id: 7", "data: {}" and a blank line
                // give ("push", 7, {}). Without data nothing is written. The id is kept, so a
                // later event without its own carries 7 again.
                if (line.Length == 0)
                {
                    if (data.Length > 0)
                    {
                        events.Writer.TryWrite(new StreamEvent(name, id, JsonNode.Parse(data)));
                    }
                    (name, data) = ("message", "");
                }
                else if (line.StartsWith("event: ", StringComparison.Ordinal))
                {
                    name = line[7..];
                }
                else if (line.StartsWith("data: ", StringComparison.Ordinal))
                {
                    data += line[6..];
                }
                else if (line.StartsWith("id: ", StringComparison.Ordinal))
                {
                    id = long.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException or ObjectDisposedException or ArgumentException)
        {
        }
        events.Writer.TryComplete();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends a pending read; awaiting the loop last means it no longer runs
        // once disposal is over.
        stop.Cancel();
        response.Dispose();
        await reading;
    }
}
