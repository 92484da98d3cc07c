using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Net;

public class URLBuilderTests : IDisposable
{
    private const string Base = "https://play.kickvane.example/api/";
    private readonly HeadlessHost host = new();

    public URLBuilderTests()
    {
        URLBuilder.hostname = Base;
    }

    public void Dispose() => host.Dispose();

    private static readonly User Friend = new() { id = 42 };
    private static readonly Match Game = new() { id = 1007 };

    public static TheoryData<string, Func<string>> Paths => new()
    {
        { "users/login", URLBuilder.Login },
        { "users/resetPasswordRequest", URLBuilder.ForgotPassword },
        { "users/register", URLBuilder.Register },
        { "users/newAccount", URLBuilder.NewAccount },
        { "users/facebookRegister", URLBuilder.RegisterFacebook },
        { "users/updateFromFacebook", URLBuilder.UpdateFromFacebook },
        { "users/addFacebookFriends", URLBuilder.AddFacebookFriends },
        { "users/imageUploadPath", URLBuilder.ImageUploadPath },
        { "users/updateAccount", URLBuilder.UpdateName },
        { "users/updatePassword", URLBuilder.UpdatePassword },
        { "users/createPassword", URLBuilder.CreatePassword },
        { "users/pushToken", URLBuilder.UpdatePushToken },
        { "users/addFriend", URLBuilder.AddFriend },
        { "users/removeFriend/42", () => URLBuilder.RemoveFriend(Friend) },
        { "users/friends", URLBuilder.GetFriends },
        { "users/kit", URLBuilder.UpdateKit },
        { "matches/challengeUser/42", () => URLBuilder.ChallengeUser(Friend) },
        { "matches/acceptChallenge/1007", () => URLBuilder.AcceptChallenge(Game) },
        { "matches/refuseChallenge/1007", () => URLBuilder.RefuseChallenge(Game) },
        { "matches/cancel/1007", () => URLBuilder.CancelMatch(Game) },
        { "matches/poke/1007", () => URLBuilder.PokeMatch(Game) },
        { "matches/quickMatch", URLBuilder.QuickMatch },
        { "matches/home", URLBuilder.HomeInfo },
        { "matches/0", () => URLBuilder.MatchesByType(MatchType.YourTurn) },
        { "matches/3", () => URLBuilder.MatchesByType(MatchType.ChallengeReceived) },
        { "matches/4", () => URLBuilder.MatchesByType(MatchType.Complete) },
        { "match_states/attack/1007", () => URLBuilder.Attack(Game) },
        { "match_states/defend/1007", () => URLBuilder.Defend(Game) },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_call_appends_its_path_to_the_base_url_without_doubled_slashes(string path, Func<string> build)
    {
        var url = build();

        Assert.Equal(Base + path, url);
        Assert.DoesNotContain("//", url["https://".Length..]);
    }

    [Fact]
    public void The_base_url_belongs_to_the_engine_it_was_set_on()
    {
        using (var other = new HeadlessHost())
        {
            Assert.False(URLBuilder.IsConfigured);
            var error = Assert.Throws<InvalidOperationException>(() => URLBuilder.HomeInfo());
            Assert.Contains("\"hostname\"", error.Message);
        }

        host.Engine.MakeCurrent();
        Assert.Equal(Base + "matches/home", URLBuilder.HomeInfo());
    }

    [Theory]
    [InlineData("https://play.kickvane.example/")]
    [InlineData("https://play.kickvane.example:8443/v2/")]
    [InlineData("http://127.0.0.1:5080/")]
    [InlineData("http://127.8.9.10/")]
    [InlineData("http://localhost:40000/")]
    [InlineData("http://[::1]:40000/")]
    public void Usable_base_urls_are_accepted(string value)
    {
        Assert.Null(URLBuilder.ValidateHostname(value));
        URLBuilder.hostname = value;
        Assert.Equal(value + "matches/home", URLBuilder.HomeInfo());
    }

    [Theory]
    [InlineData("", "is empty")]
    [InlineData("   ", "is empty")]
    [InlineData("play.kickvane.example/", "must be an absolute URL")]
    [InlineData("/api/", "must be an absolute URL")]
    [InlineData("https://play.kickvane.example", "must end in \"/\"")]
    [InlineData("https://play.kickvane.example/api", "must end in \"/\"")]
    [InlineData("http://play.kickvane.example/", "plain http is allowed only for a loopback host")]
    [InlineData("http://192.168.1.20:5080/", "plain http is allowed only for a loopback host")]
    [InlineData("ftp://play.kickvane.example/", "must use https, not ftp")]
    [InlineData("https://play.kickvane.example/?v=/", "must not carry a query or a fragment")]
    [InlineData("http://bob@play.kickvane.example/", "must not carry a user name or password")]
    [InlineData("https://play.kickvane.example//", "two slashes in a row")]
    public void A_bad_base_url_is_refused_with_a_message_naming_the_setting_and_the_fault(string value, string fault)
    {
        var message = URLBuilder.ValidateHostname(value);

        Assert.NotNull(message);
        Assert.StartsWith("The setting \"hostname\" ", message);
        Assert.Contains(fault, message);
        var error = Assert.Throws<InvalidHostnameException>(() => URLBuilder.hostname = value);
        Assert.Equal(message, error.Message);
        Assert.Equal(Base, URLBuilder.hostname);
    }

    [Fact]
    public void A_password_in_the_base_url_is_not_repeated_in_the_message()
    {
        var message = URLBuilder.ValidateHostname("http://bob:hunter2@play.kickvane.example/");

        Assert.Equal("The setting \"hostname\" must not carry a user name or password.", message);
    }
}
