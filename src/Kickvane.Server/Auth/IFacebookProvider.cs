namespace Kickvane.Server.Auth;

/// <summary>What the social network confirms about an access token.</summary>
public sealed record FacebookIdentity(long FacebookId, string? Email, string? FirstName, string? LastName);

/// <summary>
/// Confirms that an access token was issued to a Facebook user. The server never trusts a bare
/// facebook id from a client; it only links an account whose token this provider vouches for.
/// </summary>
public interface IFacebookProvider
{
    /// <summary>The identity behind the token, or null when the token is not valid for this app.</summary>
    Task<FacebookIdentity?> VerifyAsync(string accessToken, CancellationToken cancellationToken);
}
