using Kickvane.Server.Data;

namespace Kickvane.Server.Push;

/// <summary>The live push pieces of the server: the streams' store and hub, the sender, and the cross-process listener.</summary>
internal static class LivePush
{
    public static void AddServices(IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton<PushStore>();
        services.AddSingleton<PushHub>();
        if (options.PushSender is { } sender)
        {
            services.AddSingleton(sender);
        }
        else
        {
            services.AddSingleton<IPushSender, LivePushSender>();
        }
        services.AddHostedService<PostgresPushListener>();
    }
}
