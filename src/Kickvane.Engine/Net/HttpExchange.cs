using System.Text;

namespace Kickvane.Engine.Net;

/// <summary>One HTTP request as the game hands it to the transport: verb, absolute URL, headers, raw body.</summary>
public sealed class HttpExchangeRequest
{
    public HttpExchangeRequest(string verb, string url)
    {
        Verb = verb;
        Url = url;
    }

    public string Verb { get; }

    public string Url { get; }

    /// <summary>Headers in the order they were set; "Content-Type" is among them when the request names one.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = new();

    /// <summary>The raw request body, or none.</summary>
    public byte[]? Body { get; set; }

    public HttpExchangeRequest WithHeader(string name, string value)
    {
        Headers.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }
}

/// <summary>
/// What one finished HTTP exchange produced: the status (0 when no reply arrived), the reply body, and the
/// transport's own error text when the exchange failed before a status was received.
/// </summary>
public sealed class HttpExchangeResult
{
    private HttpExchangeResult(long status, byte[] body, string? networkError)
    {
        Status = status;
        Body = body;
        NetworkError = networkError;
    }

    public long Status { get; }

    public byte[] Body { get; }

    /// <summary>Set only when no reply arrived (no connection, name lookup failed, timed out).</summary>
    public string? NetworkError { get; }

    public bool IsNetworkFailure => NetworkError is not null;

    /// <summary>The reply body decoded as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Body);

    public static HttpExchangeResult Replied(long status, byte[] body) => new(status, body, null);

    public static HttpExchangeResult Failed(string networkError) => new(0, Array.Empty<byte>(), networkError);
}

/// <summary>
/// An exchange in flight. A frame-stepped routine polls <see cref="IsDone"/> once a frame and then reads
/// <see cref="Result"/>; nothing here runs game code, so the game's state is only touched from the routine.
/// </summary>
public sealed class HttpExchange
{
    private readonly Task<HttpExchangeResult> task;

    internal HttpExchange(HttpExchangeRequest request, Task<HttpExchangeResult> task)
    {
        Request = request;
        this.task = task;
    }

    public HttpExchangeRequest Request { get; }

    public bool IsDone => task.IsCompleted;

    /// <summary>The outcome; only valid once <see cref="IsDone"/> is true.</summary>
    public HttpExchangeResult Result
    {
        get
        {
            if (!task.IsCompleted)
            {
                throw new InvalidOperationException("The exchange has not finished yet.");
            }
            return task.Result;
        }
    }

    /// <summary>The underlying task, for code off the main thread (tests, tools) that may await it.</summary>
    public Task<HttpExchangeResult> Completion => task;
}
