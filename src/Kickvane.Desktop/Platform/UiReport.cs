using System.Numerics;
using System.Text.Json;
using Kickvane.Desktop.Rendering;
using Kickvane.Engine;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// What a player could see and press in the window, written as JSON for <c>--ui-report FILE</c> so a tool that
/// drives the window with real mouse events knows where to click: the scene, every button a click would reach
/// now (in window pixels, with its label and the title of the list it sits in), and the texts on screen. The
/// file is replaced whole, and only when what it says has changed.
/// </summary>
internal sealed class UiReport(string path)
{
    /// <summary>Frames between two looks; a tenth of a second at 60 frames a second.</summary>
    private const int Every = 6;

    private string last = "";
    private int frame;

    public void AfterFrame(GameEngine engine, TreeRenderer renderer)
    {
        if (frame++ % Every != 0)
        {
            return;
        }
        var json = Describe(engine, renderer);
        if (json == last)
        {
            return;
        }
        last = json;
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, json);
        File.Move(temporary, path, overwrite: true);
    }

    private static string Describe(GameEngine engine, TreeRenderer renderer)
    {
        engine.LayoutUi();
        var buttons = new List<object>();
        var texts = new List<string[]>();
        foreach (var o in engine.AllObjects())
        {
            if (o is Button { CanBeClicked: true } button && Reachable(engine, button) is { } at)
            {
                var b = button.Bounds;
                var topLeft = renderer.Origin + new Vector2(b.X, b.Y) * renderer.Scale;
                buttons.Add(new
                {
                    name = button.Name,
                    label = button.LabelText,
                    section = Section(button),
                    texts = button.SelfAndDescendants().OfType<Text>().Where(t => t.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value).ToArray(),
                    x = (int)MathF.Round(renderer.Origin.X + at.X * renderer.Scale),
                    y = (int)MathF.Round(renderer.Origin.Y + at.Y * renderer.Scale),
                    w = (int)MathF.Round(b.Width * renderer.Scale),
                    h = (int)MathF.Round(b.Height * renderer.Scale),
                    left = (int)MathF.Round(topLeft.X),
                    top = (int)MathF.Round(topLeft.Y),
                });
            }
            else if (o is Text { ActiveInHierarchy: true } text && text.Value.Length > 0)
            {
                texts.Add([text.Name, text.Value]);
            }
        }
        return JsonSerializer.Serialize(new
        {
            scene = engine.ActiveScene.Name,
            loading = engine.PendingSceneLoad is not null,
            buttons,
            texts,
        });
    }

    /// <summary>A point of the button where a click lands on it rather than on something over it, or none.</summary>
    private static Vector2? Reachable(GameEngine engine, Button button)
    {
        var b = button.Bounds;
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.25f, 0.5f), (0.75f, 0.5f), (0.5f, 0.25f), (0.5f, 0.75f) })
        {
            var at = new Vector2(b.X + b.Width * fx, b.Y + b.Height * fy);
            if (TreeRenderer.Under<Button>(engine.HitTest(at)) == button)
            {
                return at;
            }
        }
        return null;
    }

    /// <summary>The title of the nearest group around the button that has one (a match list's "Your turn"), or "".</summary>
    private static string Section(Button button)
    {
        for (var o = button.Parent; o is not null; o = o.Parent)
        {
            foreach (var child in o.Children)
            {
                if (child is Text { Name: "Title" } t)
                {
                    return t.Value;
                }
                foreach (var grandchild in child.Children)
                {
                    if (grandchild is Text { Name: "Title" } g && child != button)
                    {
                        return g.Value;
                    }
                }
            }
        }
        return "";
    }
}
