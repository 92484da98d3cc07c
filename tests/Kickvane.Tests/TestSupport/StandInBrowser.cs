using System.Collections.Concurrent;
using System.Net;

namespace Kickvane.Tests.TestSupport;

/// <summary>
/// The player's browser, for tests: given the address the app opens, it does on the stand-in network's pages what
/// the test says (sign in as an account granting some permissions, cancel, send or cancel an invite) and follows
/// the network's redirect back to the app's loopback address, as a real browser would.
/// </summary>
public sealed class StandInBrowser : ISystemLauncher
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(30) };

    private readonly ConcurrentQueue<Uri> opened = new();
    private readonly ConcurrentQueue<Exception> failures = new();

    /// <summary>The demo account to sign in as; none cancels the sign-in.</summary>
    public long? Account { get; set; }

    /// <summary>The permissions the player leaves ticked; all that were asked for when none are named.</summary>
    public string[]? Grant { get; set; }

    /// <summary>What the player presses in the invite dialog: "send" or "cancel".</summary>
    public string InviteAction { get; set; } = "send";

    /// <summary>When false the browser never comes back, as a player who closes the tab.</summary>
    public bool Answers { get; set; } = true;

    public IReadOnlyCollection<Uri> Opened => opened;

    public IReadOnlyCollection<Exception> Failures => failures;

    public void Open(Uri address)
    {
        opened.Enqueue(address);
        if (Answers)
        {
            _ = Task.Run(() => BrowseAsync(address));
        }
    }

    private async Task BrowseAsync(Uri address)
    {
        try
        {
            using var page = await Client.GetAsync(address);
            if (page.StatusCode != HttpStatusCode.OK)
            {
                throw new InvalidOperationException($"The page {address.AbsolutePath} answered {(int)page.StatusCode}.");
            }
            var query = Query(address.Query);
            var form = new List<KeyValuePair<string, string>>(query);
            if (address.AbsolutePath.EndsWith("/dialog/appinvite", StringComparison.Ordinal))
            {
                form.Add(new("action", InviteAction));
            }
            else if (Account is { } account)
            {
                form.Add(new("action", "allow"));
                form.Add(new("account", account.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                foreach (var permission in Grant ?? query["scope"].Split(','))
                {
                    form.Add(new("grant", permission));
                }
            }
            else
            {
                form.Add(new("action", "deny"));
            }
            var target = address.GetLeftPart(UriPartial.Path);
            using var reply = await Client.PostAsync(target, new FormUrlEncodedContent(form));
            if (reply.StatusCode != HttpStatusCode.Redirect || reply.Headers.Location is not { } back)
            {
                throw new InvalidOperationException($"The form answered {(int)reply.StatusCode} instead of sending the browser back.");
            }
            using var _ = await Client.GetAsync(back);
        }
        catch (Exception e)
        {
            failures.Enqueue(e);
        }
    }

    private static Dictionary<string, string> Query(string query) =>
        query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p.Length > 1 ? p[1] : ""));
}
