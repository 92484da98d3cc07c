/*
 * Issues push tokens and streams a player's notices as server-sent events. Token hands a signed-in
 * caller a device token; Stream takes it in a header of its own, finds the player by it and then
 * loops: it writes the rows after the last id sent or, when there are none, waits for the hub's
 * signal or the heartbeat. PushStore holds the content, while PushHub only says when to look
 * again. The loop ends when the device goes away or the server stops.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Push;

namespace Kickvane.Server.Endpoints;

/// <summary>
/// Live push: a signed-in device asks for a push token, and with it holds open a stream of server-sent events
/// on which its player's notices arrive. A device that comes back after a break sends the number of the last
/// event it saw (Last-Event-ID) and gets everything after it.
/// </summary>
internal static class PushEndpoints
{
    public const string PushTokenHeader = "x-push-token";
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(15);

    public static void Map(WebApplication app)
    {
        Routes.SignedIn(app, "/push").MapGet("/token", Token);
        app.MapGet("/push/stream", Stream).WithMetadata(TokenRequirement.Push);
    }

    private static async Task<IResult> Token(HttpContext context, PushStore store) =>
        Http.Ok(new PushTokenReply { pushToken = await store.IssueDeviceTokenAsync(Caller.Id(context)) });

    private static async Task Stream(HttpContext context, PushStore store, PushHub hub, IHostApplicationLifetime lifetime)
    {
        var token = context.Request.Headers[PushTokenHeader].ToString();
        // An empty token or one over 512 characters is refused without asking the store.
        var userId = token.Length is 0 or > 512 ? null : await store.UserForDeviceTokenAsync(token);
        if (userId is not { } me)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await context.Response.WriteAsJsonAsync(new Wire.GenericResult(401, ["push.tokeninvalid"]), Wire.WireJson.Options);
            return;
        }

        // Digits only: a missing, malformed or overflowing header starts the stream at the
        // player's last id, so older notices are not replayed. A header of 41 resumes with
        // whatever follows 41.
        var after = long.TryParse(context.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var last)
            ? last
            : await store.LastIdAsync(me);
        var response = context.Response;
        response.ContentType = "text/event-stream; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        response.Headers["X-Accel-Buffering"] = "no";
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        var cancel = ending.Token;
        try
        {
            // Gives the device an id to resume from before any notice has come, and asks it to
            // wait one second before reconnecting.
            await WriteAsync(response, $"retry: 1000\nid: {after.ToString(CultureInfo.InvariantCulture)}\nevent: ready\ndata: {{}}\n\n", cancel);
            while (!cancel.IsCancellationRequested)
            {
                // Taken before the read, so a notice stored after the read can still complete the
                // signal waited on below; in the other order, one landing in between could go
                // unseen until the next heartbeat.
                var signal = hub.NextSignal(me);
                var rows = await store.AfterAsync(me, after);
                if (rows.Count > 0)
                {
                    var text = new StringBuilder();
                    foreach (var row in rows)
                    {
                        text.Append("id: ").Append(row.id.ToString(CultureInfo.InvariantCulture)).Append("\nevent: push\ndata: ")
                            .Append(JsonSerializer.Serialize(new PushEvent { id = row.id, kind = row.kind, text = row.text, match_id = row.match_id }, Wire.WireJson.Options))
                            .Append("\n\n");
                        // Relies on the rows coming in ascending id, since the last one becomes
                        // the point to read on from.
                        after = row.id;
                    }
                    await WriteAsync(response, text.ToString(), cancel);
                    continue;
                }
                var woke = await Task.WhenAny(signal, Task.Delay(Heartbeat, cancel));
                // Task.WhenAny does not throw when the delay is cancelled, so cancellation is
                // checked here before a ping is written. The ping is a comment line, which
                // event-stream clients ignore.
                if (woke != signal)
                {
                    cancel.ThrowIfCancellationRequested();
                    await WriteAsync(response, ": ping\n\n", cancel);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The device went away or the server is stopping; the device resumes from its last event.
        }
        catch (IOException)
        {
        }
    }

    private static async Task WriteAsync(HttpResponse response, string text, CancellationToken cancel)
    {
        await response.WriteAsync(text, cancel);
        await response.Body.FlushAsync(cancel);
    }

    private sealed class PushTokenReply
    {
        public long responseCode { get; set; } = 200;
        public string pushToken { get; set; } = "";
        public List<string> errors { get; set; } = [];
    }

    private sealed class PushEvent
    {
        public long id { get; set; }
        public string kind { get; set; } = "";
        public string text { get; set; } = "";
        public int match_id { get; set; }
    }
}
