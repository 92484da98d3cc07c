/*
 * Checks which social network the desktop settings select and which addresses follow from them.
 * Most cases build SocialSettings in memory from a server address and a flag saying whether that
 * server is the app's own; the last one hosts a real server and fetches an image from it.
 */
using Kickvane.Desktop.Hosting;
using Kickvane.Desktop.Platform;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Desktop.Platform;

public class SocialConfigurationTests
{
    /// <summary>
    /// Turns each pair into "--key value" arguments, with no settings file or environment, so only
    /// the pairs given count.
    /// </summary>
    private static DesktopSettings Settings(params (string Key, string Value)[] values) =>
        DesktopSettings.Load([.. values.SelectMany(v => new[] { "--" + v.Key, v.Value })], settingsFile: "/nonexistent", environment: new Dictionary<string, string?>());

    [Fact]
    public void The_games_own_server_brings_the_stand_in_network_and_a_configured_server_brings_none()
    {
        var local = SocialConfiguration.FromSettings(Settings(), "http://127.0.0.1:5000/", localServer: true);
        Assert.Equal((SocialSettings.StandIn, "kickvane-desktop", "http://127.0.0.1:5000/social/dialog/oauth"),
            (local.Provider, local.AppId, local.ResolvedAuthorizeUrl));
        Assert.Equal("http://127.0.0.1:5000/social/images/tile.png", local.InviteImageUrl);

        // The same empty settings give no network here: localServer alone makes the difference.
        var remote = SocialConfiguration.FromSettings(Settings(), "https://game.example/", localServer: false);
        Assert.Equal(SocialSettings.None, remote.Provider);
    }

    [Fact]
    public void The_real_networks_addresses_and_app_id_come_from_the_settings()
    {
        var settings = SocialConfiguration.FromSettings(Settings(
            ("social_network", "facebook"),
            ("social_app_id", "1234"),
            ("social_authorize_url", "https://net.example/v1/dialog/oauth"),
            ("social_token_url", "https://graph.net.example/v1/oauth/access_token"),
            ("social_graph_url", "https://graph.net.example/v1")), "https://game.example/", localServer: false);
        Assert.Equal((SocialSettings.Network, "1234"), (settings.Provider, settings.AppId));
        // The graph address was given without a final slash and gains one, so that paths can be
        // appended; the token address is kept as given.
        Assert.Equal("https://graph.net.example/v1/", settings.ResolvedGraphUrl);
        Assert.Equal("https://graph.net.example/v1/oauth/access_token", settings.ResolvedTokenUrl);
        // SettingsProblem gives null when the settings can be used. The invite dialog has no
        // address in the settings above, so it is added here.
        Assert.Null(new BrowserSocialNetwork(settings with { InviteDialogUrl = "https://net.example/dialog/appinvite" }, new StandInBrowser()).SettingsProblem());
        // Changing only the graph address to plain http is enough to have the settings refused.
        Assert.NotNull(new BrowserSocialNetwork(settings with { GraphUrl = "http://graph.net.example/" }, new StandInBrowser()).SettingsProblem());
    }

    [Fact]
    public async Task The_desktops_embedded_server_serves_the_stand_in_network()
    {
        using var folder = new TempFolder();
        await using var local = await LocalGameServer.StartOrJoinAsync(folder.Path);
        using var http = new HttpClient();
        // The path matches the InviteImageUrl expected above, so the address handed out is one the
        // hosted server really answers.
        using var page = await http.GetAsync(local.BaseUrl + "social/images/tile.png");
        Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
    }
}
