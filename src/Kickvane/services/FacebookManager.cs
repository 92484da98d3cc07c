using System.Globalization;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Textures;

/// <summary>
/// The app's single route to the social network: initialising it, signing a player in or linking him (which
/// also brings his network friends and picture to the game server), and the app invite dialog. Each operation
/// ends in exactly one call of the callback stored at that moment.
/// </summary>
public sealed class FacebookManager
{
    public const string PERMISSION_PROFILE = "public_profile";
    public const string PERMISSION_EMAIL = "email";
    public const string PERMISSION_FRIENDS = "user_friends";

    public const string USER_ID = "id";
    public const string USER_EMAIL = "email";
    public const string USER_FIRST_NAME = "first_name";
    public const string USER_LAST_NAME = "last_name";

    public const string fields = "id,email,first_name,last_name";

    public const string InitFailedMessage = "Failed to Initialize the Facebook SDK";
    public const string ProfileImageRequestName = "LoadProfileImageRequest";

    /// <summary>The read permissions asked for at login, in this order.</summary>
    public readonly List<string> perms = [PERMISSION_PROFILE, PERMISSION_EMAIL, PERMISSION_FRIENDS];

    /// <summary>Set once a login on this manager was granted "user_friends"; never cleared.</summary>
    public bool hasFriends;

    /// <summary>The receiver of the next report.</summary>
    public Action<FacebookLoginResponse> callback;

    /// <summary>True registers a player from the network profile; false links the profile to the stored player.</summary>
    public bool newUser;

    private readonly ISocialNetwork network;

    /// <summary>Stores the callback and initialises the network; reports once (during the call when it is already initialised).</summary>
    public FacebookManager(Action<FacebookLoginResponse> callback)
    {
        this.callback = callback;
        network = SocialNetworks.Current;
        if (network.IsInitialized)
        {
            network.ActivateApp();
            callback(new FacebookLoginResponse(true));
            return;
        }
        // The report goes to the callback this manager was made with, even when a login or an invite has
        // replaced the field by then: each operation hears only its own outcome.
        network.Init(() =>
        {
            if (network.IsInitialized)
            {
                network.ActivateApp();
            }
            callback(new FacebookLoginResponse(network.IsInitialized, InitFailedMessage));
        });
    }

    /// <summary>Runs the sign-in sequence: authentication, profile, server, friends (when granted) and picture.</summary>
    public void Login(bool newUser, Action<FacebookLoginResponse> callback)
    {
        this.newUser = newUser;
        this.callback = callback;
        var sequence = new Sequence(this, newUser, callback);
        network.LogInWithReadPermissions(perms, _ => sequence.AuthenticationComplete());
    }

    /// <summary>Opens the app invite dialog; reports success when it closes, however it closed.</summary>
    public void InviteFriends(Action<FacebookLoginResponse> callback)
    {
        this.callback = callback;
        var settings = SocialSettings.Current;
        network.AppInvite(settings.AppLinkUrl, settings.PreviewImageUrl, _ => callback(new FacebookLoginResponse(true)));
    }

    /// <summary>One run of the sign-in sequence, which reports to the callback it was started with.</summary>
    private sealed class Sequence(FacebookManager manager, bool newUser, Action<FacebookLoginResponse> callback)
    {
        private readonly ISocialNetwork network = manager.network;

        public void AuthenticationComplete()
        {
            if (!network.IsLoggedIn || network.CurrentAccessToken is not { } token)
            {
                Report(false, Localized.GetString("facebooklogin.loginfailed"));
                return;
            }
            var email = false;
            var profile = false;
            foreach (var permission in token.Permissions)
            {
                email |= permission == PERMISSION_EMAIL;
                profile |= permission == PERMISSION_PROFILE;
                manager.hasFriends |= permission == PERMISSION_FRIENDS;
            }
            if (!email || !profile)
            {
                Report(false, Localized.GetString("facebooklogin.badperms"));
                return;
            }
            network.GraphQuery("/me", "GET", new Dictionary<string, string> { ["fields"] = fields }, answer => ProfileAnswered(answer, token.Token));
        }

        private void ProfileAnswered(IReadOnlyDictionary<string, object?>? answer, string accessToken)
        {
            if (answer is null
                || !answer.ContainsKey(USER_ID) || !answer.ContainsKey(USER_LAST_NAME)
                || !answer.ContainsKey(USER_FIRST_NAME) || !answer.ContainsKey(USER_EMAIL)
                || FacebookId(answer[USER_ID]) is not { } id)
            {
                Report(false, Localized.GetString("facebooklogin.badperms"));
                return;
            }
            var first = Text(answer[USER_FIRST_NAME]);
            var last = Text(answer[USER_LAST_NAME]);
            var mail = Text(answer[USER_EMAIL]);

            Promise<GenericResult> serverStep;
            if (newUser)
            {
                serverStep = User.RegisterFacebook(first, last, id, mail, accessToken);
            }
            else if (User.LoadCurrentUser() is { } stored)
            {
                serverStep = stored.UpdateFromFacebook(first, last, id, mail, accessToken);
            }
            else
            {
                // Linking needs a signed-in player; with none there is nobody to link the profile to.
                Report(false, Localized.GetString("facebooklogin.loginfailed"));
                return;
            }
            serverStep.Done(
                result =>
                {
                    if (result.responseCode != RequestBuilder.RESPONSE_OK)
                    {
                        Report(false, ErrorText.From(result.errors));
                    }
                    else if (manager.hasFriends)
                    {
                        network.GraphQuery("/me/friends", "GET", new Dictionary<string, string> { ["limit"] = "5000" }, FriendsAnswered);
                    }
                    else
                    {
                        AskForPicture();
                    }
                },
                error => Report(false, error.Message));
        }

        private void FriendsAnswered(IReadOnlyDictionary<string, object?>? answer)
        {
            var ids = new List<long>();
            if (answer is not null && answer.TryGetValue("data", out var data) && data is IEnumerable<object?> list)
            {
                foreach (var friend in list)
                {
                    // A friend whose id cannot be read is left out rather than ending the sign-in.
                    if (friend is IReadOnlyDictionary<string, object?> entry && entry.TryGetValue(USER_ID, out var raw) && FacebookId(raw) is { } id)
                    {
                        ids.Add(id);
                    }
                }
            }
            if (ids.Count == 0 || User.LoadCurrentUser() is not { } stored)
            {
                AskForPicture();
                return;
            }
            stored.addFacebookFriends(ids).Done(_ => AskForPicture(), _ => AskForPicture());
        }

        private void AskForPicture() =>
            network.GraphQuery("/me/picture", "GET", new Dictionary<string, string> { ["type"] = "large", ["redirect"] = "false" }, PictureAnswered);

        private void PictureAnswered(IReadOnlyDictionary<string, object?>? answer)
        {
            var url = "";
            var silhouette = false;
            if (answer is not null && answer.TryGetValue("data", out var data) && data is IReadOnlyDictionary<string, object?> picture)
            {
                silhouette = picture.TryGetValue("is_silhouette", out var s) && s is true;
                url = picture.TryGetValue("url", out var u) ? Text(u) : "";
            }
            if (silhouette || string.IsNullOrEmpty(url) || User.LoadCurrentUser() is not { } stored)
            {
                Report(true);
                return;
            }
            RequestBuilder.OnNewCarrier(ProfileImageRequestName).DownloadTexture(url).Done(
                texture =>
                {
                    byte[] jpeg;
                    try
                    {
                        // The download gives a stand-in picture when it fails; that one is not worth uploading.
                        if (texture.IsPlaceholder)
                        {
                            Report(true);
                            return;
                        }
                        jpeg = TextureCodec.EncodeJpeg(texture, 100);
                    }
                    catch (ArgumentException)
                    {
                        Report(true);
                        return;
                    }
                    stored.UpdateProfileImage(jpeg).Done(_ => Report(true), _ => Report(true));
                },
                _ => Report(true));
        }

        private void Report(bool success, string message = "") => callback(new FacebookLoginResponse(success, message));
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString() ?? "",
    };

    /// <summary>Network ids arrive as text; a number is taken too. None when it is not a 64-bit integer.</summary>
    private static long? FacebookId(object? value) => value switch
    {
        long l => l,
        string s when long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var id) => id,
        _ => null,
    };
}
