/// <summary>
/// The push layer: it obtains the device's push token and delivers the messages the game server pushes.
/// Both events are raised on the engine's main thread inside a frame.
/// </summary>
public interface IPushMessaging
{
    /// <summary>
    /// Raised whenever the layer has a token for the signed-in player. Subscribing throws
    /// <see cref="PushUnavailableException"/> when this device has no usable push service.
    /// </summary>
    event EventHandler<TokenReceivedEventArgs> TokenReceived;

    /// <summary>Raised for each message the server pushes to the signed-in player, once each, in order.</summary>
    event EventHandler<PushMessageEventArgs> MessageReceived;

    /// <summary>
    /// Raised when the layer finds out only after <see cref="TokenReceived"/> was subscribed to that this device
    /// has no usable push service (from then on, subscribing throws).
    /// </summary>
    event EventHandler PushUnavailable;
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class PushMessageEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>One pushed message: its place in the player's stream, what it is about, and the text to show.</summary>
public sealed record PushMessage(long Id, string Kind, string Text, int MatchId)
{
    public const string YourTurn = "turn";
    public const string Challenge = "challenge";
    public const string Poke = "poke";
    public const string MatchOver = "over";
}

/// <summary>The device has no push service the app can use.</summary>
public sealed class PushUnavailableException(string message) : Exception(message);
