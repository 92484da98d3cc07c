using System.Text.RegularExpressions;
using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The shape every server call shares: its own promise, a carrier with a new request component, the exchange,
/// and a reply handler that settles the promise. A handler that throws (an unreadable body, a reply without
/// what the call needs) rejects the call's promise with that error; nothing is left unhandled.
/// </summary>
internal static class ServerCall
{
    public static Promise<TResult> Get<TResult>(string carrier, string url, Func<RequestResponse, TResult> onReply) =>
        Run(carrier, builder => builder.Get(url), onReply);

    public static Promise<TResult> Post<TResult>(string carrier, string url, object? body, Func<RequestResponse, TResult> onReply) =>
        Run(carrier, builder => builder.Post(url, Utf8(body)), onReply);

    public static Promise<TResult> Put<TResult>(string carrier, string url, object? body, Func<RequestResponse, TResult> onReply) =>
        Run(carrier, builder => builder.Put(url, Utf8(body)), onReply);

    public static Promise<TResult> Run<TResult>(string carrier, Func<RequestBuilder, Promise<RequestResponse>> exchange,
        Func<RequestResponse, TResult> onReply)
    {
        var promise = new Promise<TResult>();
        var builder = RequestBuilder.OnNewCarrier(carrier);
        exchange(builder).Done(
            response =>
            {
                TResult result;
                try
                {
                    result = onReply(response);
                }
                catch (Exception e)
                {
                    promise.Reject(e);
                    return;
                }
                promise.Resolve(result);
            },
            promise.Reject);
        return promise;
    }

    /// <summary>The standard reply of a call that returns no data: the status and the reply's error keys.</summary>
    public static GenericResult Generic(RequestResponse response)
    {
        var reply = WireJson.Read<GenericResult>(response.responseText);
        return new GenericResult(response.responseCode, reply.errors);
    }

    private static byte[]? Utf8(object? body) => body is null ? null : WireJson.WriteUtf8(body);
}

/// <summary>
/// A reply with a status the call accepts that lacks what the call needs. The message quotes the reply, with
/// access tokens and signed upload addresses blanked out, since the message may be shown on screen.
/// </summary>
public sealed partial class UnexpectedResponseException(string responseText)
    : Exception("Response from server was not what was expected " + Redact(responseText))
{
    public const string Hidden = "[hidden]";

    /// <summary>The reply text with the values of its "token" and "signedRequest" keys replaced.</summary>
    public static string Redact(string responseText) =>
        SecretValue().Replace(responseText, m => $"\"{m.Groups["key"].Value}\"{m.Groups["sep"].Value}\"{Hidden}\"");

    [GeneratedRegex("\"(?<key>token|signedRequest|x-access-token)\"(?<sep>\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant)]
    private static partial Regex SecretValue();
}
