/*
 * Drives the Facebook sign-in, linking and friend calls over HTTP against a running server.
 * FacebookFixture plugs in a test provider whose Issue method makes tokens for a chosen Facebook
 * id, so a test can hold a good token, a made-up one or one for somebody else. The tests sit in
 * abstract classes, and small sealed classes run them once on SQLite and once on Postgres.
 * WithoutFacebookTests uses the plain fixture to show what the same calls answer when no provider
 * is set.
 */
using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

public class FacebookFixture : ServerFixture
{
    public TestFacebookProvider Facebook { get; } = new();

    /// <summary>
    /// The server gets the very instance the tests call Issue on; with two instances, tokens issued
    /// by a test would mean nothing to the server.
    /// </summary>
    protected override void Configure(ServerOptions options) => options.FacebookProvider = Facebook;
}

/// <summary>
/// Changes only the database; the provider set in the base class's Configure stays in force.
/// </summary>
public sealed class PostgresFacebookFixture : FacebookFixture
{
    protected override TestDatabase CreateDatabase() => new PostgresTestDatabase();
}

public abstract class FacebookTests(FacebookFixture fixture)
{
    private readonly FacebookFixture server = fixture.Ready();

    /// <summary>
    /// Gives ids from 10,000,000,001 to 10,999,999,999, all beyond the 32-bit range, so an id
    /// squeezed into an int anywhere on the way would show. They are random because the tests of a
    /// class share one server and its database, where a fixed id would already be linked.
    /// </summary>
    private static long NewFacebookId() => 10_000_000_000L + Random.Shared.NextInt64(1, 1_000_000_000);

    [SkippableFact]
    public async Task Facebook_registration_with_a_verified_token_signs_in_the_same_account_each_time()
    {
        var fbId = NewFacebookId();
        var email = $"fb-{fbId}@example.com";
        var body = new { email, first_name = "Fay", last_name = "Book", facebook_id = fbId, facebook_access_token = server.Facebook.Issue(fbId) };
        var (status, reply) = await server.Anonymous().PostAsync("users/facebookRegister", body);
        Assert.Equal(200, status);
        Assert.NotEqual("", reply["token"]!.GetValue<string>());
        var id = reply["user"]!["id"]!.GetValue<int>();
        Assert.Equal(email, reply["user"]!["email"]!.GetValue<string>());
        Assert.False(reply["user"]!["hasPassword"]!.GetValue<bool>());

        // The same person comes back with a fresh Facebook token: the account id must stay the
        // same, while the session token must be a new one.
        var (again, againReply) = await server.Anonymous().PostAsync("users/facebookRegister", body with { facebook_access_token = server.Facebook.Issue(fbId) });
        Assert.Equal(200, again);
        Assert.Equal(id, againReply["user"]!["id"]!.GetValue<int>());
        Assert.NotEqual(reply["token"]!.GetValue<string>(), againReply["token"]!.GetValue<string>());
    }

    /// <summary>
    /// Holds the fault, the expected status and the error key. A missing token is answered 400 as
    /// an incomplete request, while a token that does not prove the claimed id is answered 403.
    /// </summary>
    public static TheoryData<string, int, string> ClaimsWithoutProof => new()
    {
        { "no-token", 400, "facebook.tokenrequired" },
        { "unknown-token", 403, "facebook.tokeninvalid" },
        { "token-of-another-id", 403, "facebook.tokeninvalid" },
    };

    [SkippableTheory]
    [MemberData(nameof(ClaimsWithoutProof))]
    public async Task A_bare_facebook_id_is_never_trusted(string fault, int expected, string key)
    {
        // The claimed id must belong to an existing account first, so that a refusal shows the
        // account being protected and not merely an unknown id.
        var victimId = NewFacebookId();
        var (created, _) = await server.Anonymous().PostAsync("users/facebookRegister",
            new { email = "", first_name = "Vic", last_name = "Tim", facebook_id = victimId, facebook_access_token = server.Facebook.Issue(victimId) });
        Assert.Equal(200, created);

        // The last arm serves "token-of-another-id": the token is genuine but was issued for a
        // different id, so the server has to compare the token's id with the one in the body.
        var token = fault switch
        {
            "no-token" => "",
            "unknown-token" => "made-up",
            _ => server.Facebook.Issue(NewFacebookId()),
        };
        var (status, reply) = await server.Anonymous().PostAsync("users/facebookRegister",
            new { email = "", first_name = "Eve", last_name = "Il", facebook_id = victimId, facebook_access_token = token });
        Assert.Equal(expected, status);
        Assert.Equal([key], reply.Errors());
        // The token field is still present in a refusal, but empty, so the caller gets no session
        // for the account.
        Assert.Equal("", reply["token"]!.GetValue<string>());

        // The same claim is made again by a signed-in guest, because linking is a second way to
        // reach somebody's Facebook id and needs the same proof.
        var guest = await server.GuestAsync();
        var (update, updateReply) = await guest.Api.PostAsync("users/updateFromFacebook",
            new { email = "", first_name = "Eve", last_name = "Il", facebook_id = victimId, facebook_access_token = token });
        Assert.Equal(expected, update);
        Assert.Equal([key], updateReply.Errors());
    }

    [SkippableFact]
    public async Task Update_from_facebook_links_the_signed_in_player_and_takes_his_names()
    {
        var guest = await server.GuestAsync();
        var fbId = NewFacebookId();
        var (status, reply) = await guest.Api.PostAsync("users/updateFromFacebook",
            new { email = $"linked-{fbId}@example.com", first_name = "Lin", last_name = "Ked", facebook_id = fbId, facebook_access_token = server.Facebook.Issue(fbId) });
        Assert.Equal(200, status);
        Assert.Equal(guest.Id, reply["user"]!["id"]!.GetValue<int>());
        Assert.Equal("Lin", reply["user"]!["first_name"]!.GetValue<string>());

        // Email and names are blank here, so the guest's account can be found by the Facebook id
        // alone, which proves that the link was stored.
        var (signIn, signInReply) = await server.Anonymous().PostAsync("users/facebookRegister",
            new { email = "", first_name = "", last_name = "", facebook_id = fbId, facebook_access_token = server.Facebook.Issue(fbId) });
        Assert.Equal(200, signIn);
        Assert.Equal(guest.Id, signInReply["user"]!["id"]!.GetValue<int>());

        // The second guest's token is valid for this id, so the refusal comes from the id being
        // linked to another account already, hence 400 and not 403.
        var other = await server.GuestAsync();
        var (taken, takenReply) = await other.Api.PostAsync("users/updateFromFacebook",
            new { email = "", first_name = "X", last_name = "Y", facebook_id = fbId, facebook_access_token = server.Facebook.Issue(fbId) });
        Assert.Equal(400, taken);
        Assert.Equal(["facebook.alreadylinked"], takenReply.Errors());
    }

    [SkippableFact]
    public async Task Facebook_friends_are_added_by_their_facebook_ids()
    {
        var fbId = NewFacebookId();
        var (_, friendReply) = await server.Anonymous().PostAsync("users/facebookRegister",
            new { email = "", first_name = "Fr", last_name = "End", facebook_id = fbId, facebook_access_token = server.Facebook.Issue(fbId) });
        var friendId = friendReply["user"]!["id"]!.GetValue<int>();

        var me = await server.GuestAsync();
        // The second id belongs to no account; it is passed over without failing the call, and
        // just the one known friend is added.
        var (status, _) = await me.Api.PostAsync("users/addFacebookFriends", new { facebook_ids = new[] { fbId, NewFacebookId() } });
        Assert.Equal(200, status);
        var friends = (await me.Api.GetAsync("users/friends")).Body["friends"]!.AsArray();
        Assert.Equal(friendId, Assert.Single(friends)!["id"]!.GetValue<int>());
    }
}

/// <summary>
/// Takes the plain ServerFixture, which the tests use without handing it a Facebook provider.
/// </summary>
public abstract class WithoutFacebookTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    [SkippableFact]
    public async Task Without_a_provider_both_facebook_sign_in_calls_are_refused()
    {
        var body = new { email = "x@example.com", first_name = "X", last_name = "Y", facebook_id = 123L, facebook_access_token = "anything" };
        var (register, registerReply) = await server.Anonymous().PostAsync("users/facebookRegister", body);
        Assert.Equal(403, register);
        Assert.Equal(["facebook.notconfigured"], registerReply.Errors());
        // Even a refusal carries the three usual fields in this order, so a client can read the
        // reply in the same way.
        Assert.Equal(["token", "user", "errors"], registerReply.Keys());

        var guest = await server.GuestAsync();
        var (update, updateReply) = await guest.Api.PostAsync("users/updateFromFacebook", body);
        Assert.Equal(403, update);
        Assert.Equal(["facebook.notconfigured"], updateReply.Errors());
    }
}

/// <summary>
/// The abstract base holds the tests and this class gives them a fixture; xUnit creates one fixture
/// per test class and shares it among that class's tests.
/// </summary>
public sealed class FacebookTestsOnSqlite(FacebookFixture fixture) : FacebookTests(fixture), IClassFixture<FacebookFixture>;

[RequiresPostgres]
public sealed class FacebookTestsOnPostgres(PostgresFacebookFixture fixture) : FacebookTests(fixture), IClassFixture<PostgresFacebookFixture>;

public sealed class WithoutFacebookTestsOnSqlite(ServerFixture fixture) : WithoutFacebookTests(fixture), IClassFixture<ServerFixture>;

[RequiresPostgres]
public sealed class WithoutFacebookTestsOnPostgres(PostgresServerFixture fixture) : WithoutFacebookTests(fixture), IClassFixture<PostgresServerFixture>;
