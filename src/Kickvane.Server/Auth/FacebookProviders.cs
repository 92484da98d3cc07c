namespace Kickvane.Server.Auth;

/// <summary>
/// The token check the Facebook calls use: the provider of the options, the stand-in network when it is on,
/// or both, the first that vouches for a token winning. None means Facebook sign-in is not offered.
/// </summary>
public sealed class FacebookProviders
{
    public FacebookProviders(ServerOptions options, Social.StandInFacebookProvider? standIn)
    {
        var providers = new[] { options.FacebookProvider, standIn }.OfType<IFacebookProvider>().ToList();
        Provider = providers.Count switch
        {
            0 => null,
            1 => providers[0],
            _ => new FirstThatVouches(providers),
        };
    }

    public IFacebookProvider? Provider { get; }

    private sealed class FirstThatVouches(IReadOnlyList<IFacebookProvider> providers) : IFacebookProvider
    {
        public async Task<FacebookIdentity?> VerifyAsync(string accessToken, CancellationToken cancellationToken)
        {
            foreach (var provider in providers)
            {
                if (await provider.VerifyAsync(accessToken, cancellationToken) is { } identity)
                {
                    return identity;
                }
            }
            return null;
        }
    }
}
