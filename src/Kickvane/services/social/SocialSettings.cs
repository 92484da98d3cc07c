using Kickvane.Engine;

/// <summary>
/// The deployment's social settings: which social network the app signs in with and where it lives, and the
/// addresses that invites point to. Each engine holds one; without one the defaults below apply.
/// </summary>
public sealed record SocialSettings
{
    /// <summary>No social network: sign-in through it reports failure.</summary>
    public const string None = "none";

    /// <summary>The stand-in network served by the reference game server, at <see cref="NetworkUrl"/>.</summary>
    public const string StandIn = "standin";

    /// <summary>The real network, at the addresses of the settings below.</summary>
    public const string Network = "facebook";

    /// <summary><see cref="None"/>, <see cref="StandIn"/> or <see cref="Network"/>.</summary>
    public string Provider { get; init; } = None;

    /// <summary>The app's id with the network (its OAuth client id).</summary>
    public string AppId { get; init; } = "";

    /// <summary>
    /// The network's base address: its sign-in page is "dialog/oauth", its token exchange "oauth/access_token",
    /// its invite dialog "dialog/appinvite" under it, unless the addresses below say otherwise.
    /// </summary>
    public string NetworkUrl { get; init; } = "";

    /// <summary>Where the Graph queries go; by default <see cref="NetworkUrl"/> followed by "graph/".</summary>
    public string GraphUrl { get; init; } = "";

    public string AuthorizeUrl { get; init; } = "";

    public string TokenUrl { get; init; } = "";

    public string InviteDialogUrl { get; init; } = "";

    /// <summary>Where a network invite takes the friend.</summary>
    public string AppLinkUrl { get; init; } = "https://kickvane.example/app";

    /// <summary>The banner picture a network invite shows.</summary>
    public string PreviewImageUrl { get; init; } = "https://kickvane.example/images/share-banner.png";

    /// <summary>The square tile picture of the share-sheet invite.</summary>
    public string InviteImageUrl { get; init; } = "https://kickvane.example/images/tile.png";

    /// <summary>The game's website, the link of the share-sheet invite.</summary>
    public string InviteWebsiteUrl { get; init; } = "https://kickvane.example/";

    /// <summary>The settings of the running engine.</summary>
    public static SocialSettings Current => GameEngine.Current.Services.Get<SocialSettings>() ?? new SocialSettings();

    public string ResolvedAuthorizeUrl => Or(AuthorizeUrl, "dialog/oauth");

    public string ResolvedTokenUrl => Or(TokenUrl, "oauth/access_token");

    public string ResolvedInviteDialogUrl => Or(InviteDialogUrl, "dialog/appinvite");

    public string ResolvedGraphUrl => string.IsNullOrEmpty(GraphUrl) ? Or("", "graph/") : GraphUrl.TrimEnd('/') + "/";

    private string Or(string value, string path) =>
        !string.IsNullOrEmpty(value) ? value : string.IsNullOrEmpty(NetworkUrl) ? "" : NetworkUrl.TrimEnd('/') + "/" + path;
}
