using Kickvane.Engine;

/// <summary>
/// The share sheet: an in-app sheet over the screen with an invite's text, link, picture and subject, from which
/// the player copies the invite to the clipboard or opens it as an e-mail in his own e-mail app. Each button
/// says on the sheet what happened. The screen that opens it is not told anything back.
/// </summary>
public sealed class ShareSheet : Component
{
    public const string InviteText = "Fancy a game of Kickvane with me?";
    public const string InviteSubject = "Play Kickvane";
    public const string TemplateName = "ShareSheet";
    public const string CopyLabel = "Copy invite";
    public const string EmailLabel = "E-mail";
    public const string CloseLabel = "Close";

    public const string Copied = "Invite copied. Paste it into a message to a friend.";
    public const string CopyFailed = "The invite could not be copied here. Write the text and link above into a message instead.";
    public const string EmailOpened = "Your e-mail app is opening with the invite written for you.";
    public const string EmailFailed = "No e-mail app could be opened. Use Copy invite and paste it into an e-mail.";

    /// <summary>Opens the game's invite: the fixed text and subject, with the tile picture and website of the settings.</summary>
    public void ShareInvite()
    {
        var settings = SocialSettings.Current;
        Share(InviteText, settings.InviteImageUrl, settings.InviteWebsiteUrl, InviteSubject);
    }

    /// <summary>Opens the sheet under the scene's root canvas; it goes with its scene.</summary>
    public void Share(string text, string imagePath, string url, string subject)
    {
        var engine = GameEngine.Current;
        var canvas = engine.FindWithTag(Alert.RootCanvasTag) ?? throw new InvalidOperationException(Alert.NoCanvasMessage);
        var view = new ShareSheetView(text, imagePath, url, subject);
        canvas.Children.Add(view.Root);
        view.LoadPicture();
    }

    /// <summary>The invite as copied and mailed: the text, then the link on a line of its own.</summary>
    public static string InviteBody(string text, string url) => string.IsNullOrEmpty(url) ? text : text + "\n" + url;

    /// <summary>A mailto: link with no addressee, the subject and the invite as the body (lines end in CRLF).</summary>
    public static Uri MailtoLink(string text, string url, string subject) =>
        new("mailto:?subject=" + Uri.EscapeDataString(subject)
            + "&body=" + Uri.EscapeDataString(InviteBody(text, url).Replace("\n", "\r\n", StringComparison.Ordinal)));
}

/// <summary>The sheet itself: the shade, the panel with the invite and the three buttons, and the report line.</summary>
public sealed class ShareSheetView
{
    private readonly string text;
    private readonly string imagePath;
    private readonly string url;
    private readonly string subject;
    private readonly Picture picture = new() { Name = "ShareImage", LayoutHeight = 220, PreserveAspect = true, Colour = Colour.White, RaycastTarget = false };
    private readonly Text report = new() { Name = "ShareStatus", FontSize = 26, Colour = Theme.Ink, AutoHeight = true };

    public ShareSheetView(string text, string imagePath, string url, string subject)
    {
        this.text = text;
        this.imagePath = imagePath;
        this.url = url;
        this.subject = subject;
        var box = new VerticalList
        {
            Name = "ShareBox",
            Anchor = Anchor.Centre(600, 0),
            FitContent = true,
            Background = Theme.Panel,
            CornerRadius = 24,
            Padding = 32,
            Spacing = 18,
            Children =
            {
                new Text { Name = "ShareSubject", Value = subject, FontSize = Theme.TitleSize, Colour = Theme.Ink, AutoHeight = true, Bold = true },
                picture,
                new Text { Name = "ShareText", Value = text, FontSize = Theme.BodySize, Colour = Theme.Ink, AutoHeight = true },
                new Text { Name = "ShareLink", Value = url, FontSize = 26, Colour = Theme.Accent, AutoHeight = true },
                report,
                SheetButton("ShareCopy", ShareSheet.CopyLabel, Theme.Accent, Colour.White, Copy),
                SheetButton("ShareEmail", ShareSheet.EmailLabel, Theme.Accent, Colour.White, Email),
                SheetButton("ShareClose", ShareSheet.CloseLabel, Colour.White, Alert.ActionLabelColour, Close),
            },
        };
        var shade = new Button { Name = "ShareShade", Colour = Theme.Shade, Shape = ImageShape.Rectangle };
        shade.OnClick.Add(Close);
        Root = new ControlGroup { Name = ShareSheet.TemplateName, Modal = true, Children = { shade, box } };
    }

    public ControlGroup Root { get; }

    /// <summary>What the last button did, as the sheet shows it; empty until one is pressed.</summary>
    public string Report => report.Value;

    internal void LoadPicture()
    {
        if (string.IsNullOrEmpty(imagePath))
        {
            picture.Active = false;
            return;
        }
        RequestBuilder.OnNewCarrier("ShareImageRequest").DownloadTexture(imagePath).Done(texture =>
        {
            // A picture that cannot be fetched leaves its place empty rather than showing a broken one.
            if (texture.IsPlaceholder)
            {
                picture.Active = false;
            }
            else
            {
                picture.Texture = texture;
            }
        });
    }

    private void Copy()
    {
        try
        {
            GameEngine.Current.Clipboard.SetText(ShareSheet.InviteBody(text, url));
            report.Value = ShareSheet.Copied;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            report.Value = ShareSheet.CopyFailed;
        }
    }

    private void Email()
    {
        var launcher = GameEngine.Current.Services.Get<ISystemLauncher>();
        try
        {
            if (launcher is null)
            {
                throw new InvalidOperationException("This device cannot open links.");
            }
            launcher.Open(ShareSheet.MailtoLink(text, url, subject));
            report.Value = ShareSheet.EmailOpened;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            report.Value = ShareSheet.EmailFailed;
        }
    }

    private void Close() => Root.Destroy();

    private static Button SheetButton(string name, string label, Colour background, Colour ink, Action onClick)
    {
        var button = new Button
        {
            Name = name,
            LayoutHeight = Theme.ButtonHeight,
            Colour = background,
            CornerRadius = 18,
            Children = { new Text { Name = "Label", Value = label, FontSize = Theme.ButtonTextSize, Colour = ink } },
        };
        button.OnClick.Add(onClick);
        return button;
    }
}
