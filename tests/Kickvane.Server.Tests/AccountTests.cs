/*
 * Drives the account calls of a running server over HTTP, and looks into its database and log
 * where a reply cannot show the result. The tests sit in an abstract class, and its two sealed
 * subclasses run them all against SQLite and PostgreSQL. The tests of one subclass share a server
 * and its data, so each test registers its own players under fresh addresses. A refusal is checked
 * by status and error key, and often by signing in again to see that the stored record is
 * unchanged.
 */
using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

/// <summary>
/// Being abstract, it is not run by xUnit itself; the tests run through the subclasses, which
/// choose the database by the fixture they pass in.
/// </summary>
public abstract class AccountTests(ServerFixture fixture)
{
    /// <summary>
    /// xUnit makes a new instance for each test, so Ready is called before every one, on the same
    /// shared fixture.
    /// </summary>
    private readonly ServerFixture server = fixture.Ready();

    /// <summary>
    /// The order counts, because the tests compare sequences: a field added, dropped or moved in
    /// the server's user record fails them. Friends' records must have this same shape.
    /// </summary>
    private static readonly string[] UserKeys =
        ["id", "first_name", "last_name", "email", "token", "profile_image", "pushToken", "hasPassword", "xp", "home_kit_id", "away_kit_id"];

    /// <summary>
    /// A random part keeps addresses from clashing in the shared database. The result is all lower
    /// case, so its upper-case form is a real test of case handling.
    /// </summary>
    private static string NewEmail() => $"p-{Guid.NewGuid():N}@example.com";

    [SkippableFact]
    public async Task Registered_player_signs_in_and_gets_a_token_and_his_full_record()
    {
        var email = NewEmail();
        var api = server.Anonymous();
        var (status, reply) = await api.PostAsync("users/register", new { email, first_name = "Bo", last_name = "Lindqvist", password = "12345678", confirm_password = "12345678" });
        Assert.Equal(200, status);
        Assert.Empty(reply.Errors());

        // Signing in with the address in capitals must find the account, and the record must still
        // show the address as it was registered.
        var (loginStatus, login) = await api.PostAsync("users/login", new { email = email.ToUpperInvariant(), password = "12345678" });
        Assert.Equal(200, loginStatus);
        Assert.Equal(["token", "user", "errors"], login.Keys());
        Assert.Equal(43, login["token"]!.GetValue<string>().Length);
        var user = login["user"]!;
        Assert.Equal(UserKeys, user.Keys());
        Assert.Equal("Bo", user["first_name"]!.GetValue<string>());
        Assert.Equal(email, user["email"]!.GetValue<string>());
        Assert.True(user["hasPassword"]!.GetValue<bool>());
        Assert.Equal(0, user["xp"]!.GetValue<int>());
        // New accounts start with kits 1 and 2; the kit tests further down rely on these values to
        // tell that nothing was saved.
        Assert.Equal(1, user["home_kit_id"]!.GetValue<int>());
        Assert.Equal(2, user["away_kit_id"]!.GetValue<int>());

        // A fresh client that has only the token from the reply shows that the token really opens
        // a signed-in call.
        var (friendsStatus, _) = await new Api(server.Server.BaseUrl, login["token"]!.GetValue<string>()).GetAsync("users/friends");
        Assert.Equal(200, friendsStatus);
    }

    /// <summary>
    /// The first six rows break one rule each and the last breaks all five, which fixes the order
    /// in which the keys are reported. A name of blanks counts as missing, and a password of 7
    /// characters is too short while 8 will do.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string[]> BadRegistrations => new()
    {
        { "not-an-email", "Al", "Ng", "12345678", "12345678", ["register.emailinvalid"] },
        { "", "Al", "Ng", "12345678", "12345678", ["register.emailinvalid"] },
        { "a@b.com", "", "Ng", "12345678", "12345678", ["register.firstnamerequired"] },
        { "a@b.com", "Al", "  ", "12345678", "12345678", ["register.lastnamerequired"] },
        { "a@b.com", "Al", "Ng", "12345678", "12345679", ["register.passwordsdonotmatch"] },
        { "a@b.com", "Al", "Ng", "1234567", "1234567", ["register.passwordtooshort"] },
        { "bad", "", "", "short", "other", ["register.emailinvalid", "register.firstnamerequired", "register.lastnamerequired", "register.passwordsdonotmatch", "register.passwordtooshort"] },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRegistrations))]
    public async Task Registration_refuses_each_fault_with_its_key_and_creates_nothing(string email, string first, string last, string password, string confirm, string[] keys)
    {
        var unique = email == "a@b.com" ? NewEmail() : email;
        var (status, reply) = await server.Anonymous().PostAsync("users/register", new { email = unique, first_name = first, last_name = last, password, confirm_password = confirm });
        Assert.Equal(400, status);
        Assert.Equal(keys, reply.Errors());
        // A 404 from sign-in means that no such account exists, whereas an existing one with
        // another password would give 400. Rows without an @ have no usable address to look up.
        if (unique.Contains('@'))
        {
            var (loginStatus, _) = await server.Anonymous().PostAsync("users/login", new { email = unique, password });
            Assert.Equal(404, loginStatus);
        }
    }

    [SkippableFact]
    public async Task An_email_address_can_have_only_one_account_whatever_its_case()
    {
        var first = await server.RegisteredAsync();
        // All the other fields are valid, so the address is the only possible ground for refusal.
        var (status, reply) = await server.Anonymous().PostAsync("users/register",
            new { email = first.Email.ToUpperInvariant(), first_name = "X", last_name = "Y", password = "12345678", confirm_password = "12345678" });
        Assert.Equal(400, status);
        Assert.Equal(["register.emailtaken"], reply.Errors());
    }

    /// <summary>
    /// The two statuses tell a missing account from a wrong password, which other tests here use to
    /// see whether an account was created.
    /// </summary>
    [SkippableFact]
    public async Task Sign_in_answers_404_for_an_unknown_address_and_400_for_a_wrong_password()
    {
        var player = await server.RegisteredAsync(password: "right-password");
        var (unknown, unknownReply) = await server.Anonymous().PostAsync("users/login", new { email = NewEmail(), password = "whatever1" });
        Assert.Equal(404, unknown);
        Assert.Equal(["login.usernotfound"], unknownReply.Errors());

        var (wrong, wrongReply) = await server.Anonymous().PostAsync("users/login", new { email = player.Email, password = "wrong-password" });
        Assert.Equal(400, wrong);
        Assert.Equal(["login.passwordincorrect"], wrongReply.Errors());
        // A refused sign-in still carries the token field, but as an empty string, so a client
        // must not take its presence for success.
        Assert.Equal("", wrongReply["token"]!.GetValue<string>());
    }

    /// <summary>
    /// Follows a guest through to a full account. The steps build on each other: the token from the
    /// first reply makes the later calls, and the final sign-in needs both the address and the
    /// password set on the way.
    /// </summary>
    [SkippableFact]
    public async Task Guest_account_is_made_without_input_and_can_later_get_names_email_and_a_password()
    {
        var (status, reply) = await server.Anonymous().GetAsync("users/newAccount");
        Assert.Equal(200, status);
        var user = reply["user"]!;
        Assert.False(user["hasPassword"]!.GetValue<bool>());
        Assert.Equal("Guest", user["first_name"]!.GetValue<string>());
        var guest = new Api(server.Server.BaseUrl, reply["token"]!.GetValue<string>());

        var email = NewEmail();
        Assert.Equal(200, (await guest.PutAsync("users/updateAccount", new { first_name = "Gus", last_name = "Tee", email })).Status);
        // Changing a password is refused while there is none, even with an empty old password; the
        // first one has to come from createPassword.
        var (noOld, noOldReply) = await guest.PutAsync("users/updatePassword", new { old_password = "", password = "new-password", confirm_password = "new-password" });
        Assert.Equal(400, noOld);
        Assert.Equal(["updatepassword.nopassword"], noOldReply.Errors());

        Assert.Equal(200, (await guest.PutAsync("users/createPassword", new { old_password = "", password = "new-password", confirm_password = "new-password" })).Status);
        // createPassword works only once. Otherwise a signed-in caller could replace a password
        // without knowing the old one.
        var (again, againReply) = await guest.PutAsync("users/createPassword", new { old_password = "", password = "other-password", confirm_password = "other-password" });
        Assert.Equal(400, again);
        Assert.Equal(["createpassword.alreadyset"], againReply.Errors());

        var (login, loginReply) = await server.Anonymous().PostAsync("users/login", new { email, password = "new-password" });
        Assert.Equal(200, login);
        Assert.Equal("Gus", loginReply["user"]!["first_name"]!.GetValue<string>());
        Assert.True(loginReply["user"]!["hasPassword"]!.GetValue<bool>());
    }

    /// <summary>
    /// The ids in the paths need not exist, since the token is checked before anything is looked
    /// up. A new signed-in endpoint needs a row here to be covered.
    /// </summary>
    public static TheoryData<string, string> SignedInEndpoints => new()
    {
        { "POST", "users/updateFromFacebook" }, { "POST", "users/addFacebookFriends" }, { "GET", "users/imageUploadPath" },
        { "PUT", "users/updateAccount" }, { "PUT", "users/updatePassword" }, { "PUT", "users/createPassword" },
        { "PUT", "users/pushToken" }, { "POST", "users/addFriend" }, { "POST", "users/removeFriend/1" }, { "GET", "users/friends" },
        { "PUT", "users/kit" }, { "POST", "matches/challengeUser/1" }, { "PUT", "matches/acceptChallenge/1" },
        { "PUT", "matches/refuseChallenge/1" }, { "PUT", "matches/cancel/1" }, { "PUT", "matches/poke/1" },
        { "POST", "matches/quickMatch" }, { "GET", "matches/home" }, { "GET", "matches/0" },
        { "POST", "match_states/attack/1" }, { "PUT", "match_states/defend/1" },
    };

    [SkippableTheory]
    [MemberData(nameof(SignedInEndpoints))]
    public async Task Signed_in_calls_answer_401_without_a_token_or_with_an_unknown_one(string verb, string path)
    {
        // A stranger's body is not even read: a malformed one gets the same 401.
        foreach (var api in new[] { server.Anonymous(), new Api(server.Server.BaseUrl, "not-a-token"), new Api(server.Server.BaseUrl, new string('A', 43)) })
        {
            // The second body is broken JSON. If the server parsed it before checking the token,
            // the answer would be 400 with error.badrequest instead of 401.
            foreach (var body in new[] { "{}", "{" })
            {
                var (status, reply) = await api.SendAsync(new HttpMethod(verb), path, body);
                Assert.Equal(401, status);
                Assert.Equal(["auth.tokeninvalid"], reply.Errors());
            }
        }
    }

    /// <summary>
    /// Reads the tables directly, because no reply would show how the values are stored.
    /// </summary>
    [SkippableFact]
    public async Task Passwords_and_tokens_are_stored_only_as_hashes()
    {
        var player = await server.RegisteredAsync(password: "plain-secret-42");
        await using var db = await server.OpenDatabaseAsync();
        var dump = new List<string>();
        foreach (var table in new[] { "users", "access_tokens" })
        {
            await using var cmd = db.CreateCommand();
            // A table name cannot be passed as a query parameter, so it is put into the text, from
            // the fixed list above. Selecting all columns brings later ones into the check as
            // well.
            cmd.CommandText = $"SELECT * FROM {table}";
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    // The invariant culture makes the text the same on every machine, and a
                    // database null becomes an empty string.
                    dump.Add(Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? "");
                }
            }
        }
        // The separator keeps neighbouring values from running together into text that no column
        // holds.
        var text = string.Join("|", dump);
        Assert.DoesNotContain("plain-secret-42", text);
        Assert.DoesNotContain(player.Token, text);
        // Shows that the dump does contain password hashes, so the two checks above cannot pass
        // merely because nothing was read.
        Assert.Contains("pbkdf2-sha512$1000$", text);
    }

    public static TheoryData<string, string, string, string[]> BadNameChanges => new()
    {
        { "", "Ng", "new@example.com", ["updateaccount.firstnamerequired"] },
        { "Al", "", "new@example.com", ["updateaccount.lastnamerequired"] },
        { "Al", "Ng", "nope", ["updateaccount.emailinvalid"] },
        { "Al", "Ng", "", ["updateaccount.emailinvalid"] },
        { new string('x', 51), "Ng", "new@example.com", ["updateaccount.firstnamerequired"] },
    };

    [SkippableTheory]
    [MemberData(nameof(BadNameChanges))]
    public async Task Account_update_refuses_bad_names_and_addresses_and_keeps_the_old_ones(string first, string last, string email, string[] keys)
    {
        var player = await server.RegisteredAsync(first: "Old", last: "Name");
        var (status, reply) = await player.Api.PutAsync("users/updateAccount", new { first_name = first, last_name = last, email });
        Assert.Equal(400, status);
        Assert.Equal(keys, reply.Errors());
        // Signing in with the old address works only if the update left it in place, so this call
        // is already part of the check.
        var me = await player.SignInAgainAsync();
        Assert.Equal("Old", me["first_name"]!.GetValue<string>());
        Assert.Equal(player.Email, me["email"]!.GetValue<string>());
    }

    /// <summary>
    /// Two players are needed: Bob's address serves as the taken one, and his record shows that
    /// Alice's update stayed with her.
    /// </summary>
    [SkippableFact]
    public async Task Account_update_changes_only_the_callers_record_and_not_to_a_taken_address()
    {
        var alice = await server.RegisteredAsync(first: "Alice");
        var bob = await server.RegisteredAsync(first: "Bob");
        var (taken, takenReply) = await alice.Api.PutAsync("users/updateAccount", new { first_name = "A", last_name = "B", email = bob.Email });
        Assert.Equal(400, taken);
        Assert.Equal(["updateaccount.emailtaken"], takenReply.Errors());

        var newEmail = NewEmail();
        Assert.Equal(200, (await alice.Api.PutAsync("users/updateAccount", new { first_name = "Alicia", last_name = "Ng", email = newEmail })).Status);
        // The new address is passed in because the player object still holds the one she
        // registered with.
        Assert.Equal("Alicia", (await alice.SignInAgainAsync(newEmail))["first_name"]!.GetValue<string>());
        Assert.Equal("Bob", (await bob.SignInAgainAsync())["first_name"]!.GetValue<string>());
    }

    /// <summary>
    /// The refused attempts come first. That the old password still works for the final change
    /// shows that none of them altered it.
    /// </summary>
    [SkippableFact]
    public async Task Password_change_needs_the_old_password_and_touches_no_other_account()
    {
        var alice = await server.RegisteredAsync(password: "alice-pass");
        var bob = await server.RegisteredAsync(password: "bob-passw");

        // Bob's valid password is offered as Alice's old one, so the server must compare with the
        // caller's own. This refusal is a 404, unlike the 400 for a mismatch or a short password.
        var (wrongOld, wrongReply) = await alice.Api.PutAsync("users/updatePassword", new { old_password = "bob-passw", password = "brand-new-1", confirm_password = "brand-new-1" });
        Assert.Equal(404, wrongOld);
        Assert.Equal(["updatepassword.oldpasswordincorrect"], wrongReply.Errors());

        var (mismatch, mismatchReply) = await alice.Api.PutAsync("users/updatePassword", new { old_password = "alice-pass", password = "brand-new-1", confirm_password = "brand-new-2" });
        Assert.Equal(400, mismatch);
        Assert.Equal(["updatepassword.passwordsdonotmatch"], mismatchReply.Errors());

        var (tooShort, shortReply) = await alice.Api.PutAsync("users/updatePassword", new { old_password = "alice-pass", password = "short", confirm_password = "short" });
        Assert.Equal(400, tooShort);
        Assert.Equal(["updatepassword.passwordtooshort"], shortReply.Errors());

        Assert.Equal(200, (await alice.Api.PutAsync("users/updatePassword", new { old_password = "alice-pass", password = "brand-new-1", confirm_password = "brand-new-1" })).Status);
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/login", new { email = alice.Email, password = "brand-new-1" })).Status);
        // Once changed, the old password is refused as wrong, while Bob's goes on working.
        Assert.Equal(400, (await server.Anonymous().PostAsync("users/login", new { email = alice.Email, password = "alice-pass" })).Status);
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/login", new { email = bob.Email, password = "bob-passw" })).Status);
    }

    /// <summary>
    /// Valid kits are 1 to 6, and each row has one bad value. The pair is refused as a whole: in
    /// the last row the away kit 1 is valid, yet the stored one stays 2.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 2)]
    [InlineData(1, 7)]
    [InlineData(-1, 1)]
    public async Task Kits_outside_the_six_colours_are_refused_and_the_old_kits_kept(int home, int away)
    {
        var player = await server.RegisteredAsync();
        var (status, reply) = await player.Api.PutAsync("users/kit", new { home_kit_id = home, away_kit_id = away });
        Assert.Equal(400, status);
        Assert.Equal(["kit.invalid"], reply.Errors());
        var me = await player.SignInAgainAsync();
        Assert.Equal(1, me["home_kit_id"]!.GetValue<int>());
        Assert.Equal(2, me["away_kit_id"]!.GetValue<int>());
    }

    [SkippableFact]
    public async Task Kits_are_saved_for_the_caller_only_and_may_be_the_same_colour()
    {
        var alice = await server.RegisteredAsync();
        var bob = await server.RegisteredAsync();
        // Kit 4 differs from both starting values, so finding it twice proves that both fields
        // were saved. Bob's untouched record must still show 1.
        Assert.Equal(200, (await alice.Api.PutAsync("users/kit", new { home_kit_id = 4, away_kit_id = 4 })).Status);
        var me = await alice.SignInAgainAsync();
        Assert.Equal(4, me["home_kit_id"]!.GetValue<int>());
        Assert.Equal(4, me["away_kit_id"]!.GetValue<int>());
        Assert.Equal(1, (await bob.SignInAgainAsync())["home_kit_id"]!.GetValue<int>());
    }

    [SkippableFact]
    public async Task Friends_are_added_by_email_both_ways_and_removed_both_ways()
    {
        var alice = await server.RegisteredAsync(first: "Alice");
        var bob = await server.RegisteredAsync(first: "Bob");
        // Only Alice makes a call, and with Bob's address in capitals; the friendship must still
        // appear on Bob's list as well.
        Assert.Equal(200, (await alice.Api.PostAsync("users/addFriend", new { email = bob.Email.ToUpperInvariant() })).Status);

        var (status, aliceFriends) = await alice.Api.GetAsync("users/friends");
        Assert.Equal(200, status);
        Assert.Equal(["responseCode", "friends", "errors"], aliceFriends.Keys());
        var friend = Assert.Single(aliceFriends["friends"]!.AsArray())!;
        Assert.Equal(bob.Id, friend["id"]!.GetValue<int>());
        Assert.Equal(alice.Id, Assert.Single((await bob.Api.GetAsync("users/friends")).Body["friends"]!.AsArray())!["id"]!.GetValue<int>());

        var (again, againReply) = await alice.Api.PostAsync("users/addFriend", new { email = bob.Email });
        Assert.Equal(400, again);
        Assert.Equal(["addfriend.alreadyfriends"], againReply.Errors());

        // Bob ends a friendship that Alice began: either side may remove it, and it goes from both
        // lists.
        Assert.Equal(200, (await bob.Api.PostAsync($"users/removeFriend/{alice.Id}")).Status);
        Assert.Empty((await alice.Api.GetAsync("users/friends")).Body["friends"]!.AsArray());
        // A second removal is an error, not a silent success, with a different key from the one
        // for a player who does not exist.
        var (gone, goneReply) = await bob.Api.PostAsync($"users/removeFriend/{alice.Id}");
        Assert.Equal(400, gone);
        Assert.Equal(["removefriend.notfriend"], goneReply.Errors());
    }

    [SkippableTheory]
    [InlineData("nobody-{0}@example.com", 404, "addfriend.usernotfound")]
    [InlineData("no email", 400, "addfriend.emailinvalid")]
    [InlineData("SELF", 400, "addfriend.self")]
    public async Task Adding_a_friend_refuses_unknown_bad_and_own_addresses(string email, int expectedStatus, string key)
    {
        var player = await server.RegisteredAsync();
        // Attribute arguments must be constants, so the real address is made here: SELF becomes
        // the player's own, {0} takes a random part that nobody has registered, and text without
        // {0} passes through unchanged.
        var address = email == "SELF" ? player.Email : string.Format(System.Globalization.CultureInfo.InvariantCulture, email, Guid.NewGuid().ToString("N"));
        var (status, reply) = await player.Api.PostAsync("users/addFriend", new { email = address });
        Assert.Equal(expectedStatus, status);
        Assert.Equal([key], reply.Errors());
        Assert.Empty((await player.Api.GetAsync("users/friends")).Body["friends"]!.AsArray());
    }

    /// <summary>
    /// The id is a string so that text that is not a number can be sent too. An unused number, a
    /// word and a negative number all get the same 400 and key.
    /// </summary>
    [SkippableTheory]
    [InlineData("999999")]
    [InlineData("abc")]
    [InlineData("-1")]
    public async Task Removing_an_unknown_player_is_refused(string id)
    {
        var player = await server.RegisteredAsync();
        var (status, reply) = await player.Api.PostAsync($"users/removeFriend/{id}");
        Assert.Equal(400, status);
        Assert.Equal(["user.notfound"], reply.Errors());
    }

    /// <summary>
    /// Looks at both replies that list friends, users/friends and matches/home, as each must leave
    /// the private values out.
    /// </summary>
    [SkippableFact]
    public async Task Friends_see_a_players_email_but_never_his_token_or_push_token()
    {
        var alice = await server.RegisteredAsync();
        var bob = await server.RegisteredAsync();
        Assert.Equal(200, (await bob.Api.PutAsync("users/pushToken", new { pushToken = "device-token-of-bob" })).Status);
        await alice.Api.PostAsync("users/addFriend", new { email = bob.Email });

        var seenByAlice = (await alice.Api.GetAsync("users/friends")).Body["friends"]![0]!;
        // The private fields are blanked, not dropped, so a friend's record has the same keys as
        // one's own.
        Assert.Equal(UserKeys, seenByAlice.Keys());
        Assert.Equal("", seenByAlice["token"]!.GetValue<string>());
        Assert.Equal("", seenByAlice["pushToken"]!.GetValue<string>());
        Assert.Equal(bob.Email, seenByAlice["email"]!.GetValue<string>());
        var friendAtHome = Assert.Single((await alice.Api.GetAsync("matches/home")).Body["friends"]!.AsArray())!;
        Assert.Equal(bob.Email, friendAtHome["email"]!.GetValue<string>());
        Assert.Equal("", friendAtHome["pushToken"]!.GetValue<string>());

        // Bob's own record does hold the push token, which shows that the blanks above come from
        // hiding it and not from a failed save.
        var own = await bob.SignInAgainAsync();
        Assert.Equal("device-token-of-bob", own["pushToken"]!.GetValue<string>());
    }

    [SkippableFact]
    public async Task A_push_token_moves_to_the_player_who_registered_it_last()
    {
        var alice = await server.RegisteredAsync();
        var bob = await server.RegisteredAsync();
        // The random part keeps other tests' players from owning the same device, which would blur
        // who loses the token.
        var device = "shared-device-" + Guid.NewGuid();
        await alice.Api.PutAsync("users/pushToken", new { pushToken = device });
        await bob.Api.PutAsync("users/pushToken", new { pushToken = device });
        // The order of the two calls matters: Bob registers last, so Alice's record is emptied.
        // One device then belongs to one player at a time.
        Assert.Equal("", (await alice.SignInAgainAsync())["pushToken"]!.GetValue<string>());
        Assert.Equal(device, (await bob.SignInAgainAsync())["pushToken"]!.GetValue<string>());
    }

    /// <summary>
    /// Covers cut-off JSON, plain text, an empty body, an array where an object is due, and values
    /// of the wrong type. Nothing is converted to fit: the string "1" is no kit number, and 1.5 is
    /// no id.
    /// </summary>
    public static TheoryData<string, string, string> BadBodies => new()
    {
        { "PUT", "users/kit", "{\"home_kit_id\": 1, " },
        { "PUT", "users/kit", "{\"home_kit_id\": \"1\", \"away_kit_id\": 2}" },
        { "PUT", "users/kit", "[1, 2]" },
        { "PUT", "users/kit", "" },
        { "PUT", "users/updateAccount", "{\"first_name\": 5, \"last_name\": \"x\", \"email\": \"a@b.cd\"}" },
        { "PUT", "users/updateAccount", "not json at all" },
        { "PUT", "users/pushToken", "{\"pushToken\": {\"nested\": true}}" },
        { "POST", "users/addFacebookFriends", "{\"facebook_ids\": [\"12\"]}" },
        { "POST", "users/addFacebookFriends", "{\"facebook_ids\": [1.5]}" },
        { "POST", "users/login", "[\"a@b.cd\"]" },
        { "POST", "users/register", "{\"email\": " },
        { "POST", "users/facebookRegister", "{\"facebook_id\": \"12\"}" },
        { "POST", "users/resetPasswordRequest", "" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadBodies))]
    public async Task Malformed_or_mistyped_bodies_get_400_and_change_nothing(string verb, string path, string body)
    {
        var player = await server.RegisteredAsync(first: "Kept");
        var (status, reply) = await player.Api.SendAsync(new HttpMethod(verb), path, body);
        Assert.Equal(400, status);
        Assert.Equal(["error.badrequest"], reply.Errors());
        // The fields read back are ones that the account, kit and push token calls would write,
        // still at the values they had after registration.
        var me = await player.SignInAgainAsync();
        Assert.Equal("Kept", me["first_name"]!.GetValue<string>());
        Assert.Equal(1, me["home_kit_id"]!.GetValue<int>());
        Assert.Equal("", me["pushToken"]!.GetValue<string>());
    }

    [SkippableFact]
    public async Task An_oversized_body_gets_400_and_changes_nothing()
    {
        var player = await server.RegisteredAsync(first: "Kept");
        // The size comes from the server's own options, so the test follows a changed limit. The
        // name alone is 10 bytes over it, whatever the rest of the body adds.
        var huge = new string('x', server.Options.MaxJsonBodyBytes + 10);
        var (status, reply) = await player.Api.PutAsync("users/updateAccount", new { first_name = huge, last_name = "x", email = player.Email });
        Assert.Equal(400, status);
        // Has its own key, so a client can tell a body that is too large from one that is
        // malformed.
        Assert.Equal(["error.bodytoolarge"], reply.Errors());
        Assert.Equal("Kept", (await player.SignInAgainAsync())["first_name"]!.GetValue<string>());
    }

    /// <summary>
    /// Sends a password, a token, a push token and a signed upload address through the server
    /// first, and reads the log only afterwards.
    /// </summary>
    [SkippableFact]
    public async Task Nothing_secret_reaches_the_log()
    {
        var player = await server.RegisteredAsync(password: "log-secret-pw");
        await player.Api.PutAsync("users/pushToken", new { pushToken = "push-secret-token" });
        var (_, path) = await player.Api.GetAsync("users/imageUploadPath");
        var signed = path["signedRequest"]!.GetValue<string>();
        await Api.PutBytesAsync(signed, Pictures.Jpeg(), "image/jpeg");
        // The same upload is sent again, so that whatever the server logs for a repeated one is
        // searched too.
        await Api.PutBytesAsync(signed, Pictures.Jpeg(), "image/jpeg");

        var log = server.Logs.AllText;
        // Only the query part of the signed address is looked for; the path may appear in the log.
        var signature = new Uri(signed).Query;
        Assert.DoesNotContain(player.Token, log);
        Assert.DoesNotContain("log-secret-pw", log);
        Assert.DoesNotContain("push-secret-token", log);
        Assert.DoesNotContain(signature, log);
    }
}

/// <summary>
/// The class fixture gives all the tests in this class one server, which xUnit creates before the
/// first and disposes of after the last.
/// </summary>
public sealed class AccountTestsOnSqlite(ServerFixture fixture) : AccountTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// Runs the same tests against PostgreSQL, to catch differences between the databases, such as in
/// comparing addresses by case. A test added to the base class runs here without further work.
/// </summary>
[RequiresPostgres]
public sealed class AccountTestsOnPostgres(PostgresServerFixture fixture) : AccountTests(fixture), IClassFixture<PostgresServerFixture>;
