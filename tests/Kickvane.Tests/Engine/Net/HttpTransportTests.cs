/*
 * Runs the HTTP transport against a scripted server and checks what goes out, what comes back and
 * how failures are reported. A test scripts a reply if it needs one, sends a request, lets
 * `Finish` block until the exchange completes, then inspects the result or the request that the
 * server recorded. HTTP error statuses count as answers; a refused connection or a timeout counts
 * as a network failure with a text and status 0 or no usable reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kickvane.Engine.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.Net;

public class HttpTransportTests : IDisposable
{
    /// <summary>
    /// Shorter than the shared transport's 30 seconds, so a request stuck there fails the test here
    /// before the transport itself gives up.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so recorded
    /// requests and scripted replies do not leak between cases, and `Dispose` ends the server after
    /// each.
    /// </summary>
    private readonly ScriptedHttpServer server = new();

    public void Dispose() => server.Dispose();

    private static HttpExchangeResult Finish(HttpExchange exchange)
    {
        // Waiting must come first, because reading `Result` on an unfinished exchange throws.
        Assert.True(exchange.Completion.Wait(Budget), "the exchange did not finish within its budget");
        return exchange.Result;
    }

    [Fact]
    public void Verb_path_headers_and_body_reach_the_server_as_given()
    {
        var request = new HttpExchangeRequest("POST", server.BaseUrl + "users/login")
            .WithHeader("Content-Type", "application/json")
            .WithHeader("x-platform", "Android");
        // The "é" takes two bytes in UTF-8, so a body length counted in characters, or another
        // encoding on the way, would show up in the comparison.
        request.Body = Encoding.UTF8.GetBytes("{\"email\":\"é@x\"}");

        Finish(HttpTransport.Shared.Send(request));

        var seen = server.SingleRequest;
        Assert.Equal("POST", seen.Verb);
        Assert.Equal("users/login", seen.Path);
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("Android", seen.Header("x-platform"));
        Assert.Equal("{\"email\":\"é@x\"}", seen.BodyText);
    }

    /// <summary>
    /// The rows separate two headers: a content type appears just when named, while POST and PUT
    /// announce a length of 0 even without one. GET sends neither.
    /// </summary>
    [Theory]
    [InlineData("GET", false, null, null)]
    [InlineData("POST", true, "application/json", "0")]
    [InlineData("PUT", true, "application/json", "0")]
    [InlineData("PUT", false, null, "0")]
    public void A_bodiless_request_carries_a_content_type_only_when_one_is_named(
        string verb, bool nameContentType, string? expectedType, string? expectedLength)
    {
        var request = new HttpExchangeRequest(verb, server.BaseUrl + "x");
        if (nameContentType)
        {
            // The returned value is dropped, so the case relies on `WithHeader` changing the
            // request it is called on.
            request.WithHeader("Content-Type", "application/json");
        }

        Finish(HttpTransport.Shared.Send(request));

        var seen = server.SingleRequest;
        Assert.Equal(verb, seen.Verb);
        Assert.Equal(expectedType, seen.Header("Content-Type"));
        Assert.Equal(expectedLength, seen.Header("Content-Length"));
        Assert.Empty(seen.Body);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(201)]
    [InlineData(302)]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(502)]
    public void Every_status_comes_back_with_its_body(int status)
    {
        // The Location header goes out with all the statuses but matters for 302, where a client
        // that followed it would leave a second request on the server.
        server.Always(new ScriptedReply
        {
            Status = status,
            Body = Encoding.UTF8.GetBytes("{\"errors\":[\"k\"]}"),
            ExtraHeaders = new Dictionary<string, string> { ["Location"] = server.BaseUrl + "elsewhere" },
        });

        var result = Finish(HttpTransport.Shared.Send(new HttpExchangeRequest("GET", server.BaseUrl + "matches/home")));

        Assert.False(result.IsNetworkFailure);
        Assert.Equal(status, result.Status);
        Assert.Equal("{\"errors\":[\"k\"]}", result.Text);
        // A redirect is handed back, never followed.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_port_with_nobody_listening_is_a_network_failure_with_the_transport_text()
    {
        // Port 0 makes the system pick a free port. Starting and stopping the listener yields a
        // number that was just free, so a connection to it should be refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var result = Finish(HttpTransport.Shared.Send(new HttpExchangeRequest("GET", $"http://127.0.0.1:{port}/x")));

        Assert.True(result.IsNetworkFailure);
        Assert.Equal(0, result.Status);
        Assert.StartsWith("Could not reach the server: ", result.NetworkError);
        // The prefix alone is not enough: some detail from the underlying failure has to follow
        // it.
        Assert.True(result.NetworkError!.Length > "Could not reach the server: ".Length);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_timeout_failure()
    {
        server.Always(ScriptedReply.Hang());
        // A private transport keeps the wait short, and its 300 ms must appear in the message as
        // 0.3 seconds.
        using var transport = new HttpTransport(TimeSpan.FromMilliseconds(300));

        var result = Finish(transport.Send(new HttpExchangeRequest("GET", server.BaseUrl + "matches/home")));

        Assert.True(result.IsNetworkFailure);
        Assert.Equal("The server did not answer within 0.3 seconds.", result.NetworkError);
    }

    [Fact]
    public void The_shared_transport_gives_up_after_30_seconds()
    {
        Assert.Equal(TimeSpan.FromSeconds(30), HttpTransport.Shared.Timeout);
    }

    [Fact]
    public void Sending_returns_before_the_reply_arrives()
    {
        // With a server that hangs, no reply can slip in before the checks, so the unfinished
        // state is certain and not a matter of timing.
        server.Always(ScriptedReply.Hang());
        using var transport = new HttpTransport(TimeSpan.FromSeconds(10));

        var exchange = transport.Send(new HttpExchangeRequest("GET", server.BaseUrl + "x"));

        Assert.False(exchange.IsDone);
        Assert.Throws<InvalidOperationException>(() => exchange.Result);
    }
}
