/*
 * Checks the component that carries the game's HTTP calls: which headers it sends, how each status
 * settles its promise, and what becomes of a call when the scene changes. Most tests create a
 * builder on a new carrier object, start an exchange with the scripted server and step frames
 * until the promise settles, then inspect the recorded request. Where a promise is meant to stay
 * pending, the test watches it and steps the frames itself, because waiting for it to settle would
 * use up the time budget and fail. Texture downloads follow rules of their own, with no headers
 * and a placeholder in place of a rejection.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Net;
using Kickvane.Engine.Textures;
using Kickvane.Tests.Net.Fixtures;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Net;

public class RequestBuilderTests : IDisposable
{
    private const string Token = "tok-alice-5f2c";
    private readonly ScriptedHttpServer server = new();
    private readonly ClientHarness client;

    public RequestBuilderTests()
    {
        client = new ClientHarness(server.BaseUrl);
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    private static User Alice() => new() { id = 7, first_name = "Alice", last_name = "Ng", token = Token };

    private static byte[] Json(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Each row holds the expected verb, the call to start and the body the server should see,
    /// where null means that none was given. POST and PUT appear both with and without a body
    /// because the headers must be the same in either case.
    /// </summary>
    public static TheoryData<string, Func<RequestBuilder, string, Promise<RequestResponse>>, string?> Exchanges => new()
    {
        { "GET", (b, url) => b.Get(url), null },
        { "POST", (b, url) => b.Post(url, Json("{\"a\":1}")), "{\"a\":1}" },
        { "POST", (b, url) => b.Post(url, null), null },
        { "PUT", (b, url) => b.Put(url, Json("{\"b\":2}")), "{\"b\":2}" },
        { "PUT", (b, url) => b.Put(url, null), null },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void A_stored_player_s_token_and_the_platform_go_with_every_server_exchange(
        string verb, Func<RequestBuilder, string, Promise<RequestResponse>> start, string? body)
    {
        client.SignIn(Alice());

        client.Resolve(start(RequestBuilder.OnNewCarrier("Probe"), server.BaseUrl + "users/x"));

        var seen = server.SingleRequest;
        Assert.Equal(verb, seen.Verb);
        Assert.Equal(Token, seen.Header("x-access-token"));
        Assert.Equal("Android", seen.Header("x-platform"));
        // The JSON content type depends on the verb and not on the body, so a POST or PUT with a
        // null body still declares it.
        Assert.Equal(verb == "GET" ? null : "application/json", seen.Header("Content-Type"));
        Assert.Equal(body ?? "", seen.BodyText);
    }

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void Without_a_stored_player_no_token_header_is_sent(
        string verb, Func<RequestBuilder, string, Promise<RequestResponse>> start, string? _)
    {
        client.Resolve(start(RequestBuilder.OnNewCarrier("Probe"), server.BaseUrl + "users/x"));

        var seen = server.SingleRequest;
        Assert.Equal(verb, seen.Verb);
        Assert.False(seen.HasHeader("x-access-token"));
        Assert.Equal("Android", seen.Header("x-platform"));
    }

    [Fact]
    public void A_stored_player_with_an_empty_token_sends_no_token_header()
    {
        client.SignIn(new User { id = 3, token = "" });

        client.Resolve(RequestBuilder.OnNewCarrier("Probe").Get(server.BaseUrl + "users/friends"));

        Assert.False(server.SingleRequest.HasHeader("x-access-token"));
    }

    /// <summary>
    /// This overload leaves both choices to the caller. Alice is signed in for each row, so a
    /// missing token is due to useToken being false and not to an empty store. A null content type
    /// sends no such header at all.
    /// </summary>
    [Theory]
    [InlineData(true, "image/jpeg", true)]
    [InlineData(false, "image/jpeg", false)]
    [InlineData(false, null, false)]
    public void The_put_with_its_own_content_type_sends_the_token_only_when_asked(
        bool useToken, string? contentType, bool tokenSent)
    {
        client.SignIn(Alice());
        var picture = FixtureFiles.CrestJpeg;

        client.Resolve(RequestBuilder.OnNewCarrier("Probe").Put(server.BaseUrl + "upload/k?sig=1", picture, contentType, useToken));

        var seen = server.SingleRequest;
        Assert.Equal("PUT", seen.Verb);
        Assert.Equal(tokenSent, seen.HasHeader("x-access-token"));
        Assert.Equal(contentType, seen.Header("Content-Type"));
        Assert.Equal(picture, seen.Body);
    }

    /// <summary>
    /// The token is read once, when the builder is created, and not when the request starts. The
    /// early builder was made before the sign-in and sends no token although its call runs
    /// afterwards, so a builder kept across a sign-in or sign-out would go on using what it read
    /// first.
    /// </summary>
    [Fact]
    public void The_token_is_the_one_stored_when_the_component_was_made()
    {
        var early = RequestBuilder.OnNewCarrier("Early");
        client.SignIn(Alice());
        var late = RequestBuilder.OnNewCarrier("Late");

        client.Resolve(early.Get(server.BaseUrl + "early"));
        client.Resolve(late.Get(server.BaseUrl + "late"));

        Assert.False(server.Requests.Single(r => r.Path == "early").HasHeader("x-access-token"));
        Assert.Equal(Token, server.Requests.Single(r => r.Path == "late").Header("x-access-token"));
    }

    /// <summary>
    /// Nothing removes the carrier when its exchange ends; it belongs to the active scene and can
    /// still be found there by name.
    /// </summary>
    [Fact]
    public void The_carrier_is_a_named_object_of_the_current_scene_that_stays_after_the_exchange()
    {
        var builder = RequestBuilder.OnNewCarrier("HomeInfoRequest");

        client.Resolve(builder.Get(server.BaseUrl + "matches/home"));

        var carrier = client.Engine.Find<GameObject>("HomeInfoRequest");
        Assert.Same(builder.GameObject, carrier);
        Assert.Same(client.Engine.ActiveScene, carrier!.Scene);
        Assert.False(carrier.IsDestroyed);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(400)]
    [InlineData(403)]
    [InlineData(404)]
    [InlineData(500)]
    public void Result_statuses_resolve_with_status_and_text(int status)
    {
        server.Always(status, "{\"errors\":[\"match.notfound\"]}");

        var response = client.Resolve(RequestBuilder.OnNewCarrier("Probe").Get(server.BaseUrl + "matches/1"));

        Assert.Equal(status, response.responseCode);
        Assert.Equal("{\"errors\":[\"match.notfound\"]}", response.responseText);
    }

    /// <summary>
    /// Success codes such as 201 and 204 are rejected too, since just the listed result statuses
    /// and 401 have handling of their own. For the 302, the Location header gives the client
    /// somewhere to go, and the single recorded request shows that it does not follow the redirect.
    /// </summary>
    [Theory]
    [InlineData(201)]
    [InlineData(204)]
    [InlineData(302)]
    [InlineData(418)]
    [InlineData(502)]
    [InlineData(503)]
    public void Other_statuses_reject_with_unknown_status_code(int status)
    {
        server.Always(new ScriptedReply
        {
            Status = status,
            ExtraHeaders = new Dictionary<string, string> { ["Location"] = server.BaseUrl + "moved" },
        });

        var error = client.Reject(RequestBuilder.OnNewCarrier("Probe").Post(server.BaseUrl + "matches/quickMatch", null));

        Assert.Equal("Unknown status code : " + status, error.Message);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_network_failure_rejects_with_the_transport_s_text()
    {
        // The port is noted before the server is disposed, so the request goes to an address where
        // nothing listens any more.
        var port = server.Port;
        server.Dispose();

        var error = client.Reject(RequestBuilder.OnNewCarrier("Probe").Get($"http://127.0.0.1:{port}/matches/home"));

        Assert.StartsWith("Could not reach the server: ", error.Message);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_rejection_once_the_client_times_out()
    {
        server.Always(ScriptedReply.Hang());
        // This transport replaces the engine's own before the builder is made. Its 250
        // milliseconds appear in the message as 0.25 seconds and are far below the harness's
        // 20-second budget, so the transport gives up first.
        using var quick = new HttpTransport(TimeSpan.FromMilliseconds(250));
        client.Engine.Services.Set(quick);

        var error = client.Reject(RequestBuilder.OnNewCarrier("Probe").Get(server.BaseUrl + "matches/home"));

        Assert.Equal("The server did not answer within 0.25 seconds.", error.Message);
    }

    /// <summary>
    /// A 401 is handled for the caller: the stored player goes and the sign-in scene loads, while
    /// neither promise callback runs. Code that waits on such a promise must not count on being
    /// called back. The other stored setting, Tutorial, has to survive the sign-out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_401_signs_out_loads_the_sign_in_scene_and_leaves_the_promise_unsettled(bool signedIn)
    {
        client.Host.Store.SetInt("Tutorial", 1);
        if (signedIn)
        {
            client.SignIn(Alice());
        }
        server.Always(401, "{\"errors\":[\"auth.expired\"]}");

        var outcome = client.Watch(RequestBuilder.OnNewCarrier("Probe").Get(server.BaseUrl + "matches/home"));
        client.StepUntil(() => client.Engine.ActiveScene.Name == RequestBuilder.SignInScene,
            ClientHarness.Budget, "the sign-in scene");
        // Ten more frames give a late settlement or an engine error the chance to appear before
        // the checks.
        client.Host.Step(10);

        Assert.False(outcome.Settled);
        Assert.Null(client.StoredPlayer);
        // Null stands here for a key that does not exist. Without a signed-in player the sign-out
        // must not create the key, while with one the key remains and its text is replaced.
        Assert.Equal(signedIn ? "" : null, client.Host.Store.HasKey("User") ? client.StoredText : null);
        Assert.Equal(1, client.Host.Store.GetInt("Tutorial"));
        Assert.Empty(client.Host.Errors);
    }

    [Fact]
    public void Leaving_the_scene_while_a_call_waits_leaves_its_promise_unsettled()
    {
        server.Always(ScriptedReply.Hang());
        var outcome = client.Watch(RequestBuilder.OnNewCarrier("Probe").Get(server.BaseUrl + "matches/home"));
        // The request must have reached the server before the scene changes; otherwise the test
        // would cover a call that had not really started.
        client.StepUntil(() => server.Requests.Count == 1, ClientHarness.Budget, "the request to arrive");

        client.Host.Load("Matches");
        // Closing the server ends the hanging connection, so a result comes in for a carrier that
        // went away with its scene. The 30 frames let it arrive, and it must neither settle the
        // promise nor log an error.
        server.Dispose();
        client.Host.Step(30);

        Assert.False(outcome.Settled);
        Assert.Null(client.Engine.Find<GameObject>("Probe"));
        Assert.Empty(client.Host.Errors);
    }

    /// <summary>
    /// Each of the twelve calls has a builder and carrier of its own. The server echoes the path,
    /// so a reply delivered to the wrong promise would show up as a wrong number in the text.
    /// </summary>
    [Fact]
    public void Many_exchanges_may_be_in_flight_at_once()
    {
        server.Respond(r => ScriptedReply.Json(200, "{\"path\":\"" + r.Path + "\"}"));

        var outcomes = Enumerable.Range(0, 12)
            .Select(i => client.Watch(RequestBuilder.OnNewCarrier("Probe" + i).Get(server.BaseUrl + "n/" + i)))
            .ToList();
        client.StepUntil(() => outcomes.All(o => o.Settled), ClientHarness.Budget, "every exchange");

        for (var i = 0; i < outcomes.Count; i++)
        {
            Assert.Equal("{\"path\":\"n/" + i + "\"}", outcomes[i].Value.responseText);
        }
    }

    [Fact]
    public void A_real_jpeg_downloads_into_a_dxt1_texture_an_eighth_of_its_rgba_size_without_headers()
    {
        client.SignIn(Alice());
        server.Always(ScriptedReply.Bytes(200, FixtureFiles.CrestJpeg, "image/jpeg"));

        var texture = client.Resolve(RequestBuilder.OnNewCarrier("LoadProfileImageRequest").DownloadTexture(server.BaseUrl + "pictures/7.jpg"));

        Assert.Equal((96, 64, TextureFormat.Dxt1), (texture.Width, texture.Height, texture.Format));
        // Four bytes a pixel would make 96 * 64 * 4 = 24576 bytes; Dxt1 takes an eighth of that,
        // 3072. The exact length also leaves no room for further mipmap levels.
        Assert.Equal(96 * 64 * 4 / 8, texture.Data.Length);
        Assert.Equal(1, texture.MipmapCount);
        var seen = server.SingleRequest;
        Assert.Equal("GET", seen.Verb);
        // Alice is signed in, so the missing token shows that a picture request leaves it out on
        // purpose and not for want of one.
        Assert.False(seen.HasHeader("x-access-token"));
        Assert.False(seen.HasHeader("x-platform"));
        Assert.False(seen.HasHeader("Content-Type"));
    }

    /// <summary>
    /// Two rows fail by status and two by content, one with text that is no picture and one with a
    /// JPEG cut off after its first 100 bytes. The rows with a 200 need the decoder to notice the
    /// problem.
    /// </summary>
    public static TheoryData<string, ScriptedReply> FailedDownloads => new()
    {
        { "missing picture", ScriptedReply.Text(404, "<html>not found</html>") },
        { "not a picture", ScriptedReply.Text(200, "<html>hello</html>") },
        { "truncated jpeg", ScriptedReply.Bytes(200, FixtureFiles.CrestJpeg[..100], "image/jpeg") },
        { "server error", ScriptedReply.Text(502, "bad gateway") },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_download_resolves_with_the_placeholder(string _, ScriptedReply reply)
    {
        server.Always(reply);

        var texture = client.Resolve(RequestBuilder.OnNewCarrier("LoadProfileImageRequest").DownloadTexture(server.BaseUrl + "p.jpg"));

        // The shared placeholder instance itself is returned, so callers can recognise a failed
        // download by reference, and must not change or dispose what they were given as if it were
        // their own.
        Assert.Same(Texture.Placeholder, texture);
    }

    [Fact]
    public void A_download_from_nowhere_resolves_with_the_placeholder()
    {
        var port = server.Port;
        server.Dispose();

        var texture = client.Resolve(RequestBuilder.OnNewCarrier("LoadProfileImageRequest").DownloadTexture($"http://127.0.0.1:{port}/p.jpg"));

        Assert.Same(Texture.Placeholder, texture);
    }
}
