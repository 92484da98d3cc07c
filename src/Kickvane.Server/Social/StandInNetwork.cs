using Kickvane.Server.Auth;
using Kickvane.Server.Data;

namespace Kickvane.Server.Social;

/// <summary>Switches the stand-in social network on when the options ask for it, and the Facebook token check either way.</summary>
internal static class StandInNetwork
{
    public static void AddServices(IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton<SocialStore>();
        services.AddSingleton<StandInSettings>();
        services.AddSingleton<StandInFacebookProvider>();
        services.AddSingleton(s => new FacebookProviders(options, options.SocialStandIn ? s.GetRequiredService<StandInFacebookProvider>() : null));
    }

    public static void Map(WebApplication app, ServerOptions options)
    {
        if (options.SocialStandIn)
        {
            StandInNetworkEndpoints.Map(app);
        }
    }
}
