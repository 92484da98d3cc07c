/*
 * Tests registration, mailed links, password reset and change of address over HTTP, against a
 * server that demands verification. Mail is read from the .eml files in the server's outbox
 * folder: MailTo and Mails pick those for one address, and the two regexes take the links out of
 * them. The tests sit in an abstract class, and the two sealed classes at the end run them on
 * SQLite and on PostgreSQL. Tests in one class share a server and its outbox, so each makes up
 * fresh addresses with a Guid to find only its own mail.
 */
using System.Text.RegularExpressions;
using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

/// <summary>
/// Left unsealed because the PostgreSQL fixture inherits this setting and changes nothing but the
/// database.
/// </summary>
public class VerifyingFixture : ServerFixture
{
    protected override void Configure(ServerOptions options) => options.RequireVerification = true;
}

public sealed class PostgresVerifyingFixture : VerifyingFixture
{
    protected override TestDatabase CreateDatabase() => new PostgresTestDatabase();
}

public abstract partial class VerificationTests(VerifyingFixture fixture)
{
    private readonly VerifyingFixture server = fixture.Ready();

    /// <summary>
    /// Matches both verification and reset links, so a test whose address has received both must
    /// filter first. The match ends at the first character outside the URL-safe set.
    /// </summary>
    [GeneratedRegex(@"https?://\S+/users/(verify|resetPassword)/[A-Za-z0-9_-]+")]
    private static partial Regex Link();

    /// <summary>
    /// Insists on exactly one mail to the address, so it only works before a second one is sent;
    /// after that, use Mails.
    /// </summary>
    private string MailTo(string email)
    {
        var folder = server.Options.ResolvedOutboxFolder;
        var mail = Directory.GetFiles(folder, "*.eml").Select(File.ReadAllText).Where(t => t.Contains($"To: {email}")).ToList();
        return Assert.Single(mail);
    }

    [SkippableFact]
    public async Task An_unverified_account_gets_403_until_the_mailed_link_is_followed()
    {
        var email = $"v-{Guid.NewGuid():N}@example.com";
        var (status, _) = await server.Anonymous().PostAsync("users/register", new { email, first_name = "Ver", last_name = "Ify", password = "12345678", confirm_password = "12345678" });
        Assert.Equal(200, status);
        var (login, loginReply) = await server.Anonymous().PostAsync("users/login", new { email, password = "12345678" });
        Assert.Equal(403, login);
        Assert.Equal(["login.usernotverified"], loginReply.Errors());

        var link = Link().Match(MailTo(email)).Value;
        Assert.StartsWith(server.Server.BaseUrl + "users/verify/", link);
        // The account is still unverified here, yet a wrong password gets 400 and not 403: only
        // someone who knows the password learns that verification is missing.
        var (wrongPassword, _) = await server.Anonymous().PostAsync("users/login", new { email, password = "wrong-one" });
        Assert.Equal(400, wrongPassword);

        Assert.Equal(200, (await Api.GetBytesAsync(link)).Status);
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/login", new { email, password = "12345678" })).Status);
        // The link works once; followed again, it is unknown.
        Assert.Equal(404, (await Api.GetBytesAsync(link)).Status);
    }

    [SkippableFact]
    public async Task A_password_reset_link_sets_a_new_password_once()
    {
        var email = $"r-{Guid.NewGuid():N}@example.com";
        await server.Anonymous().PostAsync("users/register", new { email, first_name = "Re", last_name = "Set", password = "old-password", confirm_password = "old-password" });
        // Must come before the reset request: MailTo accepts a single mail, and an unverified
        // account would be refused at the logins below.
        await Api.GetBytesAsync(Link().Match(MailTo(email)).Value);

        var (status, _) = await server.Anonymous().PostAsync("users/resetPasswordRequest", new { email });
        Assert.Equal(200, status);
        // An unknown address gets the same 200 as a known one, so the reply does not tell who has
        // an account; only a malformed address is refused.
        var (unknown, _) = await server.Anonymous().PostAsync("users/resetPasswordRequest", new { email = $"nobody-{Guid.NewGuid():N}@example.com" });
        Assert.Equal(200, unknown);
        var (bad, badReply) = await server.Anonymous().PostAsync("users/resetPasswordRequest", new { email = "not an address" });
        Assert.Equal(400, bad);
        Assert.Equal(["forgotpassword.emailinvalid"], badReply.Errors());

        // The address now has two mails, the verification and the reset, and the extra condition
        // leaves just the second.
        var mails = Directory.GetFiles(server.Options.ResolvedOutboxFolder, "*.eml").Select(File.ReadAllText).Where(t => t.Contains($"To: {email}") && t.Contains("resetPassword")).ToList();
        var link = Link().Match(Assert.Single(mails)).Value;

        // The reset link takes a posted form rather than JSON, hence a plain HttpClient.
        using var client = new HttpClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["password"] = "new-password", ["confirm_password"] = "new-password" });
        Assert.Equal(200, (int)(await client.PostAsync(link, form)).StatusCode);
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/login", new { email, password = "new-password" })).Status);
        Assert.Equal(400, (await server.Anonymous().PostAsync("users/login", new { email, password = "old-password" })).Status);

        var replay = new FormUrlEncodedContent(new Dictionary<string, string> { ["password"] = "third-password", ["confirm_password"] = "third-password" });
        // The first post used the link up, so the same address with another password finds
        // nothing.
        Assert.Equal(404, (int)(await client.PostAsync(link, replay)).StatusCode);
    }

    /// <summary>
    /// Kept apart from Link because one address can receive both kinds: a confirmEmail link matches
    /// only here, a verify link only there.
    /// </summary>
    [GeneratedRegex(@"https?://\S+/users/confirmEmail/[A-Za-z0-9_-]+")]
    private static partial Regex AddressLink();

    /// <summary>
    /// Fails with the server's reply as the message unless the status is 200, so callers can ignore
    /// the result. The account still has to be verified through its mail.
    /// </summary>
    private async Task<int> RegisterAsync(string email, string password)
    {
        var (status, reply) = await server.Anonymous().PostAsync("users/register", new { email, first_name = "Own", last_name = "Er", password, confirm_password = password });
        Assert.True(status == 200, reply.ToJsonString());
        return status;
    }

    private static async Task FollowAsync(string link) => Assert.Equal(200, (await Api.GetBytesAsync(link)).Status);

    /// <summary>
    /// Hands back the status instead of asserting it, since the tests tell the refusals apart: 400
    /// for a wrong password, 403 for an unverified account, 404 for an address no account holds.
    /// </summary>
    private Task<int> LoginAsync(string email, string password) =>
        server.Anonymous().PostAsync("users/login", new { email, password }).ContinueWith(t => t.Result.Status);

    // 3
    [SkippableFact]
    public async Task A_guest_cannot_sign_in_with_an_address_he_never_proved_nor_keep_its_owner_out()
    {
        var victim = $"victim-{Guid.NewGuid():N}@example.com";
        var squatter = await server.GuestAsync();
        // The change is accepted with 200 but only sends a link; the address stays off the
        // account, as the check of matches/home below shows.
        Assert.Equal(200, (await squatter.Api.PutAsync("users/updateAccount", new { first_name = "Squat", last_name = "Ter", email = victim })).Status);
        // With a password set, the unproved address is the only thing left that can stop the login
        // below.
        Assert.Equal(200, (await squatter.Api.PutAsync("users/createPassword", new { old_password = "", password = "squatter-pw", confirm_password = "squatter-pw" })).Status);

        Assert.Equal(404, await LoginAsync(victim, "squatter-pw"));
        Assert.Equal("", (await squatter.Api.GetAsync("matches/home")).Body["user"]!["email"]!.GetValue<string>());

        await RegisterAsync(victim, "owner-password");
        // The victim's mail also holds the confirmEmail link the squatter caused; Link does not
        // match that one, so Single finds just the owner's.
        await FollowAsync(Link().Matches(string.Join("\n", Mails(victim))).Single().Value);
        Assert.Equal(200, await LoginAsync(victim, "owner-password"));

        // The squatter's link, followed late, cannot take the address from its owner.
        var late = AddressLink().Match(string.Join("\n", Mails(victim))).Value;
        // 409 because the address now belongs to a verified account. The logins after it show that
        // the owner's password still counts and the squatter's does not.
        Assert.Equal(409, (await Api.GetBytesAsync(late)).Status);
        Assert.Equal(200, await LoginAsync(victim, "owner-password"));
        Assert.Equal(400, await LoginAsync(victim, "squatter-pw"));
    }

    // 3
    [SkippableFact]
    public async Task An_unconfirmed_registration_of_someone_elses_address_gives_way_to_its_owner()
    {
        var victim = $"victim-{Guid.NewGuid():N}@example.com";
        await RegisterAsync(victim, "squatter-pw");
        // 403, not 400: the claim exists and its password is right, but nobody has confirmed it.
        Assert.Equal(403, await LoginAsync(victim, "squatter-pw"));

        // Without this the owner would get register.emailtaken for his own address.
        await RegisterAsync(victim, "owner-password");
        var links = Link().Matches(string.Join("\n", Mails(victim))).Select(m => m.Value).Where(l => l.Contains("/verify/")).ToList();
        // One link from each registration; both mails stay in the outbox even though the second
        // claim replaced the first.
        Assert.Equal(2, links.Count);
        // The squatter's link went dead with his claim; only the owner's confirms (the mails' order is not known).
        var followed = new List<int>();
        foreach (var link in links)
        {
            followed.Add((await Api.GetBytesAsync(link)).Status);
        }
        Assert.Equal([200, 404], followed.Order());
        // Shows whose link gave the 200: the account that was confirmed opens with the owner's
        // password.
        Assert.Equal(200, await LoginAsync(victim, "owner-password"));
        Assert.Equal(400, await LoginAsync(victim, "squatter-pw"));

        // Only an unconfirmed claim gives way; once the address is verified, a further
        // registration is refused.
        var (again, reply) = await server.Anonymous().PostAsync("users/register", new { email = victim, first_name = "Late", last_name = "Comer", password = "12345678", confirm_password = "12345678" });
        Assert.Equal((400, "register.emailtaken"), (again, reply.Errors().Single()));
    }

    // 2, 3
    [SkippableFact]
    public async Task A_stolen_token_cannot_move_the_account_to_another_address_without_its_link()
    {
        var owner = $"owner-{Guid.NewGuid():N}@example.com";
        await RegisterAsync(owner, "owner-password");
        await FollowAsync(Link().Match(MailTo(owner)).Value);
        var login = (await server.Anonymous().PostAsync("users/login", new { email = owner, password = "owner-password" })).Body;
        // The thief acts with the owner's valid token but cannot read the owner's mail and does
        // not know the password.
        var thief = new Api(server.Server.BaseUrl, login["token"]!.GetValue<string>());
        var thiefAddress = $"thief-{Guid.NewGuid():N}@example.com";

        // The names stay as they were, so the address is all this request tries to change.
        Assert.Equal(200, (await thief.PutAsync("users/updateAccount", new { first_name = "Own", last_name = "Er", email = thiefAddress })).Status);
        Assert.Equal(404, await LoginAsync(thiefAddress, "owner-password"));
        Assert.Equal(200, await LoginAsync(owner, "owner-password"));
        Assert.Equal(owner, (await thief.GetAsync("matches/home")).Body["user"]!["email"]!.GetValue<string>());
        // Nothing has moved yet, so the owner must not have been told of a change.
        Assert.DoesNotContain(Mails(owner), m => m.Contains("was changed"));

        // Followed, the link moves the account, and the old address is told.
        await FollowAsync(AddressLink().Match(string.Join("\n", Mails(thiefAddress))).Value);
        // The password moves with the account: it now opens the new address, while the old one is
        // unknown.
        Assert.Equal(200, await LoginAsync(thiefAddress, "owner-password"));
        Assert.Equal(404, await LoginAsync(owner, "owner-password"));
        Assert.Contains(Mails(owner), m => m.Contains("was changed") && m.Contains(thiefAddress));
    }

    /// <summary>
    /// Reads the folder afresh on each call and returns however many mails there are, in no
    /// promised order, so callers search the joined text instead of relying on position.
    /// </summary>
    private List<string> Mails(string email) =>
        Directory.GetFiles(server.Options.ResolvedOutboxFolder, "*.eml").Select(File.ReadAllText).Where(t => t.Contains($"To: {email}")).ToList();

    [SkippableFact]
    public async Task Guest_accounts_need_no_verification()
    {
        var guest = await server.GuestAsync();
        // A guest registers no address, so there is nothing to verify, and the token works at
        // once.
        Assert.Equal(200, (await guest.Api.GetAsync("matches/home")).Status);
    }
}

/// <summary>
/// xUnit does not run the abstract class itself; each sealed subclass inherits its tests and gets a
/// fixture, and so a server, of its own.
/// </summary>
public sealed class VerificationTestsOnSqlite(VerifyingFixture fixture) : VerificationTests(fixture), IClassFixture<VerifyingFixture>;

[RequiresPostgres]
public sealed class VerificationTestsOnPostgres(PostgresVerifyingFixture fixture) : VerificationTests(fixture), IClassFixture<PostgresVerifyingFixture>;
