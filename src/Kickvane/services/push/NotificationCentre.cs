using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The home screen's push component: it sends the push layer's token to the game server for the signed-in
/// player, and when the server pushes something it runs <see cref="pushReceived"/> so the screen refreshes.
/// Subscribed to the push layer from its start until it is destroyed with its scene.
/// </summary>
public sealed class NotificationCentre : Component
{
    public const string RegistrationFailedTitle = "Push Registration Failed";

    /// <summary>
    /// What a desktop player can do when the live connection to the game server cannot be had: there is no
    /// phone push service to update on a desktop.
    /// </summary>
    public const string RegistrationFailedMessage =
        "Kickvane could not set up notices from the game server, so it cannot tell you when it's your turn. " +
        "Check your internet connection and restart Kickvane. Until then, come back to this screen to see whose turn it is.";

    /// <summary>The home screen's refresh, run for every message the server pushes.</summary>
    public Action? pushReceived;

    /// <summary>The stored player, read once when the component starts.</summary>
    public User? user;

    private IPushMessaging? push;

    protected override void Start()
    {
        user = User.LoadCurrentUser();
        // A host without a push layer (a test of another screen, a tool) has nothing to subscribe to.
        if (Engine.Services.Get<IPushMessaging>() is not { } layer)
        {
            return;
        }
        try
        {
            layer.TokenReceived += OnTokenReceived;
        }
        catch (Exception)
        {
            Alert.DisplayAlert(RegistrationFailedTitle, RegistrationFailedMessage);
            return;
        }
        push = layer;
        layer.MessageReceived += OnMessageReceived;
        layer.PushUnavailable += OnPushUnavailable;
    }

    /// <summary>The layer found out only now that there is no push here: the player hears so on this load too.</summary>
    private void OnPushUnavailable(object? sender, EventArgs e) => Alert.DisplayAlert(RegistrationFailedTitle, RegistrationFailedMessage);

    /// <summary>Sends the token to the server for the stored player; keeps it on the player once the server took it.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        if (user is null)
        {
            return;
        }
        var player = user;
        player.UpdatePushToken(token.Token).Done(
            result =>
            {
                if (result.responseCode != RequestBuilder.RESPONSE_OK)
                {
                    return;
                }
                player.pushToken = token.Token;
                // The copy read at start may be older than the stored one (the home refresh writes experience and
                // kits into it since), so the token goes into the stored record as it is now.
                var stored = User.LoadCurrentUser();
                if (stored is not null && stored.id == player.id)
                {
                    stored.pushToken = token.Token;
                    stored.Save();
                }
            },
            _ => { });
    }

    private void OnMessageReceived(object? sender, PushMessageEventArgs message) => pushReceived?.Invoke();

    protected override void OnDestroy()
    {
        if (push is not null)
        {
            push.TokenReceived -= OnTokenReceived;
            push.MessageReceived -= OnMessageReceived;
            push.PushUnavailable -= OnPushUnavailable;
            push = null;
        }
    }
}
