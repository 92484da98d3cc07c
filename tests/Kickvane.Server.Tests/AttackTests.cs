/*
 * Plays hostile or careless clients against a running server over HTTP and checks both the refusal
 * and what is left behind. Where a reply cannot show the effect, tests look at the outbox folder,
 * the pictures folder or the recorded pushes, and they move the server's clock to make sessions
 * old. The tests sit in an abstract class, and two sealed classes at the end run them on SQLite
 * and on Postgres. Tests of one such class share a fixture, so they make fresh players and random
 * addresses instead of counting on an empty server.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kickvane.Server.Tests.Support;
using static Kickvane.Server.Tests.Support.Play;

namespace Kickvane.Server.Tests;

/// <summary>
/// What an attacker from outside tried against the server, with curl and small scripts, and what it gets now.
/// Each test is one attack; the numbers are those of the findings the closing note lists.
/// </summary>
public abstract partial class AttackTests(ServerFixture fixture)
{
    /// <summary>
    /// xUnit builds a new instance for each test, so Ready runs before each one, while the fixture
    /// behind it lives as long as the class.
    /// </summary>
    private readonly ServerFixture server = fixture.Ready();

    /// <summary>
    /// The last part takes only letters, digits, underscore and hyphen, so the match ends where the
    /// mail's text goes on after the token. Without a link the value is empty and the post made
    /// with it throws.
    /// </summary>
    [GeneratedRegex(@"https?://\S+/users/resetPassword/[A-Za-z0-9_-]+")]
    private static partial Regex ResetLink();

    /// <summary>
    /// Throws when the property is absent or null, so a withheld address has to arrive as an empty
    /// text for the tests below to pass.
    /// </summary>
    private static string Email(JsonNode user) => user["email"]!.GetValue<string>();

    /// <summary>
    /// Asks home anew at each call, so the figure is the player's experience at that moment and not
    /// one kept from sign-in.
    /// </summary>
    private async Task<int> XpAsync(Player player) => (await player.Api.GetAsync("matches/home")).Body["user"]!.Int("xp");

    // 1
    [SkippableFact]
    public async Task A_guest_who_challenges_a_player_and_withdraws_learns_no_address()
    {
        // The victim is registered and so has an address to lose; the collector is a guest, which
        // costs nothing to become.
        var victim = await server.RegisteredAsync();
        var collector = await server.GuestAsync();

        var (status, reply) = await collector.Api.PostAsync($"matches/challengeUser/{victim.Id}");
        Assert.Equal(200, status);
        var challenge = reply["match"]!;
        Assert.Equal("", Email(challenge["user2"]!));
        // The reply to the challenge and the later read of the match are separate answers, and
        // both must withhold the address.
        Assert.Equal("", Email((await MatchAsync(collector, challenge.Id()))["user2"]!));
        Assert.Equal(200, (await collector.Api.PutAsync($"matches/cancel/{challenge.Id()}")).Status);

        // Pending and refused are no better than withdrawn; only a match both have joined makes them acquainted.
        var refused = (await collector.Api.PostAsync($"matches/challengeUser/{victim.Id}")).Body["match"]!.Id();
        // The whole reply is searched as text, because lists nest their players and the address
        // must not turn up at any depth.
        Assert.DoesNotContain(victim.Email, (await collector.Api.GetAsync("matches/2")).Body.ToJsonString());
        Assert.DoesNotContain(victim.Email, (await collector.Api.GetAsync("matches/home")).Body.ToJsonString());
        Assert.Equal(200, (await victim.Api.PutAsync($"matches/refuseChallenge/{refused}")).Status);

        // The counter-check: once the same victim has accepted, the address is shown. This proves
        // that the empty values above come from the state of the match and not from an address
        // that is never sent.
        var accepted = await StartedMatchAsync(collector, victim);
        Assert.Equal(victim.Email, Email(accepted["user2"]!));
    }

    // 2
    [SkippableFact]
    public async Task A_token_left_unused_past_the_idle_timeout_no_longer_opens_the_account()
    {
        var player = await server.RegisteredAsync();
        var idle = server.Options.SessionIdleTimeout;

        // Two steps of five minutes less than the timeout add up to more than one timeout. With 60
        // minutes it would be 55 + 55 = 110 since sign-in, so the second request passes only if
        // the first one restarted the count.
        server.Clock.Advance(idle - TimeSpan.FromMinutes(5));
        Assert.Equal(200, (await player.Api.GetAsync("users/friends")).Status);
        // Each use starts the idle time again.
        server.Clock.Advance(idle - TimeSpan.FromMinutes(5));
        Assert.Equal(200, (await player.Api.GetAsync("users/friends")).Status);

        // Counted from the last use, this is one minute too long, so the session has to be over.
        server.Clock.Advance(idle + TimeSpan.FromMinutes(1));
        var (status, reply) = await player.Api.GetAsync("users/friends");
        Assert.Equal(401, status);
        Assert.Equal(["auth.tokeninvalid"], reply.Errors());
        // Only the session has ended; the same password still opens the account.
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/login", new { email = player.Email, password = player.Password })).Status);
    }

    // 2
    [SkippableFact]
    public async Task A_token_stolen_before_a_password_change_is_refused_after_it()
    {
        var owner = await server.RegisteredAsync();
        // A second sign-in gives a token apart from the owner's, so the test can tell the session
        // that makes the change from the other one.
        var stolen = new Api(server.Server.BaseUrl, (await server.Anonymous().PostAsync("users/login", new { email = owner.Email, password = owner.Password })).Body["token"]!.GetValue<string>());
        // Shows that the token worked before, without which the 401 further down would prove
        // nothing.
        Assert.Equal(200, (await stolen.GetAsync("users/friends")).Status);

        var (changed, _) = await owner.Api.PutAsync("users/updatePassword", new { old_password = owner.Password, password = "a new secret", confirm_password = "a new secret" });
        Assert.Equal(200, changed);
        Assert.Equal(401, (await stolen.GetAsync("users/friends")).Status);
        // The session that made the change is spared, so the owner is not thrown out by his own
        // request.
        Assert.Equal(200, (await owner.Api.GetAsync("users/friends")).Status);
    }

    // 2
    [SkippableFact]
    public async Task Every_token_stolen_before_a_mailed_reset_is_refused_after_it()
    {
        var owner = await server.RegisteredAsync();
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/resetPasswordRequest", new { email = owner.Email })).Status);
        // The outbox also holds mails of other tests, so the mail is found by its recipient.
        // Single throws on none and on two, which also means that registering must not have mailed
        // this address.
        var mail = Directory.GetFiles(server.Options.ResolvedOutboxFolder, "*.eml").Select(File.ReadAllText).Single(t => t.Contains($"To: {owner.Email}"));

        using var client = new HttpClient();
        // Sent url-encoded and without a token, as a browser posts the page behind the link; the
        // link alone speaks for the owner.
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["password"] = "after the reset", ["confirm_password"] = "after the reset" });
        Assert.Equal(200, (int)(await client.PostAsync(ResetLink().Match(mail).Value, form)).StatusCode);

        // Unlike a change made while signed in, a reset spares no session: even the owner's first
        // token is refused, and he must sign in with the new password.
        Assert.Equal(401, (await owner.Api.GetAsync("users/friends")).Status);
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/login", new { email = owner.Email, password = "after the reset" })).Status);
    }

    // 2, with addresses taken at their word: the change happens, and the old address hears of it.
    [SkippableFact]
    public async Task A_stolen_token_that_changes_the_address_is_reported_to_the_old_one()
    {
        var owner = await server.RegisteredAsync();
        var thief = $"thief-{Guid.NewGuid():N}@example.com";
        // No password is asked for here, so a token alone is enough to move the account to another
        // address. The mail checked below is what tells the owner.
        Assert.Equal(200, (await owner.Api.PutAsync("users/updateAccount", new { first_name = "Alice", last_name = "Ng", email = thief })).Status);

        // Looks for the mail to the old address only. It must also name the new one, so the reader
        // learns where the account went.
        var notice = Directory.GetFiles(server.Options.ResolvedOutboxFolder, "*.eml").Select(File.ReadAllText).Single(t => t.Contains($"To: {owner.Email}"));
        Assert.Contains(thief, notice);
    }

    // 5
    [SkippableFact]
    public async Task Challenge_accept_and_cancel_with_no_run_played_earns_nobody_experience()
    {
        var farmer = await server.GuestAsync();
        var partner = await server.GuestAsync();
        // Cycles 0 and 1 end without a run and cycle 2 ends after the farmer's run alone.
        // Experience is read once at the end, so a gain in any cycle would show in the sum.
        for (var cycle = 0; cycle < 3; cycle++)
        {
            var match = await StartedMatchAsync(farmer, partner);
            // One side's run is not enough either: both must have played.
            if (cycle == 2)
            {
                Assert.Equal(200, (await AttackAsync(farmer, match.Id(), Run(match, farmer.Id, [0]))).Status);
            }
            Assert.Equal(200, (await farmer.Api.PutAsync($"matches/cancel/{match.Id()}")).Status);
            // Read through the partner, to show that the match really reached its finished state
            // and that experience was withheld from a completed match.
            var final = await MatchAsync(partner, match.Id());
            Assert.Equal("Complete", final["status"]!.GetValue<string>());
        }
        Assert.Equal((0, 0), (await XpAsync(farmer), await XpAsync(partner)));
    }

    // 5
    [SkippableFact]
    public async Task One_player_asking_for_many_quick_matches_at_once_holds_one()
    {
        var hoarder = await server.GuestAsync();
        // Matches other tests left open are joined first, until the hoarder opens one of his own.
        for (var i = 0; (await QuickMatchAsync(hoarder))["user1"]!.Id() != hoarder.Id; i++)
        {
            Assert.True(i < 20, "the hoarder never opened a quick match");
        }
        // The hoarder already holds an open match, so each of the twelve simultaneous requests
        // must answer with that same one.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => QuickMatchAsync(hoarder)));
        var held = Assert.Single(replies.Select(m => m.Id()).Distinct());

        var newcomer = await server.GuestAsync();
        var paired = await QuickMatchAsync(newcomer);
        // The newcomer fills the held match. The guest after him must then get a match with nobody
        // in the second seat (id 0), which shows that the hoarder left no further open match
        // behind.
        Assert.Equal(held, paired.Id());
        var next = await QuickMatchAsync(await server.GuestAsync());
        Assert.NotEqual(held, next.Id());
        Assert.Equal(0, next["user2"]!.Id());
    }

    // 6
    [SkippableFact]
    public async Task Twelve_password_creations_sent_at_once_save_exactly_one_and_say_so()
    {
        var guest = await server.GuestAsync();
        // Twelve different passwords, so that a sign-in later tells which of them was stored.
        var passwords = Enumerable.Range(0, 12).Select(i => $"guest password {i}").ToList();
        var replies = await Task.WhenAll(passwords.Select(p => guest.Api.PutAsync("users/createPassword", new { old_password = "", password = p, confirm_password = p })));

        // Gives the index of the one request that was told 200, and fails on none or on two. The
        // other eleven must hear that a password is already set, not a general error.
        var saved = Assert.Single(Enumerable.Range(0, 12), i => replies[i].Status == 200);
        Assert.All(replies.Where(r => r.Status != 200), r => Assert.Equal((400, "createpassword.alreadyset"), (r.Status, r.Body.Errors().Single())));
        // A guest has no address to sign in with, so one is added before the password can be
        // tried.
        var email = $"g-{Guid.NewGuid():N}@example.com";
        Assert.Equal(200, (await guest.Api.PutAsync("users/updateAccount", new { first_name = "Guest", last_name = "Player", email })).Status);
        // The password whose sender was told 200 must be the stored one; a late write by a refused
        // request would make this sign-in fail.
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/login", new { email, password = passwords[saved] })).Status);
    }

    // 6
    [SkippableFact]
    public async Task Twelve_password_changes_sent_at_once_save_exactly_one_and_say_so()
    {
        var player = await server.RegisteredAsync();
        var passwords = Enumerable.Range(0, 12).Select(i => $"changed password {i}").ToList();
        // All twelve name the same old password. The first to be saved makes it wrong for the
        // other eleven, so these must fail on the old password although it was right when they
        // were sent.
        var replies = await Task.WhenAll(passwords.Select(p => player.Api.PutAsync("users/updatePassword", new { old_password = player.Password, password = p, confirm_password = p })));

        var saved = Assert.Single(Enumerable.Range(0, 12), i => replies[i].Status == 200);
        Assert.All(replies.Where(r => r.Status != 200), r => Assert.Equal((404, "updatepassword.oldpasswordincorrect"), (r.Status, r.Body.Errors().Single())));
        // Tries each password, so a refused one that was stored after all is caught. If the saved
        // one is the last, eleven wrong tries come before it and it must still sign in.
        for (var i = 0; i < passwords.Count; i++)
        {
            var (status, _) = await server.Anonymous().PostAsync("users/login", new { email = player.Email, password = passwords[i] });
            Assert.Equal(i == saved ? 200 : 400, status);
        }
    }

    // 4: the failed sign-in count is booked for every try, and a right password clears it, at the same time
    [SkippableFact]
    public async Task Right_and_wrong_passwords_sent_at_once_for_one_account_each_get_their_own_answer()
    {
        var player = await server.RegisteredAsync();
        // Even places send the right password and odd ones a wrong one, eight of each. WhenAll
        // keeps the order of the requests, so the answers can be compared place by place.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            server.Anonymous().PostAsync("users/login", new { email = player.Email, password = i % 2 == 0 ? player.Password : $"wrong {i}" })));
        // The expected row is 200, 400, 200, 400 and so on; a server error from two writes
        // colliding would break it as surely as a wrong verdict.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i % 2 == 0 ? 200 : 400), replies.Select(r => r.Status));
    }

    // 7
    [SkippableFact]
    public async Task Another_local_user_can_read_neither_the_database_nor_the_mails_nor_the_pictures()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        var player = await server.RegisteredAsync();
        // Asks for a reset only to have a mail written; the upload below likewise puts a picture
        // on disk, so there are files of both kinds to check.
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/resetPasswordRequest", new { email = player.Email })).Status);
        var (_, path) = await player.Api.GetAsync("users/imageUploadPath");
        Assert.Equal(200, (await Api.PutBytesAsync(path["signedRequest"]!.GetValue<string>(), Pictures.Jpeg(), "image/jpeg")).Status);

        var files = new List<string>();
        files.AddRange(Directory.GetFiles(server.Options.ResolvedOutboxFolder, "*.eml"));
        files.AddRange(Directory.GetFiles(Path.Combine(server.Options.DataFolder, "pictures"), "*", SearchOption.AllDirectories));
        // Only SQLite keeps its database in files the test can name; on Postgres the check covers
        // mails and pictures.
        if (server.Database is SqliteTestDatabase sqlite)
        {
            // The database with its write-ahead log, which holds the newest rows until a checkpoint.
            files.AddRange(new[] { "", "-wal", "-shm" }.Select(s => sqlite.Path + s).Where(File.Exists));
            // The filter above silently drops files that do not exist, so the log is demanded by
            // name, or its mode could go unchecked.
            Assert.Contains(sqlite.Path + "-wal", files);
        }
        Assert.NotEmpty(files);
        // Folders are passed as well as files, down to the player's own picture folder, since an
        // open folder would show the names of what is in it.
        FileModes.AssertOwnerOnly(files, [server.Options.DataFolder, server.Options.ResolvedOutboxFolder, Path.Combine(server.Options.DataFolder, "pictures"), Path.Combine(server.Options.DataFolder, "pictures", player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
    }

    // 8
    [SkippableFact]
    public async Task Replies_are_not_sniffed_and_replies_with_tokens_or_players_are_not_cached()
    {
        // A plain client, because these checks need the response headers as well as the body.
        using var client = new HttpClient();
        var guest = await server.GuestAsync();
        using var signIn = await client.GetAsync(server.Server.BaseUrl + "users/newAccount");
        // A route that does not exist is included because an error answer is easily produced by a
        // path that skips the headers.
        using var unknown = await client.GetAsync(server.Server.BaseUrl + "no/such/route");
        using var home = new HttpRequestMessage(HttpMethod.Get, server.Server.BaseUrl + "matches/home");
        home.Headers.Add("x-access-token", guest.Token);
        using var homeReply = await client.SendAsync(home);
        foreach (var reply in new[] { signIn, unknown, homeReply })
        {
            Assert.Equal("nosniff", reply.Headers.GetValues("X-Content-Type-Options").Single());
            // With no Cache-Control header at all the value is null, and Assert.True fails on null
            // too.
            Assert.True(reply.Headers.CacheControl?.NoStore, $"{reply.RequestMessage!.RequestUri} may be cached");
        }
        Assert.False(signIn.Headers.Contains("Strict-Transport-Security"), "HSTS is for HTTPS only");
    }

    // 8
    [SkippableFact]
    public async Task The_reset_page_cannot_be_framed_by_another_site()
    {
        using var client = new HttpClient();
        // The token is made up, so the headers must be there whatever the token is worth.
        using var page = await client.GetAsync(server.Server.BaseUrl + "users/resetPassword/some-token");
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
        var policy = page.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("frame-ancestors 'none'", policy);
        // Asked for beside frame-ancestors, for browsers that know only the older header.
        Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());
        Assert.Equal("nosniff", page.Headers.GetValues("X-Content-Type-Options").Single());
    }

    /// <summary>
    /// Each row is path, content type and body. An empty type means that the header is left out.
    /// The addresses x@ and y@ are the ones the test looks for afterwards.
    /// </summary>
    public static TheoryData<string, string, string> ForeignForms => new()
    {
        // What a form on another site can send without a preflight: plain text, url-encoded, multipart.
        { "users/register", "text/plain", """{"email":"x@example.com","first_name":"A","last_name":"B","password":"12345678","confirm_password":"12345678"}""" },
        { "users/resetPasswordRequest", "application/x-www-form-urlencoded", "email=victim%40example.com" },
        { "users/login", "multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\nx@example.com\r\n--b--\r\n" },
        { "users/register", "", """{"email":"y@example.com","first_name":"A","last_name":"B","password":"12345678","confirm_password":"12345678"}""" },
    };

    // 8
    [SkippableTheory]
    [MemberData(nameof(ForeignForms))]
    public async Task Another_sites_form_cannot_post_to_a_json_endpoint(string path, string contentType, string body)
    {
        using var client = new HttpClient();
        // ByteArrayContent sets no Content-Type of its own, unlike StringContent, so the row with
        // the empty type really goes out without one.
        using var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        if (contentType.Length > 0)
        {
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        using var reply = await client.PostAsync(server.Server.BaseUrl + path, content);
        Assert.Equal(415, (int)reply.StatusCode);
        Assert.Equal(["error.unsupportedmediatype"], JsonNode.Parse(await reply.Content.ReadAsStringAsync())!.Errors());
        foreach (var email in new[] { "x@example.com", "y@example.com" })
        {
            // 404 means that there is no such account, so the refused registrations were not
            // carried out behind the 415. The password is the one in the bodies.
            Assert.Equal(404, (await server.Anonymous().PostAsync("users/login", new { email, password = "12345678" })).Status);
        }
    }

    /// <summary>
    /// The first column names the character for the failure message, as many of these names look
    /// ordinary or blank when printed.
    /// </summary>
    public static TheoryData<string, string> HiddenNames => new()
    {
        { "right-to-left override", "Bob\u202Egnp.exe" },
        { "left-to-right isolate", "\u2066Admin" },
        { "zero-width space", "Ad\u200Bmin" },
        { "zero-width joiner", "Ad\u200Dmin" },
        { "byte order mark", "\uFEFFAdmin" },
        { "soft hyphen", "Ad\u00ADmin" },
        { "hangul filler", "\u3164" },
        { "variation selector", "Admin\uFE0F" },
        { "no-break space", "Ad\u00A0min" },
    };

    // 9
    [SkippableTheory]
    [MemberData(nameof(HiddenNames))]
    public async Task A_name_with_invisible_or_reordering_characters_is_refused(string what, string name)
    {
        var email = $"n-{Guid.NewGuid():N}@example.com";
        var (status, reply) = await server.Anonymous().PostAsync("users/register", new { email, first_name = name, last_name = "Ng", password = "12345678", confirm_password = "12345678" });
        Assert.True(status == 400, what);
        Assert.Equal(["register.firstnameinvalid"], reply.Errors());

        // The first round tried the first name at registration; this one tries the last name in an
        // update, so both entrances and both fields are covered. The guest's blank email must add
        // no error of its own.
        var player = await server.GuestAsync();
        var (updated, updateReply) = await player.Api.PutAsync("users/updateAccount", new { first_name = "Guest", last_name = name, email = "" });
        Assert.Equal(400, updated);
        Assert.Equal(["updateaccount.lastnameinvalid"], updateReply.Errors());
    }

    // 9
    [SkippableFact]
    public async Task Names_are_stored_in_one_normal_form_and_a_name_blank_once_normalised_is_refused()
    {
        var player = await server.RegisteredAsync(first: "Zoe\u0301", last: "  Ng ");
        // Signs in again so that the names come from what was stored and not from the reply to the
        // registration.
        var self = await player.SignInAgainAsync();
        Assert.Equal("Zo\u00E9", self["first_name"]!.GetValue<string>());
        Assert.Equal("Ng", self["last_name"]!.GetValue<string>());

        // Wide ideographic spaces around a plain one: nothing is left after normalising, so the
        // name counts as not given instead of invalid.
        var (status, reply) = await player.Api.PutAsync("users/updateAccount", new { first_name = "\u3000 \u3000", last_name = "Ng", email = player.Email });
        Assert.Equal(400, status);
        Assert.Equal(["updateaccount.firstnamerequired"], reply.Errors());
    }

    // 10
    [SkippableFact]
    public async Task A_new_picture_replaces_the_old_one_on_disk()
    {
        var player = await server.RegisteredAsync();
        var urls = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var (_, path) = await player.Api.GetAsync("users/imageUploadPath");
            // The widths 16, 17 and 18 make three different pictures, each sent to an upload path
            // of its own.
            Assert.Equal(200, (await Api.PutBytesAsync(path["signedRequest"]!.GetValue<string>(), Pictures.Jpeg(16 + i, 16), "image/jpeg")).Status);
            urls.Add(path["url"]!.GetValue<string>());
        }
        var folder = Path.Combine(server.Options.DataFolder, "pictures", player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The folder must hold exactly one file, named like the last part of the newest address.
        // The first address must answer 404, so the old picture is gone for readers too.
        Assert.Equal([urls[^1].Split('/')[^1]], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(404, (await Api.GetBytesAsync(urls[0])).Status);
        Assert.Equal(200, (await Api.GetBytesAsync(urls[^1])).Status);
    }

    // 11
    [SkippableFact]
    public async Task A_poke_on_the_pokers_own_move_reaches_nobody()
    {
        var mover = await server.GuestAsync();
        var waiter = await server.GuestAsync();
        // Both players get a push token, so silence cannot be explained by a player with nowhere
        // to send to.
        await mover.Api.PutAsync("users/pushToken", new { pushToken = $"mover-{Guid.NewGuid():N}" });
        await waiter.Api.PutAsync("users/pushToken", new { pushToken = $"waiter-{Guid.NewGuid():N}" });
        var match = await StartedMatchAsync(mover, waiter);

        // Starting the match may already have sent pushes, so the count is compared with this one
        // and not with zero.
        var before = server.Push.CountFor(waiter.Id);
        var (status, reply) = await mover.Api.PutAsync($"matches/poke/{match.Id()}");
        Assert.Equal((400, "poke.notopponentsturn"), (status, reply.Errors().Single()));
        Assert.Equal(before, server.Push.CountFor(waiter.Id));

        // The same poke from the waiting side goes through, which shows that whose move it is
        // decided the refusal.
        Assert.Equal(200, (await waiter.Api.PutAsync($"matches/poke/{match.Id()}")).Status);
        Assert.Contains(server.Push.Sent, s => s.UserId == mover.Id && s.Message == "Your opponent is waiting for you to play.");
    }

    // 11
    [SkippableFact]
    public async Task Each_side_of_a_withdrawn_challenge_hears_what_happened()
    {
        var challenger = await server.GuestAsync();
        var challenged = await server.GuestAsync();
        await challenger.Api.PutAsync("users/pushToken", new { pushToken = $"c-{Guid.NewGuid():N}" });
        await challenged.Api.PutAsync("users/pushToken", new { pushToken = $"d-{Guid.NewGuid():N}" });

        var first = (await challenger.Api.PostAsync($"matches/challengeUser/{challenged.Id}")).Body["match"]!.Id();
        // Cancelled by the challenged player it counts as a refusal and the challenger is told.
        // Cancelled by the challenger, further down, it is a withdrawal and the other side is
        // told.
        Assert.Equal(200, (await challenged.Api.PutAsync($"matches/cancel/{first}")).Status);
        // Last takes the newest push to that player, since earlier ones about the challenge may
        // stand before it.
        Assert.Equal("Your challenge was turned down.", server.Push.Sent.Last(s => s.UserId == challenger.Id).Message);

        var second = (await challenger.Api.PostAsync($"matches/challengeUser/{challenged.Id}")).Body["match"]!.Id();
        Assert.Equal(200, (await challenger.Api.PutAsync($"matches/cancel/{second}")).Status);
        Assert.Equal("A challenge to you was withdrawn.", server.Push.Sent.Last(s => s.UserId == challenged.Id).Message);
    }
}

/// <summary>
/// xUnit runs the inherited tests once for each concrete class, so a test added to the base runs on
/// both databases.
/// </summary>
public sealed class AttackTestsOnSqlite(ServerFixture fixture) : AttackTests(fixture), IClassFixture<ServerFixture>;

[RequiresPostgres]
public sealed class AttackTestsOnPostgres(PostgresServerFixture fixture) : AttackTests(fixture), IClassFixture<PostgresServerFixture>;
