/*
 * Checks that LoopbackRedirect answers a foreign request with 400 and goes on waiting, and
 * finishes once the callback path is called with the expected state. The wait is started first,
 * then the stranger's request and the real answer are sent in turn, and the code is read from the
 * result.
 */
using System.Net;

namespace Kickvane.Tests.Services.Social;

/// <summary>The loopback address a sign-in comes back to: only the answer to this sign-in is taken.</summary>
public class LoopbackRedirectTests
{
    /// <summary>
    /// Redirects are not followed, so the asserted status codes are the listener's own.
    /// </summary>
    private static readonly HttpClient Browser = new(new SocketsHttpHandler { AllowAutoRedirect = false });

    public static TheoryData<string, string> Strangers => new()
    {
        { "another sign-in's state", "/callback?state=someone-else&code=forged" },
        { "no state at all", "/callback?code=forged" },
        { "another path", "/other?state=ours-123&code=forged" },
    };

    [Theory]
    [MemberData(nameof(Strangers))]
    public async Task A_request_that_is_not_this_sign_ins_answer_is_refused_and_the_wait_goes_on(string what, string stranger)
    {
        using var redirect = new LoopbackRedirect();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Cuts the address off before the callback path, so that a stranger can bring a path of
        // its own.
        var origin = redirect.RedirectUri[..redirect.RedirectUri.IndexOf(LoopbackRedirect.CallbackPath, StringComparison.Ordinal)];
        var waiting = redirect.WaitAsync("ours-123", cancel.Token);

        using (var refused = await Browser.GetAsync(origin + stranger, cancel.Token))
        {
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }
        // Gives a wrongly accepted request time to end the wait, which could happen after its
        // reply was sent.
        await Task.Delay(100, cancel.Token);
        Assert.False(waiting.IsCompleted, what);

        using (var answer = await Browser.GetAsync(redirect.RedirectUri + "?state=ours-123&code=real", cancel.Token))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        var query = await waiting;
        Assert.Equal("real", query["code"]);
    }
}
