using Kickvane.Engine;

/// <summary>The social-network layer of the running engine, made from its settings the first time it is asked for.</summary>
public static class SocialNetworks
{
    /// <summary>The engine's layer; one per engine, so it stays initialised and signed in from screen to screen.</summary>
    public static ISocialNetwork Current
    {
        get
        {
            var engine = GameEngine.Current;
            return engine.Services.GetOrAdd(() => FromSettings(engine.Services.Get<SocialSettings>() ?? new SocialSettings(), engine));
        }
    }

    /// <summary>The layer the settings name; an unknown provider, or one whose addresses are missing, gives none.</summary>
    public static ISocialNetwork FromSettings(SocialSettings settings, GameEngine engine)
    {
        var browser = engine.Services.Get<ISystemLauncher>();
        return settings.Provider switch
        {
            SocialSettings.StandIn or SocialSettings.Network
                when browser is not null && !string.IsNullOrEmpty(settings.AppId) && !string.IsNullOrEmpty(settings.ResolvedAuthorizeUrl)
                => new BrowserSocialNetwork(settings, browser),
            _ => new UnconfiguredSocialNetwork(),
        };
    }
}

/// <summary>Hands an address to the system: a web page to its browser, a mailto: link to its e-mail app.</summary>
public interface ISystemLauncher
{
    /// <summary>Asks the system to open <paramref name="address"/>; throws <see cref="InvalidOperationException"/> when it cannot.</summary>
    void Open(Uri address);
}
