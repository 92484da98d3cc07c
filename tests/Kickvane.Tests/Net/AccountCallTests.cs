/*
 * Runs the account calls of User against a scripted HTTP server and checks, per call, the request
 * sent, the result or rejection returned, and what the client then holds in its store. A test
 * scripts the reply first, then hands the call's promise to the client harness, where Resolve,
 * Reject or Watch yields the outcome. Tests that need an account call SignedIn before the call
 * under test, so the store can be compared before and after. xUnit builds a new instance of the
 * class for each case, so neither requests nor stored players carry over between cases.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Textures;
using Kickvane.Tests.Net.Fixtures;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Net;

/// <summary>The account calls' reply handling, against replies scripted to be exactly what each case needs.</summary>
public class AccountCallTests : IDisposable
{
    private const string Token = "tok-9d1e-alice";
    /// <summary>
    /// The token inside the account is empty, so a stored token can only have come from the outer
    /// "token" field of a reply or from the player already signed in. Home kit 3 reads as Orange,
    /// whereas SignedIn uses Green, which tells the two records apart.
    /// </summary>
    private const string AccountJson =
        "{\"id\":7,\"first_name\":\"Alice\",\"last_name\":\"Ng\",\"email\":\"alice@example.org\",\"token\":\"\",\"profile_image\":\"\"," +
        "\"pushToken\":\"\",\"hasPassword\":true,\"xp\":450,\"home_kit_id\":3,\"away_kit_id\":5}";

    /// <summary>
    /// Field initialisers run before the constructor body, so the server's address is ready when
    /// the harness is built from it.
    /// </summary>
    private readonly ScriptedHttpServer server = new();
    private readonly ClientHarness client;

    public AccountCallTests()
    {
        client = new ClientHarness(server.BaseUrl);
    }

    public void Dispose()
    {
        // The client goes first, so it is shut down before the server it talks to.
        client.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Puts an account in the store and returns the object the calls are made on. Some tests check
    /// both, since a refused call must change neither.
    /// </summary>
    private User SignedIn() => client.SignIn(new User
    {
        id = 7,
        first_name = "Alice",
        last_name = "Ng",
        email = "alice@example.org",
        token = Token,
        xp = 450,
        home_kit_id = KitColour.Green,
        away_kit_id = KitColour.Blue,
    });

    /// <summary>
    /// Each row holds a label, the call, and the expected verb, path and body, with null for a
    /// request that has no body. The calls are wrapped in a Func so that they start inside the
    /// test, once the constructor has set up server and client, and not while xUnit collects the
    /// rows. The Facebook id 10000000000123 does not fit in 32 bits, so the row also shows that it
    /// is written out in full.
    /// </summary>
    public static TheoryData<string, Func<Promise<GenericResult>>, string, string, string?> SignIns => new()
    {
        { "Login", () => User.Login("alice@example.org", "pa55"), "POST", "users/login",
            "{\"email\":\"alice@example.org\",\"password\":\"pa55\"}" },
        { "DummyAccount", User.DummyAccount, "GET", "users/newAccount", null },
        { "RegisterFacebook", () => User.RegisterFacebook("Alice", "Ng", 10000000000123L, "alice@example.org", "fb-session"),
            "POST", "users/facebookRegister",
            "{\"email\":\"alice@example.org\",\"first_name\":\"Alice\",\"last_name\":\"Ng\",\"facebook_id\":10000000000123,\"facebook_access_token\":\"fb-session\"}" },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void A_sign_in_stores_the_account_with_the_reply_s_token(
        string _, Func<Promise<GenericResult>> call, string verb, string path, string? body)
    {
        server.Always(200, "{\"token\":\"" + Token + "\",\"user\":" + AccountJson + ",\"errors\":[]}");

        var result = client.Resolve(call());

        Assert.Equal(200, result.responseCode);
        Assert.Empty(result.errors);
        var seen = server.SingleRequest;
        Assert.Equal((verb, path), (seen.Verb, seen.Path));
        Assert.Equal(body ?? "", seen.BodyText);
        Assert.Contains("\"token\":\"" + Token + "\"", client.StoredText);
        var stored = client.StoredPlayer!;
        // Orange is the 3 in AccountJson, and the token is the outer one, copied over the empty
        // token of the account.
        Assert.Equal((7, "Alice", Token, 450, KitColour.Orange), (stored.id, stored.first_name, stored.token, stored.xp, stored.home_kit_id));
    }

    /// <summary>
    /// All four are valid JSON and arrive with status 200, so neither the reader nor the status can
    /// turn them down; the check for a non-empty token and a user has to.
    /// </summary>
    public static TheoryData<string, string> UnusableSignInReplies => new()
    {
        { "empty token", "{\"token\":\"\",\"user\":" + AccountJson + "}" },
        { "no token", "{\"user\":" + AccountJson + "}" },
        { "no user", "{\"token\":\"" + Token + "\",\"errors\":[]}" },
        { "null user", "{\"token\":\"" + Token + "\",\"user\":null}" },
    };

    [Theory]
    [MemberData(nameof(UnusableSignInReplies))]
    public void A_200_sign_in_reply_without_token_or_user_rejects_and_stores_nothing(string _, string reply)
    {
        server.Always(200, reply);

        var error = client.Reject(User.Login("alice@example.org", "pa55"));

        Assert.IsType<UnexpectedResponseException>(error);
        Assert.StartsWith("Response from server was not what was expected {", error.Message);
        Assert.Equal("", client.StoredText);
    }

    [Fact]
    public void The_unexpected_reply_message_quotes_the_reply_without_its_token()
    {
        // The reply is rejected for its missing user but still carries a usable token, which is
        // when quoting it word for word would expose the token.
        server.Always(200, "{\"token\":\"" + Token + "\",\"user\":null}");

        var error = client.Reject(User.DummyAccount());

        Assert.Equal("Response from server was not what was expected {\"token\":\"[hidden]\",\"user\":null}", error.Message);
        // ToString also covers inner exceptions, so a token left in a wrapped error would be
        // caught too.
        Assert.DoesNotContain(Token, error.ToString());
    }

    /// <summary>
    /// A status other than 200 is a normal outcome here: the promise resolves, and callers have to
    /// look at responseCode to tell refusal from success.
    /// </summary>
    [Theory]
    [InlineData(400)]
    [InlineData(403)]
    [InlineData(404)]
    [InlineData(500)]
    public void A_refused_sign_in_resolves_with_its_status_and_errors_and_stores_nothing(int status)
    {
        server.Always(status, "{\"errors\":[\"login.unknown\",\"login.retry\"]}");

        var result = client.Resolve(User.Login("nobody@example.org", "x"));

        Assert.Equal(status, result.responseCode);
        Assert.Equal(["login.unknown", "login.retry"], result.errors);
        Assert.Equal("", client.StoredText);
    }

    [Fact]
    public void A_reply_that_is_not_json_rejects_with_the_reader_s_error()
    {
        // A network's login page can answer 200 with HTML. Parsing fails before the token and user
        // are looked at, hence WireFormatException and not UnexpectedResponseException.
        server.Always(ScriptedReply.Text(200, "<html><body>Welcome to the hotel wifi</body></html>"));

        var error = client.Reject(User.Login("alice@example.org", "pa55"));

        Assert.IsType<WireFormatException>(error);
        Assert.Equal("", client.StoredText);
    }

    [Theory]
    [InlineData("Register")]
    [InlineData("ForgotPassword")]
    public void Register_and_forgot_password_read_a_generic_result_and_store_nothing(string call)
    {
        // This reply would sign a player in if Login received it. The empty store below therefore
        // shows that these two calls ignore the token and user and read only the status and
        // errors.
        server.Always(200, "{\"token\":\"" + Token + "\",\"user\":" + AccountJson + ",\"errors\":[\"mail.sent\"]}");

        var result = client.Resolve(call == "Register"
            ? User.Register("a@example.org", "Al", "Ng", "p1", "p2")
            : User.ForgotPassword("a@example.org"));

        Assert.Equal(200, result.responseCode);
        Assert.Equal(["mail.sent"], result.errors);
        Assert.Equal("", client.StoredText);
        Assert.Equal(call == "Register"
                ? "{\"email\":\"a@example.org\",\"first_name\":\"Al\",\"last_name\":\"Ng\",\"password\":\"p1\",\"confirm_password\":\"p2\"}"
                : "{\"email\":\"a@example.org\"}",
            server.SingleRequest.BodyText);
        Assert.Equal(call == "Register" ? "users/register" : "users/resetPasswordRequest", server.SingleRequest.Path);
    }

    [Fact]
    public void UpdateFromFacebook_keeps_the_token_and_stores_the_server_s_record()
    {
        var me = SignedIn();
        // The outer token and the account's token are both empty, so the token found in the store
        // must have been carried over from the signed-in player. The replacement is case-sensitive
        // and includes the quotes, so it changes the first name and leaves the email alone.
        server.Always(200, "{\"token\":\"\",\"user\":" + AccountJson.Replace("\"Alice\"", "\"Alicia\"") + "}");

        var result = client.Resolve(me.UpdateFromFacebook("Alicia", "Ng", 55, "alice@example.org", "fb"));

        Assert.Equal(200, result.responseCode);
        var stored = client.StoredPlayer!;
        Assert.Equal(("Alicia", Token), (stored.first_name, stored.token));
        Assert.Equal("users/updateFromFacebook", server.SingleRequest.Path);
    }

    [Fact]
    public void UpdateFromFacebook_without_a_user_in_a_200_reply_rejects_and_keeps_the_stored_record()
    {
        var me = SignedIn();
        var before = client.StoredText;
        // The reply has a token but no user. Comparing the whole stored text afterwards shows that
        // this new token was not saved either.
        server.Always(200, "{\"token\":\"server-side-token-7\",\"errors\":[]}");

        var error = client.Reject(me.UpdateFromFacebook("Alicia", "Ng", 55, "alice@example.org"));

        Assert.StartsWith("Response from server was not what was expected ", error.Message);
        Assert.DoesNotContain("server-side-token-7", error.Message);
        Assert.Equal(before, client.StoredText);
    }

    [Fact]
    public void UpdateName_stores_the_new_names_only_on_200()
    {
        var me = SignedIn();
        // The first request gets the 400 and later ones the 200, so the two UpdateName calls below
        // must stay in this order, and Requests[1] is the accepted one.
        server.ThenOnce(ScriptedReply.Json(400, "{\"errors\":[\"name.invalid\"]}")).Always(200, "{}");

        var refused = client.Resolve(me.UpdateName("Al", "Nguyen", "al@example.org"));

        Assert.Equal(400, refused.responseCode);
        Assert.Equal(["name.invalid"], refused.errors);
        Assert.Equal(("Alice", "Ng", "alice@example.org"), Names(client.StoredPlayer!));
        // The object in memory must be unchanged as well: setting the names before the reply
        // arrives would leave it out of step with the server after a refusal.
        Assert.Equal(("Alice", "Ng", "alice@example.org"), Names(me));

        var accepted = client.Resolve(me.UpdateName("Al", "Nguyen", "al@example.org"));

        Assert.Equal(200, accepted.responseCode);
        Assert.Equal(("Al", "Nguyen", "al@example.org"), Names(client.StoredPlayer!));
        // The accepted reply is an empty object, so the names come from the call's arguments and
        // the token from the existing record.
        Assert.Equal(Token, client.StoredPlayer!.token);
        Assert.Equal("{\"first_name\":\"Al\",\"last_name\":\"Nguyen\",\"email\":\"al@example.org\"}", server.Requests[1].BodyText);
        Assert.Equal(("PUT", "users/updateAccount"), (server.Requests[1].Verb, server.Requests[1].Path));
    }

    private static (string, string, string) Names(User u) => (u.first_name, u.last_name, u.email);

    [Fact]
    public void CreatePassword_sends_an_empty_old_password_and_stores_hasPassword_on_200()
    {
        var me = SignedIn();
        me.hasPassword = false;
        // Saved as false first, so that a stored true can only be the work of the call.
        me.Save();

        // No reply is scripted here, so the test relies on the server's default answer.
        client.Resolve(me.CreatePassword("n3w", "n3w"));

        Assert.Equal(("PUT", "users/createPassword"), (server.SingleRequest.Verb, server.SingleRequest.Path));
        Assert.Equal("{\"old_password\":\"\",\"password\":\"n3w\",\"confirm_password\":\"n3w\"}", server.SingleRequest.BodyText);
        Assert.True(client.StoredPlayer!.hasPassword);
    }

    [Fact]
    public void UpdatePassword_sends_the_three_fields_in_order_and_changes_nothing_stored()
    {
        var me = SignedIn();
        var before = client.StoredText;

        client.Resolve(me.UpdatePassword("old", "new", "new"));

        Assert.Equal(("PUT", "users/updatePassword"), (server.SingleRequest.Verb, server.SingleRequest.Path));
        Assert.Equal("{\"old_password\":\"old\",\"password\":\"new\",\"confirm_password\":\"new\"}", server.SingleRequest.BodyText);
        // The whole stored text is compared, which would also reveal a password written to the
        // store.
        Assert.Equal(before, client.StoredText);
    }

    [Fact]
    public void UpdateKit_sends_the_colours_as_integers_and_stores_them_on_200()
    {
        var me = SignedIn();

        client.Resolve(me.UpdateKit(KitColour.Red, KitColour.Blue));

        // Red travels as 1 and Blue as 2: the body holds the numeric enum values, so renumbering
        // KitColour would change what the server receives.
        Assert.Equal("{\"home_kit_id\":1,\"away_kit_id\":2}", server.SingleRequest.BodyText);
        var stored = client.StoredPlayer!;
        Assert.Equal((KitColour.Red, KitColour.Blue), (stored.home_kit_id, stored.away_kit_id));
    }

    [Fact]
    public void UpdateKit_refused_leaves_the_kits_as_they_were()
    {
        var me = SignedIn();
        server.Always(403, "{\"errors\":[\"kit.locked\"]}");

        var result = client.Resolve(me.UpdateKit(KitColour.Red, KitColour.Blue));

        Assert.Equal(403, result.responseCode);
        // Blue is the away kit both before the call and in the request, so the home kit, Green
        // against the requested Red, is what shows that nothing was saved.
        Assert.Equal((KitColour.Green, KitColour.Blue), (client.StoredPlayer!.home_kit_id, client.StoredPlayer!.away_kit_id));
        Assert.Equal(KitColour.Green, me.home_kit_id);
    }

    /// <summary>
    /// RemoveFriend is called on the friend's own object, whose id ends up in the path, so its row
    /// ignores the signed-in player it is given. The id 4294967296 is 2 to the power of 32, one
    /// more than an unsigned 32-bit integer can hold.
    /// </summary>
    public static TheoryData<string, Func<User, Promise<GenericResult>>, string, string, string> PlainCalls => new()
    {
        { "AddFriend", u => u.AddFriend("bo@example.org"), "POST", "users/addFriend", "{\"email\":\"bo@example.org\"}" },
        { "RemoveFriend", _ => new User { id = 88 }.RemoveFriend(), "POST", "users/removeFriend/88", "" },
        { "UpdatePushToken", u => u.UpdatePushToken("push-xyz"), "PUT", "users/pushToken", "{\"pushToken\":\"push-xyz\"}" },
        { "addFacebookFriends", u => u.addFacebookFriends([1, 4294967296]), "POST", "users/addFacebookFriends",
            "{\"facebook_ids\":[1,4294967296]}" },
    };

    [Theory]
    [MemberData(nameof(PlainCalls))]
    public void Plain_calls_send_their_body_and_resolve_with_status_and_errors(
        string _, Func<User, Promise<GenericResult>> call, string verb, string path, string body)
    {
        var me = SignedIn();
        var before = client.StoredText;
        server.Always(404, "{\"errors\":[\"user.notfound\"]}");

        var result = client.Resolve(call(me));

        Assert.Equal((404L, "user.notfound"), (result.responseCode, Assert.Single(result.errors)));
        var seen = server.SingleRequest;
        Assert.Equal((verb, path, body), (seen.Verb, seen.Path, seen.BodyText));
        Assert.Equal("application/json", seen.Header("Content-Type"));
        // In the RemoveFriend row the object called on was given no token, so the header has to
        // come from the signed-in player.
        Assert.Equal(Token, seen.Header("x-access-token"));
        Assert.Equal(before, client.StoredText);
    }

    [Fact]
    public void GetFriends_resolves_with_the_friends_and_the_http_status()
    {
        var me = SignedIn();
        // The body claims status 500 while HTTP says 200; the result must report the HTTP status,
        // whatever the body contains.
        server.Always(200, "{\"responseCode\":500,\"friends\":[" + AccountJson + "],\"errors\":[]}");

        var reply = client.Resolve(me.GetFriends());

        Assert.Equal(200, reply.responseCode);
        Assert.Equal("Alice", Assert.Single(reply.friends).first_name);
        Assert.Equal(("GET", "users/friends"), (server.SingleRequest.Verb, server.SingleRequest.Path));
    }

    [Fact]
    public void The_profile_picture_upload_stores_the_new_address_then_puts_the_jpeg_without_the_token()
    {
        var me = SignedIn();
        // The signed address points back at the scripted server, so both the request for the
        // address and the upload itself are recorded in server.Requests.
        var signed = server.BaseUrl + "storage/pictures/7.jpg?expires=99&sig=abc";
        var readable = server.BaseUrl + "pictures/7.jpg";
        string? storedDuringUpload = null;
        server.Respond(r =>
        {
            // Paths under storage/ stand for the picture store and get a bare 200; any other
            // request is answered with the two addresses.
            if (r.Path.StartsWith("storage/", StringComparison.Ordinal))
            {
                return ScriptedReply.Json(200, "{}");
            }
            return ScriptedReply.Json(200, "{\"signedRequest\":\"" + signed + "\",\"url\":\"" + readable + "\"}");
        });
        var picture = TextureCodec.EncodeJpeg(TextureCodec.DecodeRgba(FixtureFiles.FlagPng)!, 85);

        // Watch is used in place of Resolve because the store has to be inspected while the upload
        // is still running.
        var outcome = client.Watch(me.UpdateProfileImage(picture));
        client.StepUntil(() =>
        {
            if (server.Requests.Count == 2)
            {
                // The second request is the upload. ??= keeps the first non-null value, so if the
                // address were saved only after the upload, the old value seen first would stick
                // and the check below would fail.
                storedDuringUpload ??= client.StoredPlayer?.profile_image;
            }
            return outcome.Settled;
        }, ClientHarness.Budget, "the upload");

        Assert.Equal(200, outcome.Value.responseCode);
        var (path, upload) = (server.Requests[0], server.Requests[1]);
        Assert.Equal(("GET", "users/imageUploadPath", Token), (path.Verb, path.Path, path.Header("x-access-token")));
        Assert.Equal(("PUT", "storage/pictures/7.jpg?expires=99&sig=abc"), (upload.Verb, upload.Path));
        // The signed address carries its own permission in the query, so the player's token must
        // not be sent along to it.
        Assert.False(upload.HasHeader("x-access-token"));
        Assert.Equal("image/jpeg", upload.Header("Content-Type"));
        Assert.Equal(picture, upload.Body);
        Assert.Equal(readable, storedDuringUpload);
        Assert.Equal(readable, client.StoredPlayer!.profile_image);
        // Two requests were made, yet just one object of this name may exist.
        Assert.Single(client.Engine.AllObjects(), o => o.Name == "UpdateProfileImageRequest");
    }

    [Theory]
    [InlineData(400)]
    [InlineData(500)]
    public void A_refused_upload_path_resolves_with_its_status_and_no_errors(int status)
    {
        var me = SignedIn();
        server.Always(status, "{\"errors\":[\"upload.denied\"]}");

        var result = client.Resolve(me.UpdateProfileImage([1, 2, 3]));

        Assert.Equal(status, result.responseCode);
        // The reply does contain an error key, but this call passes on only the status, so callers
        // cannot count on errors to explain a refused path.
        Assert.Empty(result.errors);
        Assert.Single(server.Requests);
        Assert.Equal("", client.StoredPlayer!.profile_image);
    }

    /// <summary>
    /// The first reply has an empty upload address and the second lacks the readable one. Both
    /// addresses are needed before anything is stored or sent.
    /// </summary>
    [Theory]
    [InlineData("{\"signedRequest\":\"\",\"url\":\"https://cdn.example/p.jpg\"}")]
    [InlineData("{\"signedRequest\":\"https://store.example/put?sig=s3cr3t\"}")]
    public void An_upload_path_reply_without_both_addresses_rejects_and_sends_no_picture(string reply)
    {
        var me = SignedIn();
        server.Always(200, reply);

        var error = client.Reject(me.UpdateProfileImage([1, 2, 3]));

        Assert.StartsWith("Response from server was not what was expected ", error.Message);
        // The signature in the upload address grants write access, so it is kept out of the
        // message just as a token is.
        Assert.DoesNotContain("s3cr3t", error.Message);
        Assert.Single(server.Requests);
        Assert.Equal("", client.StoredPlayer!.profile_image);
    }

    [Fact]
    public void A_failed_upload_resolves_with_the_upload_s_status_and_keeps_the_new_address()
    {
        var me = SignedIn();
        // The address request succeeds and everything else is refused with XML. That body is not
        // JSON, so the call can resolve only if it takes the upload's status without parsing the
        // text.
        server.Respond(r => r.Path == "users/imageUploadPath"
            ? ScriptedReply.Json(200, "{\"signedRequest\":\"" + server.BaseUrl + "put\",\"url\":\"https://cdn.example/7.jpg\"}")
            : ScriptedReply.Text(403, "<Error>expired</Error>", "application/xml"));

        var result = client.Resolve(me.UpdateProfileImage([1, 2, 3]));

        Assert.Equal(403, result.responseCode);
        // The address is stored before the upload starts and is not rolled back when the upload
        // fails.
        Assert.Equal("https://cdn.example/7.jpg", client.StoredPlayer!.profile_image);
    }

    [Fact]
    public void LoadProfileImage_without_a_picture_resolves_with_none_and_sends_nothing()
    {
        var picture = client.Resolve(new User { id = 3 }.LoadProfileImage());

        Assert.Null(picture);
        Assert.Empty(server.Requests);
        // With no address there is nothing to fetch, so the promise resolves with null and no
        // request object is created in the scene.
        Assert.Null(client.Engine.Find<GameObject>("LoadProfileImageRequest"));
    }

    [Fact]
    public void LoadProfileImage_downloads_the_picture_without_any_header()
    {
        // Signing in makes a token available, without which its absence from the request below
        // would prove nothing.
        SignedIn();
        server.Always(ScriptedReply.Bytes(200, FixtureFiles.CrestJpeg, "image/jpeg"));

        var picture = client.Resolve(new User { id = 3, profile_image = server.BaseUrl + "pictures/3.jpg" }.LoadProfileImage());

        Assert.Equal((96, 64, TextureFormat.Dxt1), (picture!.Width, picture.Height, picture.Format));
        Assert.Equal("pictures/3.jpg", server.SingleRequest.Path);
        Assert.False(server.SingleRequest.HasHeader("x-access-token"));
        Assert.NotNull(client.Engine.Find<GameObject>("LoadProfileImageRequest"));
    }
}
