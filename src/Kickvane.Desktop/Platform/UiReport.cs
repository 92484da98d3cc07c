using System.Globalization;
using System.Text;
using Kickvane.Engine;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// <c>--ui-report FILE</c>: keeps a plain-text account of what the window shows, for scripts that drive the app
/// from outside. The first line names the scene, the second says whether the loading spinner is up (the screen
/// waits on something and takes no input); then, in drawing order, one line for every button, input and
/// text that can be seen: its name, its place on the canvas (x, y, width, height in canvas units) and, for text
/// and inputs, what it says. The file is rewritten, whole, only when the account changes.
/// </summary>
public sealed class UiReport
{
    public const int FramesBetween = 10;

    private readonly string path;
    private string last = "";
    private int frame;

    public UiReport(string path) => this.path = path;

    /// <summary>Called once a frame; looks at the screen every <see cref="FramesBetween"/> frames.</summary>
    public void AfterFrame(GameEngine engine)
    {
        if (frame++ % FramesBetween != 0)
        {
            return;
        }
        var now = Describe(engine);
        if (now == last)
        {
            return;
        }
        last = now;
        var partial = path + ".partial";
        File.WriteAllText(partial, now);
        File.Move(partial, path, overwrite: true);
    }

    public static string Describe(GameEngine engine)
    {
        var sb = new StringBuilder();
        sb.Append("scene: ").Append(engine.ActiveScene.Name).Append('\n');
        sb.Append("busy: ").Append(engine.FindWithTag(LoadingSpinner.Tag) is not null || engine.PendingSceneLoad is not null ? "yes" : "no").Append('\n');
        foreach (var root in engine.ActiveScene.Roots)
        {
            Walk(root, sb);
        }
        foreach (var root in engine.PersistentScene.Roots)
        {
            Walk(root, sb);
        }
        return sb.ToString();
    }

    private static void Walk(GameObject o, StringBuilder sb)
    {
        if (!o.Active || o.IsDestroyed || o is ControlGroup { Opacity: <= 0.001f })
        {
            return;
        }
        var text = o switch
        {
            Text t when t.Value.Length > 0 => t.Value,
            TextInput i => i.Value,
            Button => "",
            _ => null,
        };
        if (text is not null && o is UiElement e && e.Bounds.Width > 0 && e.Bounds.Height > 0)
        {
            var b = e.Bounds;
            sb.Append(o.Name).Append(' ')
                .Append(string.Create(CultureInfo.InvariantCulture, $"[{b.X:0},{b.Y:0},{b.Width:0},{b.Height:0}]"));
            if (text.Length > 0)
            {
                sb.Append(": ").Append(text.Replace('\n', ' '));
            }
            sb.Append('\n');
        }
        foreach (var child in o.Children)
        {
            Walk(child, sb);
        }
    }
}
