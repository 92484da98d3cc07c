using System.Globalization;
using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The URL of every game server call: the configured base URL <see cref="hostname"/> followed by the call's
/// fixed path. Ids are appended in decimal.
/// </summary>
public static class URLBuilder
{
    /// <summary>The name of the setting that holds the base URL.</summary>
    public const string SettingName = "hostname";

    /// <summary>
    /// The game server's base URL for the running engine: an absolute https URL ending in "/" (plain http only
    /// for a loopback host). Setting a value that breaks these rules throws <see cref="InvalidHostnameException"/>.
    /// </summary>
    public static string hostname
    {
        get => GameEngine.Current.Services.Get<GameServerAddress>()?.Hostname
            ?? throw new InvalidOperationException($"The setting \"{SettingName}\" has not been configured.");
        set
        {
            var problem = ValidateHostname(value);
            if (problem is not null)
            {
                throw new InvalidHostnameException(problem);
            }
            GameEngine.Current.Services.Set(new GameServerAddress(value));
        }
    }

    /// <summary>Whether the running engine has a base URL.</summary>
    public static bool IsConfigured => GameEngine.CurrentOrNull?.Services.Get<GameServerAddress>() is not null;

    /// <summary>
    /// What is wrong with <paramref name="value"/> as the base URL, as a message that names the setting; none
    /// when it is usable.
    /// </summary>
    public static string? ValidateHostname(string? value)
    {
        string Problem(string what) => $"The setting \"{SettingName}\" {what}; it is \"{value}\".";

        if (string.IsNullOrWhiteSpace(value))
        {
            return $"The setting \"{SettingName}\" is empty; it must be the game server's base URL, such as \"https://game.example/\".";
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            return Problem("must be an absolute URL such as \"https://game.example/\"");
        }
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            // The value itself is left out: it holds a password.
            return $"The setting \"{SettingName}\" must not carry a user name or password.";
        }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            return Problem($"must use https, not {uri.Scheme}");
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            return Problem("must use https; plain http is allowed only for a loopback host such as 127.0.0.1 or localhost");
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            return Problem("must not carry a query or a fragment");
        }
        if (!value.EndsWith('/'))
        {
            return Problem("must end in \"/\"");
        }
        if (uri.AbsolutePath.Contains("//", StringComparison.Ordinal))
        {
            return Problem("must not hold two slashes in a row in its path");
        }
        return null;
    }

    public static string Login() => hostname + "users/login";

    public static string ForgotPassword() => hostname + "users/resetPasswordRequest";

    public static string Register() => hostname + "users/register";

    public static string NewAccount() => hostname + "users/newAccount";

    public static string RegisterFacebook() => hostname + "users/facebookRegister";

    public static string UpdateFromFacebook() => hostname + "users/updateFromFacebook";

    public static string AddFacebookFriends() => hostname + "users/addFacebookFriends";

    public static string ImageUploadPath() => hostname + "users/imageUploadPath";

    public static string UpdateName() => hostname + "users/updateAccount";

    public static string UpdatePassword() => hostname + "users/updatePassword";

    public static string CreatePassword() => hostname + "users/createPassword";

    public static string UpdatePushToken() => hostname + "users/pushToken";

    public static string AddFriend() => hostname + "users/addFriend";

    public static string RemoveFriend(User user) => hostname + "users/removeFriend/" + Id(user.id);

    public static string GetFriends() => hostname + "users/friends";

    public static string UpdateKit() => hostname + "users/kit";

    public static string ChallengeUser(User user) => hostname + "matches/challengeUser/" + Id(user.id);

    public static string AcceptChallenge(Match match) => hostname + "matches/acceptChallenge/" + Id(match.id);

    public static string RefuseChallenge(Match match) => hostname + "matches/refuseChallenge/" + Id(match.id);

    public static string CancelMatch(Match match) => hostname + "matches/cancel/" + Id(match.id);

    public static string PokeMatch(Match match) => hostname + "matches/poke/" + Id(match.id);

    public static string QuickMatch() => hostname + "matches/quickMatch";

    public static string HomeInfo() => hostname + "matches/home";

    public static string MatchesByType(com.vastmere.kickvane.models.MatchType matchType) => hostname + "matches/" + Id((int)matchType);

    public static string Attack(Match match) => hostname + "match_states/attack/" + Id(match.id);

    public static string Defend(Match match) => hostname + "match_states/defend/" + Id(match.id);

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The game server's base URL as one engine holds it.</summary>
public sealed record GameServerAddress(string Hostname);

/// <summary>The configured base URL of the game server cannot be used; the message says why.</summary>
public sealed class InvalidHostnameException(string message) : Exception(message);
