using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Net;

/// <summary>A rejected call's message may be shown on screen and end up in logs: it never carries an access token.</summary>
public class TokenSecrecyTests : IDisposable
{
    private const string Token = "tok-SECRET-4f9a1c";
    private readonly ScriptedHttpServer server = new();

    public void Dispose() => server.Dispose();

    public static TheoryData<string, ScriptedReply, Func<User, object>> Failures => new()
    {
        { "unknown status", ScriptedReply.Json(201, "{\"token\":\"" + Token + "\"}"), _ => Match.QuickMatch() },
        { "redirect", new ScriptedReply { Status = 302, ExtraHeaders = new Dictionary<string, string> { ["Location"] = "/x?t=" + Token } }, _ => Match.HomeInfo() },
        { "not json", ScriptedReply.Text(200, "<html>token=" + Token + "</html>"), _ => User.DummyAccount() },
        { "sign-in without user", ScriptedReply.Json(200, "{\"token\":\"" + Token + "\"}"), _ => User.Login("a@b.c", "p") },
        { "nested token", ScriptedReply.Json(200, "{\"token\" : \"\",\"user\":{\"id\":7,\"token\":\"" + Token + "\"}}"), _ => User.DummyAccount() },
        { "facebook update without user", ScriptedReply.Json(200, "{\"token\":\"" + Token + "\"}"), u => u.UpdateFromFacebook("A", "N", 1, "a@b.c") },
        { "home without user", ScriptedReply.Json(200, "{\"friends\":[{\"id\":2,\"token\":\"" + Token + "\"}]}"), _ => Match.HomeInfo() },
        { "upload path without url", ScriptedReply.Json(200, "{\"signedRequest\":\"https://s.example/put?k=" + Token + "\"}"), u => u.UpdateProfileImage([1]) },
        { "timeout", ScriptedReply.Hang(), u => u.GetFriends() },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void No_rejection_carries_the_token(string _, ScriptedReply reply, Func<User, object> call)
    {
        server.Always(reply);
        // Only the hanging server needs a short client timeout; the others get the full budget, so a slow
        // first connection on a busy machine is never mistaken for the reply under test.
        using var transport = new HttpTransport(reply.NeverAnswer ? TimeSpan.FromSeconds(2) : ClientHarness.Budget);
        using var client = new ClientHarness(server.BaseUrl, transport);
        client.SignIn(new User { id = 7, first_name = "Alice", token = Token });

        var error = call(client.StoredPlayer!) switch
        {
            Promise<GenericResult> p => client.Reject(p),
            Promise<MatchResponse> p => client.Reject(p),
            Promise<HomeResponse> p => client.Reject(p),
            Promise<GetFriendsResponse> p => client.Reject(p),
            var other => throw new InvalidOperationException(other.GetType().Name),
        };

        Assert.DoesNotContain(Token, error.ToString());
        Assert.DoesNotContain(client.Host.Errors, e => e.ToString().Contains(Token, StringComparison.Ordinal));
        Assert.Equal(Token, server.Requests[0].Header("x-access-token"));
    }
}
