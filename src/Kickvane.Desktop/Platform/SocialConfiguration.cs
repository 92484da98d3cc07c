namespace Kickvane.Desktop.Platform;

/// <summary>
/// The social settings from the app's settings. "social_network" chooses the network: "none", "standin" (the
/// game server's stand-in network) or "facebook" (the real one, at the addresses and app id of the settings).
/// </summary>
public static class SocialConfiguration
{
    public const string StandInAppId = "kickvane-desktop";

    public static SocialSettings FromSettings(DesktopSettings settings, string gameServer, bool localServer)
    {
        var defaults = new SocialSettings();
        var provider = (settings["social_network"] ?? (localServer ? SocialSettings.StandIn : SocialSettings.None)).Trim().ToLowerInvariant();
        var standIn = provider == SocialSettings.StandIn;
        return new SocialSettings
        {
            Provider = provider,
            AppId = settings["social_app_id"] ?? (standIn ? StandInAppId : ""),
            NetworkUrl = settings["social_network_url"] ?? (standIn ? gameServer + "social/" : ""),
            GraphUrl = settings["social_graph_url"] ?? "",
            AuthorizeUrl = settings["social_authorize_url"] ?? "",
            TokenUrl = settings["social_token_url"] ?? "",
            InviteDialogUrl = settings["social_invite_dialog_url"] ?? "",
            AppLinkUrl = settings["facebook_app_link_url"] ?? defaults.AppLinkUrl,
            PreviewImageUrl = settings["facebook_preview_image_url"] ?? (standIn ? gameServer + "social/images/share-banner.png" : defaults.PreviewImageUrl),
            InviteImageUrl = settings["invite_image_url"] ?? (standIn ? gameServer + "social/images/tile.png" : defaults.InviteImageUrl),
            InviteWebsiteUrl = settings["invite_website_url"] ?? defaults.InviteWebsiteUrl,
        };
    }
}
