/// <summary>
/// The layer of an app with no social network set up: initialising succeeds, nobody is ever signed in, queries
/// find nothing and the invite dialog fails at once, so the sign-in screens report their ordinary failure.
/// </summary>
public sealed class UnconfiguredSocialNetwork : ISocialNetwork
{
    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => false;

    public SocialAccessToken? CurrentAccessToken => null;

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        MainThread.Later(onInitComplete);
    }

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onComplete) =>
        MainThread.Later(() => onComplete(SocialLoginResult.Failed("No social network is configured.")));

    public void GraphQuery(string path, string method, IReadOnlyDictionary<string, string> parameters, Action<IReadOnlyDictionary<string, object?>?> onAnswer) =>
        MainThread.Later(() => onAnswer(null));

    public void AppInvite(string appLinkUrl, string previewImageUrl, Action<AppInviteResult> onClosed) =>
        MainThread.Later(() => onClosed(AppInviteResult.Failed));
}
