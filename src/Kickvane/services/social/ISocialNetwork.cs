/// <summary>
/// The social network as the game sees it: a small layer of our own in the shape of a social-network SDK.
/// Every completion handler runs on the engine's main thread inside a frame, and each runs exactly once per
/// call, never during the call itself (except <see cref="Init"/> of a layer that has nothing to do).
/// </summary>
public interface ISocialNetwork
{
    /// <summary>Whether <see cref="Init"/> has completed successfully.</summary>
    bool IsInitialized { get; }

    /// <summary>Prepares the layer; <paramref name="onInitComplete"/> runs when it is done, whether or not it worked.</summary>
    void Init(Action onInitComplete);

    /// <summary>Tells the network the app has been opened.</summary>
    void ActivateApp();

    /// <summary>Whether a player is signed in to the network with a token that has not expired.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Signs the player in, asking for <paramref name="permissions"/>; the player may grant fewer.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onComplete);

    /// <summary>The current access token, or none when nobody is signed in.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>
    /// Sends a Graph query for the signed-in player. The answer is the parsed reply (objects as dictionaries,
    /// lists as lists, text, bools, 64-bit integers and doubles), or none when the query failed.
    /// </summary>
    void GraphQuery(string path, string method, IReadOnlyDictionary<string, string> parameters, Action<IReadOnlyDictionary<string, object?>?> onAnswer);

    /// <summary>Opens the network's app invite dialog; <paramref name="onClosed"/> says how it ended.</summary>
    void AppInvite(string appLinkUrl, string previewImageUrl, Action<AppInviteResult> onClosed);
}

/// <summary>A signed-in session with the network: the token the game server checks, whose it is, what it may do.</summary>
public sealed record SocialAccessToken(string Token, string UserId, IReadOnlyList<string> Permissions, DateTimeOffset ExpiresAt);

/// <summary>How a sign-in ended; a failure says why, for logs and tests, never for the player.</summary>
public sealed record SocialLoginResult(bool Cancelled, string? Error)
{
    public static SocialLoginResult Completed { get; } = new(false, null);

    public static SocialLoginResult Failed(string error) => new(false, error);

    public static SocialLoginResult CancelledByPlayer { get; } = new(true, null);
}

/// <summary>How the app invite dialog ended.</summary>
public enum AppInviteResult
{
    Sent,
    Cancelled,
    Failed,
}
