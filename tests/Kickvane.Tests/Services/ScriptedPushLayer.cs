namespace Kickvane.Tests.Services;

/// <summary>A push layer driven by the test: it counts subscribers, hands out tokens and messages when told.</summary>
public sealed class ScriptedPushLayer(bool available = true) : IPushMessaging
{
    private EventHandler<TokenReceivedEventArgs>? tokenReceived;
    private EventHandler<PushMessageEventArgs>? messageReceived;

    public int TokenSubscribers => tokenReceived?.GetInvocationList().Length ?? 0;

    public int MessageSubscribers => messageReceived?.GetInvocationList().Length ?? 0;

    public event EventHandler<TokenReceivedEventArgs> TokenReceived
    {
        add
        {
            if (!available)
            {
                throw new PushUnavailableException("no push service");
            }
            tokenReceived += value;
        }
        remove => tokenReceived -= value;
    }

    public event EventHandler<PushMessageEventArgs> MessageReceived
    {
        add => messageReceived += value;
        remove => messageReceived -= value;
    }

    // This layer knows whether it is available from the start: subscribing to tokens says so.
    public event EventHandler PushUnavailable
    {
        add { }
        remove { }
    }

    public void DeliverToken(string token) => tokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));

    public void Push(PushMessage message) => messageReceived?.Invoke(this, new PushMessageEventArgs(message));
}
