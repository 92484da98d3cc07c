/*
 * Runs the account calls against the reference game server, so that replies depend on what earlier
 * calls did there. The class fixture shares one server between the tests, while each test has its
 * own client; accounts stay on the server, so tests register under fresh addresses. Registered
 * creates an account and signs it in, and later calls act for whichever account signed in last.
 * Several tests end in AssertNeverLogged, which looks for their tokens in the server's log and the
 * client's errors.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine.Textures;
using Kickvane.Tests.Net.Fixtures;

namespace Kickvane.Tests.Net;

/// <summary>The account calls' normal paths against the real game server on loopback.</summary>
public class AccountCallsOnTheReferenceServerTests : IClassFixture<ReferenceServer>, IDisposable
{
    private readonly ReferenceServer server;
    private readonly ClientHarness client;

    public AccountCallsOnTheReferenceServerTests(ReferenceServer server)
    {
        this.server = server;
        client = new ClientHarness(server.BaseUrl);
    }

    /// <summary>
    /// Only the client is disposed here; the server belongs to the fixture, and xUnit disposes it
    /// after the last test of the class.
    /// </summary>
    public void Dispose() => client.Dispose();

    /// <summary>
    /// The N format gives 32 hex digits without dashes, so NewEmail("bo") is "bo-", those digits
    /// and the domain. This keeps addresses from clashing on the shared server.
    /// </summary>
    private static string NewEmail(string who) => $"{who}-{Guid.NewGuid():N}@example.test";

    /// <summary>
    /// Register stores no player, so a Login has to follow before StoredPlayer can be read. Each
    /// use replaces the signed-in player, which makes the order of calls matter to the tests.
    /// </summary>
    private User Registered(string first, string last, string email, string password = "kick-off-42")
    {
        Assert.Equal(200, client.Resolve(User.Register(email, first, last, password, password)).responseCode);
        Assert.Equal(200, client.Resolve(User.Login(email, password)).responseCode);
        return client.StoredPlayer!;
    }

    private void AssertNeverLogged(string token)
    {
        // Every string contains the empty string, so an empty token would make the searches below
        // meaningless; it fails here first.
        Assert.False(string.IsNullOrEmpty(token));
        Assert.DoesNotContain(server.Log.Lines, line => line.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(client.Host.Errors, e => e.ToString().Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_guest_becomes_a_named_account_with_a_password_and_signs_in_again_with_it()
    {
        var guest = client.Resolve(User.DummyAccount());
        Assert.Equal(200, guest.responseCode);
        var me = client.StoredPlayer!;
        Assert.True(me.id >= 1);
        Assert.False(string.IsNullOrEmpty(me.token));
        Assert.False(me.hasPassword);
        // Kept for comparison: naming the account and giving it a password must not change its
        // token.
        var guestToken = me.token;
        var email = NewEmail("guest");

        Assert.Equal(200, client.Resolve(me.UpdateName("Gus", "Tovsky", email)).responseCode);
        Assert.Equal(200, client.Resolve(me.CreatePassword("first-pass-1", "first-pass-1")).responseCode);
        var named = client.StoredPlayer!;
        Assert.Equal(("Gus", "Tovsky", email, true, guestToken), (named.first_name, named.last_name, named.email, named.hasPassword, named.token));

        Assert.Equal(200, client.Resolve(named.UpdatePassword("first-pass-1", "second-pass-2", "second-pass-2")).responseCode);
        // The old password was replaced by the call before, so this change must be refused. The
        // login with second-pass-2 further down confirms that third-pass-3 never took effect.
        var wrongOld = client.Resolve(named.UpdatePassword("first-pass-1", "third-pass-3", "third-pass-3"));
        Assert.NotEqual(200, wrongOld.responseCode);
        Assert.NotEmpty(wrongOld.errors);

        var stale = client.Resolve(User.Login(email, "first-pass-1"));
        Assert.Equal(400, stale.responseCode);
        Assert.NotEmpty(stale.errors);
        Assert.Equal(200, client.Resolve(User.Login(email, "second-pass-2")).responseCode);
        var again = client.StoredPlayer!;
        // The id matches the guest's, so the later sign-in reached the same account and not a new
        // one.
        Assert.Equal((me.id, "Gus"), (again.id, again.first_name));
        AssertNeverLogged(guestToken);
        AssertNeverLogged(again.token);
    }

    [Fact]
    public void Signing_in_with_an_unknown_email_resolves_404_and_stores_nothing()
    {
        var result = client.Resolve(User.Login(NewEmail("nobody"), "whatever-1"));

        Assert.Equal(404, result.responseCode);
        Assert.NotEmpty(result.errors);
        Assert.Null(client.StoredPlayer);
    }

    [Fact]
    public void A_refused_registration_resolves_with_the_server_s_error_keys()
    {
        var email = NewEmail("twice");
        Registered("Tw", "Ice", email);

        var second = client.Resolve(User.Register(email, "Tw", "Ice", "kick-off-42", "kick-off-42"));

        Assert.Equal(400, second.responseCode);
        Assert.NotEmpty(second.errors);
    }

    [Fact]
    public void Friends_are_added_by_email_listed_and_removed()
    {
        var friendEmail = NewEmail("bo");
        var friend = Registered("Bo", "Lindqvist", friendEmail);
        // Alice registers after Bo, so she is the signed-in player for the calls below; swapping
        // the two would make Bo add himself.
        var me = Registered("Alice", "Ng", NewEmail("alice"));

        Assert.Equal(200, client.Resolve(me.AddFriend(friendEmail)).responseCode);
        var listed = client.Resolve(me.GetFriends());
        Assert.Equal(200, listed.responseCode);
        Assert.Equal(friend.id, Assert.Single(listed.friends).id);
        Assert.Equal("Bo", listed.friends[0].first_name);

        // Called on the friend's object, which supplies the id to remove, while the request is
        // made as the signed-in Alice.
        Assert.Equal(200, client.Resolve(listed.friends[0].RemoveFriend()).responseCode);
        Assert.Empty(client.Resolve(me.GetFriends()).friends);

        var unknown = client.Resolve(me.AddFriend(NewEmail("ghost")));
        Assert.NotEqual(200, unknown.responseCode);
        Assert.NotEmpty(unknown.errors);
        AssertNeverLogged(me.token);
        AssertNeverLogged(friend.token);
    }

    [Fact]
    public void Kits_and_push_token_are_accepted_and_the_kits_come_back_on_the_next_sign_in()
    {
        var email = NewEmail("kits");
        var me = Registered("Kit", "Man", email);

        Assert.Equal(200, client.Resolve(me.UpdateKit(KitColour.Red, KitColour.Blue)).responseCode);
        Assert.Equal(200, client.Resolve(me.UpdatePushToken("device-push-token-1")).responseCode);
        Assert.Equal(200, client.Resolve(User.ForgotPassword(email)).responseCode);

        // This login replaces the stored player with the server's record, so the kits checked next
        // come from the server and not from what UpdateKit saved locally. It also shows that
        // asking for a password reset leaves the old password working.
        Assert.Equal(200, client.Resolve(User.Login(email, "kick-off-42")).responseCode);
        var again = client.StoredPlayer!;
        Assert.Equal((KitColour.Red, KitColour.Blue), (again.home_kit_id, again.away_kit_id));
        Assert.DoesNotContain(server.Log.Lines, line => line.Contains("device-push-token-1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_is_uploaded_through_the_signed_address_and_downloads_as_a_dxt1_texture()
    {
        var me = Registered("Pic", "Ture", NewEmail("pic"));
        var jpeg = TextureCodec.EncodeJpeg(TextureCodec.DecodeRgba(FixtureFiles.CrestJpeg)!, 90);

        var upload = client.Resolve(me.UpdateProfileImage(jpeg));

        Assert.Equal(200, upload.responseCode);
        var stored = client.StoredPlayer!;
        Assert.StartsWith(server.BaseUrl, stored.profile_image);
        var picture = client.Resolve(stored.LoadProfileImage());
        Assert.Equal((96, 64, TextureFormat.Dxt1), (picture!.Width, picture.Height, picture.Format));
        // DXT1 packs each block of 4 by 4 pixels into 8 bytes, or 4 bits per pixel: 96 * 64 * 4 /
        // 8 = 3072 bytes, which leaves no room for smaller mipmap levels.
        Assert.Equal(96 * 64 * 4 / 8, picture.Data.Length);
        Assert.False(picture.IsPlaceholder);
        AssertNeverLogged(me.token);
    }

    [Fact]
    public void Facebook_sign_in_linking_and_friends_work_on_the_server_with_ids_beyond_32_bits()
    {
        // Friend ids run from 4294967297 to 5294967295, since the upper bound of NextInt64 is
        // exclusive. Adding 1000000000 for the player's own id keeps the two ranges apart and both
        // beyond 32 bits.
        var friendFacebookId = 4_294_967_296L + Random.Shared.NextInt64(1, 1_000_000_000);
        var myFacebookId = friendFacebookId + 1_000_000_000;
        var friendAccess = server.Facebook.Issue(friendFacebookId, "Fran", "Ends");

        Assert.Equal(200, client.Resolve(User.RegisterFacebook("Fran", "Ends", friendFacebookId, "", friendAccess)).responseCode);
        var friend = client.StoredPlayer!;
        Assert.Equal(("Fran", "Ends", false), (friend.first_name, friend.last_name, friend.hasPassword));
        // A second sign-in with the same Facebook id, here with empty names, must find the
        // existing account and not create another.
        Assert.Equal(200, client.Resolve(User.RegisterFacebook("", "", friendFacebookId, "", server.Facebook.Issue(friendFacebookId, "Fran", "Ends"))).responseCode);
        Assert.Equal(friend.id, client.StoredPlayer!.id);

        // The guest replaces Fran as the signed-in player, so the linking below applies to the
        // guest account.
        Assert.Equal(200, client.Resolve(User.DummyAccount()).responseCode);
        var guest = client.StoredPlayer!;
        var email = NewEmail("linked");
        var myAccess = server.Facebook.Issue(myFacebookId, "Lin", "Ked");
        Assert.Equal(200, client.Resolve(guest.UpdateFromFacebook("Lin", "Ked", myFacebookId, email, myAccess)).responseCode);
        var linked = client.StoredPlayer!;
        Assert.Equal((guest.id, guest.token, "Lin", "Ked", email), (linked.id, linked.token, linked.first_name, linked.last_name, linked.email));

        // The second id belongs to no account; it is skipped without failing the call, and only
        // Fran is listed.
        Assert.Equal(200, client.Resolve(linked.addFacebookFriends([friendFacebookId, myFacebookId + 1])).responseCode);
        Assert.Equal(friend.id, Assert.Single(client.Resolve(linked.GetFriends()).friends).id);

        // A bare id, without an access token the server can check, signs nobody in and leaves the stored player.
        var bare = client.Resolve(User.RegisterFacebook("Eve", "Il", friendFacebookId, ""));
        Assert.Equal(400, bare.responseCode);
        Assert.Equal(["facebook.tokenrequired"], bare.errors);
        Assert.Equal(linked.token, client.StoredPlayer!.token);

        Assert.Equal(200, client.Resolve(User.RegisterFacebook("", "", myFacebookId, "", server.Facebook.Issue(myFacebookId, "Lin", "Ked"))).responseCode);
        // The Facebook id now leads to the former guest account, and the empty names sent with it
        // have not overwritten "Lin".
        Assert.Equal((guest.id, "Lin"), (client.StoredPlayer!.id, client.StoredPlayer!.first_name));
        AssertNeverLogged(friendAccess);
        AssertNeverLogged(myAccess);
        AssertNeverLogged(linked.token);
    }

    [Fact]
    public void A_token_the_server_does_not_know_ends_the_signed_in_state()
    {
        // A setting unrelated to the account, used to show that ending the signed-in state does
        // not wipe the whole store.
        client.Host.Store.SetInt("Tutorial", 1);
        var me = client.SignIn(new User { id = 999999, first_name = "Old", token = "expired-or-forged-token" });

        // The promise is expected to stay unsettled, so it is watched; Resolve would wait for a
        // result that does not come.
        var outcome = client.Watch(me.GetFriends());
        client.StepUntil(() => client.Engine.ActiveScene.Name == RequestBuilder.SignInScene, ClientHarness.Budget, "the sign-in scene");
        // A few more steps after the scene change give a late settlement the chance to show up
        // before the check.
        client.Host.Step(5);

        Assert.False(outcome.Settled);
        Assert.Null(client.StoredPlayer);
        Assert.True(client.Host.Store.GetInt("Tutorial") == 1);
        AssertNeverLogged("expired-or-forged-token");
    }
}
