/*
 * Opens the invite sheet in a headless app and checks its texts, its copy and e-mail buttons,
 * their failure messages and the ways to close it. Open puts in a recording clipboard or launcher
 * where one is given, fixes the invite settings, shares the invite and steps one frame. The tests
 * then tap controls by name and read ShareStatus or what the recorder collected; a recorder made
 * with works set to false throws instead.
 */
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Services.Share;

public class ShareSheetTests
{
    private sealed class RecordingClipboard(bool works = true) : IClipboard
    {
        public List<string> Texts { get; } = new();

        /// <summary>
        /// Gives back the last text set, or an empty string before the first, while Texts keeps
        /// them all for the asserts.
        /// </summary>
        public string GetText() => Texts.LastOrDefault() ?? "";

        public void SetText(string text)
        {
            if (!works)
            {
                throw new InvalidOperationException("no display to own the clipboard");
            }
            Texts.Add(text);
        }
    }

    private sealed class RecordingLauncher(bool works = true) : ISystemLauncher
    {
        public List<Uri> Opened { get; } = new();

        public void Open(Uri address)
        {
            if (!works)
            {
                throw new InvalidOperationException("xdg-open is not installed");
            }
            Opened.Add(address);
        }
    }

    /// <summary>
    /// A null argument leaves the app's own clipboard or launcher in place, for tests that do not
    /// use it. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Open(IClipboard? clipboard, ISystemLauncher? launcher)
    {
        var host = HeadlessApp.Start(e =>
        {
            if (clipboard is not null)
            {
                e.Clipboard = clipboard;
            }
            if (launcher is not null)
            {
                e.Services.Set(launcher);
            }
            // No picture to fetch: the sheet is about the text and the link here.
            e.Services.Set(new SocialSettings { InviteImageUrl = "", InviteWebsiteUrl = "https://kickvane.example/join" });
        }, HeadlessApp.StageScene);
        new ShareSheet().ShareInvite();
        host.Step();
        return host;
    }

    [Fact]
    public void The_sheet_shows_the_invite_text_link_and_subject()
    {
        using var host = Open(null, null);
        Assert.Equal("Play Kickvane", host.TextOf("ShareSubject"));
        Assert.Equal("Fancy a game of Kickvane with me?", host.TextOf("ShareText"));
        Assert.Equal("https://kickvane.example/join", host.TextOf("ShareLink"));
        // The status line stays empty until a button has something to report.
        Assert.Equal("", host.TextOf("ShareStatus"));
    }

    [Fact]
    public void Copy_invite_puts_the_text_and_link_on_the_clipboard_and_says_so()
    {
        var clipboard = new RecordingClipboard();
        using var host = Open(clipboard, null);
        host.Tap("ShareCopy");
        Assert.Equal(["Fancy a game of Kickvane with me?\nhttps://kickvane.example/join"], clipboard.Texts);
        Assert.Equal(ShareSheet.Copied, host.TextOf("ShareStatus"));
    }

    [Fact]
    public void E_mail_hands_the_system_a_mailto_link_with_the_subject_and_the_invite_as_body()
    {
        var launcher = new RecordingLauncher();
        using var host = Open(null, launcher);
        host.Tap("ShareEmail");
        var link = Assert.Single(launcher.Opened);
        Assert.Equal("mailto", link.Scheme);
        // Takes what follows the first question mark in the link as it was written, and lets the
        // parser decode it, so the asserts compare plain text.
        var query = LoopbackRedirect.ParseQuery(link.OriginalString[(link.OriginalString.IndexOf('?') + 1)..]);
        Assert.Equal("Play Kickvane", query["subject"]);
        // The mail body breaks its line with \r\n, as mailto links expect, while the copied text
        // has a bare \n.
        Assert.Equal("Fancy a game of Kickvane with me?\r\nhttps://kickvane.example/join", query["body"]);
        Assert.Equal(ShareSheet.EmailOpened, host.TextOf("ShareStatus"));
    }

    /// <summary>
    /// Pairs each button with its own text. Both platform pieces fail in both cases, so the report
    /// has to belong to the button that was tapped.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "ShareCopy", ShareSheet.CopyFailed },
        { "ShareEmail", ShareSheet.EmailFailed },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_button_whose_platform_piece_fails_says_what_to_do_instead(string button, string report)
    {
        using var host = Open(new RecordingClipboard(works: false), new RecordingLauncher(works: false));
        host.Tap(button);
        Assert.Equal(report, host.TextOf("ShareStatus"));
        // The sheet must stay open after a failure, since its status line carries the advice.
        Assert.NotNull(host.TryFind<ControlGroup>(ShareSheet.TemplateName));
    }

    [Fact]
    public void Close_and_a_tap_beside_the_panel_both_close_the_sheet()
    {
        using var host = Open(null, null);
        host.Tap("ShareClose");
        Assert.Null(host.TryFind<ControlGroup>(ShareSheet.TemplateName));

        new ShareSheet().ShareInvite();
        host.Step();
        // This works only while (20, 20) lies outside the panel; a layout that covered the point
        // would break the test.
        host.TapAt(new System.Numerics.Vector2(20, 20));
        Assert.Null(host.TryFind<ControlGroup>(ShareSheet.TemplateName));
    }
}
