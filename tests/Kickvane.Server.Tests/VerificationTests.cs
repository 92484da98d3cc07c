using System.Text.RegularExpressions;
using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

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

    [GeneratedRegex(@"https?://\S+/users/(verify|resetPassword)/[A-Za-z0-9_-]+")]
    private static partial Regex Link();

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
        var (wrongPassword, _) = await server.Anonymous().PostAsync("users/login", new { email, password = "wrong-one" });
        Assert.Equal(400, wrongPassword);

        Assert.Equal(200, (await Api.GetBytesAsync(link)).Status);
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/login", new { email, password = "12345678" })).Status);
        Assert.Equal(404, (await Api.GetBytesAsync(link)).Status);
    }

    [SkippableFact]
    public async Task A_password_reset_link_sets_a_new_password_once()
    {
        var email = $"r-{Guid.NewGuid():N}@example.com";
        await server.Anonymous().PostAsync("users/register", new { email, first_name = "Re", last_name = "Set", password = "old-password", confirm_password = "old-password" });
        await Api.GetBytesAsync(Link().Match(MailTo(email)).Value);

        var (status, _) = await server.Anonymous().PostAsync("users/resetPasswordRequest", new { email });
        Assert.Equal(200, status);
        var (unknown, _) = await server.Anonymous().PostAsync("users/resetPasswordRequest", new { email = $"nobody-{Guid.NewGuid():N}@example.com" });
        Assert.Equal(200, unknown);
        var (bad, badReply) = await server.Anonymous().PostAsync("users/resetPasswordRequest", new { email = "not an address" });
        Assert.Equal(400, bad);
        Assert.Equal(["forgotpassword.emailinvalid"], badReply.Errors());

        var mails = Directory.GetFiles(server.Options.ResolvedOutboxFolder, "*.eml").Select(File.ReadAllText).Where(t => t.Contains($"To: {email}") && t.Contains("resetPassword")).ToList();
        var link = Link().Match(Assert.Single(mails)).Value;

        using var client = new HttpClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["password"] = "new-password", ["confirm_password"] = "new-password" });
        Assert.Equal(200, (int)(await client.PostAsync(link, form)).StatusCode);
        Assert.Equal(200, (await server.Anonymous().PostAsync("users/login", new { email, password = "new-password" })).Status);
        Assert.Equal(400, (await server.Anonymous().PostAsync("users/login", new { email, password = "old-password" })).Status);

        var replay = new FormUrlEncodedContent(new Dictionary<string, string> { ["password"] = "third-password", ["confirm_password"] = "third-password" });
        Assert.Equal(404, (int)(await client.PostAsync(link, replay)).StatusCode);
    }

    [SkippableFact]
    public async Task Guest_accounts_need_no_verification()
    {
        var guest = await server.GuestAsync();
        Assert.Equal(200, (await guest.Api.GetAsync("matches/home")).Status);
    }
}

public sealed class VerificationTestsOnSqlite(VerifyingFixture fixture) : VerificationTests(fixture), IClassFixture<VerifyingFixture>;

[RequiresPostgres]
public sealed class VerificationTestsOnPostgres(PostgresVerifyingFixture fixture) : VerificationTests(fixture), IClassFixture<PostgresVerifyingFixture>;
