using Kickvane.Engine;

/// <summary>The desktop's own notification service, where there is one.</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows a notification; never fails towards the app.</summary>
    void Show(string title, string body);
}

/// <summary>
/// Shows every pushed message as a notice at the top of the window, whatever screen is up, and through the
/// desktop's own notification service. It lives for the whole run on an object that survives scene changes, so
/// it is subscribed once, however often the screens change.
/// </summary>
public sealed class PushNotices : Component
{
    public const string ObjectName = "PushNotices";
    public const string NoticeName = "PushNotice";
    public const string NoticeTitle = "Kickvane";
    public const float ShowSeconds = 4f;

    private IPushMessaging? push;
    private Notice? shown;

    /// <summary>Installs the notices for <paramref name="engine"/>'s push layer; a second call changes nothing.</summary>
    public static void Install(GameEngine engine)
    {
        if (engine.FindComponents<PushNotices>().Count > 0)
        {
            return;
        }
        var holder = new GameObject(ObjectName);
        engine.PersistentScene.Add(holder);
        holder.AddComponent(new PushNotices());
    }

    /// <summary>The text of the notice on screen now, or none.</summary>
    public string? ShownText => shown is { IsDestroyed: false } notice ? notice.Text : null;

    protected override void Awake()
    {
        push = Engine.Services.Get<IPushMessaging>();
        if (push is not null)
        {
            push.MessageReceived += OnMessage;
        }
    }

    protected override void OnDestroy()
    {
        if (push is not null)
        {
            push.MessageReceived -= OnMessage;
        }
    }

    private void OnMessage(object? sender, PushMessageEventArgs e)
    {
        var text = e.Message.Text.Length > 0 ? e.Message.Text : "Something happened in one of your matches.";
        try
        {
            Engine.Services.Get<IDesktopNotifier>()?.Show(NoticeTitle, text);
        }
        catch (Exception error)
        {
            Engine.ReportError(error);
        }
        ShowInWindow(text);
    }

    /// <summary>Puts a notice at the top of the window over the screen that is up, in place of the one shown before.</summary>
    public void ShowInWindow(string text)
    {
        if (Engine.FindWithTag(Alert.RootCanvasTag) is not { } canvas)
        {
            return;
        }
        if (shown is { IsDestroyed: false })
        {
            shown.Destroy();
        }
        shown = new Notice(text);
        canvas.Children.Add(shown);
    }

    /// <summary>The notice itself: a band at the top of the window that a tap dismisses and time takes away.</summary>
    private sealed class Notice : Button
    {
        private float age;

        public Notice(string text)
        {
            Text = text;
            Name = NoticeName;
            Anchor = Anchor.Band(24, 110, 24, 24);
            Colour = Theme.Ink;
            CornerRadius = 20;
            Children.Add(new Text { Name = "PushNoticeText", Value = text, FontSize = 28, Colour = Colour.White, Anchor = Anchor.Inset(24, 8, 24, 8) });
            OnClick.Add(Destroy);
            Components.Add(new Timer(this));
        }

        public string Text { get; }

        private sealed class Timer(Notice notice) : Component
        {
            protected override void Update()
            {
                notice.age += Engine.Clock.DeltaTime;
                if (notice.age >= ShowSeconds)
                {
                    notice.Destroy();
                }
            }
        }
    }
}
