using Kickvane.Server.Auth;
using Kickvane.Server.Data;

namespace Kickvane.Server.Social;

/// <summary>Vouches for the access tokens the stand-in network issued to one of this server's apps, until they expire.</summary>
public sealed class StandInFacebookProvider(SocialStore store, StandInSettings settings) : IFacebookProvider
{
    public async Task<FacebookIdentity?> VerifyAsync(string accessToken, CancellationToken cancellationToken)
    {
        var grant = await store.TokenAsync(accessToken);
        if (grant is null || !settings.IsApp(grant.client_id) || StandInAccounts.ById(grant.account_id) is not { } account)
        {
            return null;
        }
        var email = grant.Permissions.Contains(StandInSettings.Email) ? account.Email : null;
        return new FacebookIdentity(account.Id, email, account.FirstName, account.LastName);
    }
}

/// <summary>The stand-in network's settings as the server was started with them.</summary>
public sealed class StandInSettings(ServerOptions options)
{
    public const string Profile = "public_profile";
    public const string Email = "email";
    public const string Friends = "user_friends";
    public static readonly string[] Known = [Profile, Email, Friends];

    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);

    public TimeSpan TokenLifetime => options.SocialTokenLifetime;

    public bool IsApp(string clientId) =>
        options.SocialStandInAppIds.Split(';', ',').Select(s => s.Trim()).Any(id => id.Length > 0 && id == clientId);
}
