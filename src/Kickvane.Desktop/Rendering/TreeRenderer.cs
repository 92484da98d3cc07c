using System.Numerics;
using Kickvane.Engine;
using Raylib_cs;
using EngineCamera = Kickvane.Engine.Camera;
using EngineImage = Kickvane.Engine.Image;

namespace Kickvane.Desktop.Rendering;

/// <summary>
/// Draws the engine's object tree each frame: the 3D world through the active camera, then every UI control
/// in drawing order on top, on a portrait canvas scaled to fit the window and letterboxed. UI is drawn at the
/// window's own resolution so text and edges stay sharp at any size.
/// </summary>
internal sealed class TreeRenderer : IDisposable
{
    /// <summary>The bars either side of the canvas when the window's proportions differ from it.</summary>
    internal static readonly Color Letterbox = new(8, 10, 14, 255);

    /// <summary>The canvas behind the controls of a screen with no world to draw.</summary>
    internal static readonly Color NoWorldFill = new(15, 61, 46, 255);

    /// <summary>How opaque a button is drawn, relative to its group, while it cannot be tapped.</summary>
    internal const float DisabledButtonOpacity = 0.55f;

    private readonly GameEngine engine;
    private readonly FontSet fonts;
    private readonly TextureCache textures = new();
    private readonly Stack<Rectangle> clips = new();
    // Made when a world is first drawn: the screens without one (most of them) never compile its shaders.
    private ShapeMeshes? meshes;
    private readonly List<PlacedLine> placedLines = new();
    private RenderTexture2D world;
    private Button? hoveredButton;
    private bool hasWorld;
    private int drawn;

    public TreeRenderer(GameEngine engine, FontSet fonts)
    {
        this.engine = engine;
        this.fonts = fonts;
        Measurer = new DrawnMeasure(fonts, () => Scale);
    }

    /// <summary>
    /// Text widths as this renderer draws them at its present scale. At small sizes glyphs are rounded to whole
    /// pixels and come out a little wider than the font's own measure says, so layout measures with this one
    /// too: lines break, and boxes grow, where the drawn text runs out of room.
    /// </summary>
    public ITextMeasurer Measurer { get; }

    /// <summary>Canvas units to window pixels.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Where the canvas's top left corner is in the window.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>Fits the canvas into a window of this size, keeping its proportions.</summary>
    public void Fit(int windowWidth, int windowHeight)
    {
        var canvas = engine.Options.CanvasSize;
        Scale = Math.Max(0.01f, Math.Min(windowWidth / canvas.X, windowHeight / canvas.Y));
        Origin = new Vector2((windowWidth - canvas.X * Scale) / 2, (windowHeight - canvas.Y * Scale) / 2);
    }

    /// <summary>A window position in canvas units.</summary>
    public Vector2 ToCanvas(Vector2 window) => (window - Origin) / Scale;

    /// <summary>Draws the whole frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        var canvas = engine.Options.CanvasSize;
        var rect = new Rectangle(Origin.X, Origin.Y, canvas.X * Scale, canvas.Y * Scale);
        Raylib.ClearBackground(Letterbox);

        var camera = FindCamera();
        if (camera is not null)
        {
            DrawWorld(camera, rect);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, NoWorldFill);
        }

        hoveredButton = Under<Button>(engine.HoveredElement);
        drawn = 0;
        clips.Clear();
        PushClip(rect);
        foreach (var root in engine.ActiveScene.Roots)
        {
            DrawUi(root, 1f);
        }
        foreach (var root in engine.PersistentScene.Roots)
        {
            DrawUi(root, 1f);
        }
        PopClip();
        ControlsDrawn = drawn;
        textures.EndFrame();
        fonts.EndFrame();
    }

    public void Dispose()
    {
        if (hasWorld)
        {
            Raylib.UnloadRenderTexture(world);
        }
        textures.Dispose();
        meshes?.Dispose();
    }

    /// <summary>The active main camera, the last one in the tree when there are several, or none.</summary>
    internal EngineCamera? FindCamera()
    {
        // Cameras live in the world, not among the controls: a screen's UI trees (thousands of rows on a long
        // list) are not walked for one.
        EngineCamera? found = null;
        foreach (var root in engine.ActiveScene.Roots)
        {
            FindCamera(root, ref found);
        }
        foreach (var root in engine.PersistentScene.Roots)
        {
            FindCamera(root, ref found);
        }
        return found;
    }

    private static void FindCamera(GameObject o, ref EngineCamera? found)
    {
        if (!o.Active || o is UiElement)
        {
            return;
        }
        if (o is EngineCamera { IsMain: true } c && c.ActiveInHierarchy)
        {
            found = c;
        }
        foreach (var child in o.Children)
        {
            FindCamera(child, ref found);
        }
    }

    private void DrawWorld(EngineCamera camera, Rectangle target)
    {
        var w = Math.Max(1, (int)target.Width);
        var h = Math.Max(1, (int)target.Height);
        if (!hasWorld || world.Texture.Width != w || world.Texture.Height != h)
        {
            if (hasWorld)
            {
                Raylib.UnloadRenderTexture(world);
            }
            world = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(world.Texture, TextureFilter.Bilinear);
            hasWorld = true;
        }

        meshes ??= new ShapeMeshes(textures);
        Raylib.BeginTextureMode(world);
        Raylib.ClearBackground(camera.Background.ToRay());
        Raylib.BeginMode3D(View(camera));
        foreach (var o in engine.AllObjects())
        {
            if (o is Shape3D s && s.ActiveInHierarchy)
            {
                meshes.Draw(s);
            }
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        // Render textures are stored upside down.
        Raylib.DrawTexturePro(world.Texture, new Rectangle(0, 0, w, -h), target, Vector2.Zero, 0, Color.White);
    }

    /// <summary>The Raylib view of an engine camera.</summary>
    internal static Camera3D View(EngineCamera camera) => new()
    {
        Position = camera.WorldPosition,
        Target = camera.Target,
        Up = camera.Up,
        FovY = camera.FieldOfView,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>
    /// The opacity <paramref name="o"/> and everything under it are drawn at, inside a parent drawn at
    /// <paramref name="opacity"/>: control groups multiply it in. None when nothing of it shows.
    /// </summary>
    internal static float? ShownOpacity(GameObject o, float opacity)
    {
        if (!o.Active || o.IsDestroyed)
        {
            return null;
        }
        if (o is ControlGroup g)
        {
            opacity *= g.Opacity;
            if (opacity <= 0.001f)
            {
                return null;
            }
        }
        return opacity;
    }

    private void DrawUi(GameObject o, float parentOpacity)
    {
        if (ShownOpacity(o, parentOpacity) is not { } opacity)
        {
            return;
        }
        if (o is UiElement e)
        {
            DrawControl(e, opacity);
        }
        var clipped = o is UiElement { ClipChildren: true } c;
        if (clipped)
        {
            PushClip(ToWindow(((UiElement)o).Bounds));
        }
        if (o is VerticalList list)
        {
            // A list's items sit in their own slots: one outside the clip is passed over with all it holds.
            var clip = ToCanvasRect(clips.Peek());
            foreach (var child in o.Children)
            {
                if (child is not UiElement item || VerticalList.ItemInView(item, clip))
                {
                    DrawUi(child, opacity);
                }
            }
            if (list.ShowsScrollbar)
            {
                DrawFill(ToWindow(list.ScrollbarThumb), ImageShape.Rounded, VerticalList.ScrollbarWidth / 2, list.ScrollbarColour, opacity);
            }
        }
        else
        {
            foreach (var child in o.Children)
            {
                DrawUi(child, opacity);
            }
        }
        if (clipped)
        {
            PopClip();
        }
    }

    /// <summary>Controls drawn in the last frame (those inside the clip); the benchmarks read it.</summary>
    public int ControlsDrawn { get; private set; }

    private UiRect ToCanvasRect(Rectangle window) =>
        new((window.X - Origin.X) / Scale, (window.Y - Origin.Y) / Scale, window.Width / Scale, window.Height / Scale);

    private void DrawControl(UiElement e, float opacity)
    {
        var r = ToWindow(e.Bounds);
        if (r.Width <= 0 || r.Height <= 0 || !Overlaps(r, clips.Peek()))
        {
            return;
        }
        drawn++;
        switch (e)
        {
            case Button b:
                var fill = b.Colour;
                if (!b.CanBeClicked)
                {
                    opacity *= DisabledButtonOpacity;
                }
                else if (ReferenceEquals(engine.PressedButton, b))
                {
                    fill = fill.Shade(0.82f);
                }
                else if (ReferenceEquals(hoveredButton, b))
                {
                    fill = fill.Shade(0.93f);
                }
                DrawImage(b, r, fill, opacity);
                break;
            case TextInput t:
                DrawImage(t, r, t.Colour, opacity);
                DrawInput(t, r, opacity);
                break;
            case EngineImage img:
                DrawImage(img, r, img.Colour, opacity);
                break;
            case Text text:
                DrawText(text, r, opacity);
                break;
            case VerticalList { Background: { } bg } list:
                DrawFill(r, ImageShape.Rounded, list.CornerRadius, bg, opacity);
                break;
        }
    }

    private void DrawImage(EngineImage img, Rectangle r, Colour tint, float opacity)
    {
        if (img.Texture is { IsPlaceholder: false } texture && texture.Width > 0 && texture.Height > 0)
        {
            var gpu = textures.Get(texture);
            var dest = r;
            if (img.PreserveAspect)
            {
                var s = Math.Min(r.Width / texture.Width, r.Height / texture.Height);
                dest = new Rectangle(r.X + (r.Width - texture.Width * s) / 2, r.Y + (r.Height - texture.Height * s) / 2, texture.Width * s, texture.Height * s);
            }
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0, tint.ToRay(opacity));
            return;
        }
        if (img is Picture && img.Texture is { IsPlaceholder: true })
        {
            tint = new Colour(0.5f, 0.52f, 0.56f, tint.A);
        }
        DrawFill(r, img.Shape, img.CornerRadius, tint, opacity);
    }

    private void DrawFill(Rectangle r, ImageShape shape, float radius, Colour colour, float opacity)
    {
        if (colour.A * opacity <= 0.001f)
        {
            return;
        }
        var c = colour.ToRay(opacity);
        switch (shape)
        {
            case ImageShape.Circle:
                Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Min(r.Width, r.Height) / 2, c);
                break;
            case ImageShape.Rounded:
                Raylib.DrawRectangleRounded(r, Roundness(radius, r), 12, c);
                break;
            default:
                Raylib.DrawRectangleRec(r, c);
                break;
        }
    }

    /// <summary>Rounded corners of <paramref name="radius"/> canvas units as Raylib's share of the shorter side of <paramref name="r"/>.</summary>
    internal float Roundness(float radius, Rectangle r) => Math.Clamp(radius * Scale / (Math.Min(r.Width, r.Height) / 2), 0, 1);

    private void DrawText(Text text, Rectangle r, float opacity)
    {
        if (text.Value.Length == 0)
        {
            return;
        }
        var (font, pixelSize) = PlaceLines(text, r, placedLines);
        var colour = text.Colour.ToRay(opacity);
        foreach (var line in placedLines)
        {
            Raylib.DrawTextEx(font, line.Text, line.At, pixelSize, 0, colour);
        }
    }

    /// <summary>
    /// Wraps <paramref name="text"/> and places each line in <paramref name="r"/>, its window rectangle, by the
    /// text's alignment, on whole pixels; fills <paramref name="into"/> and returns the font and pixel size to draw with.
    /// </summary>
    internal (Font font, float pixelSize) PlaceLines(Text text, Rectangle r, List<PlacedLine> into)
    {
        into.Clear();
        var pixelSize = text.FontSize * Scale;
        // The same measure as layout's, so the lines drawn are the lines the box was made for.
        var lines = TextWrap.Lines(text.Value, text.FontSize, text.Bounds.Width, text.Wrap, Measurer, text.Bold);
        if (text.Ellipsis)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                lines[i] = TextWrap.Shorten(lines[i], text.FontSize, text.Bounds.Width, Measurer, text.Bold);
            }
        }
        var lineHeight = pixelSize * TextWrap.LineSpacing;
        var total = lines.Count * lineHeight;
        var y = text.VerticalAlign switch
        {
            TextAlign.Start => r.Y,
            TextAlign.End => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        var font = fonts.For(text.Bold, pixelSize, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lines));
        foreach (var line in lines)
        {
            var width = Raylib.MeasureTextEx(font, line, pixelSize, 0).X;
            var x = text.Align switch
            {
                TextAlign.Start => r.X,
                TextAlign.End => r.X + r.Width - width,
                _ => r.X + (r.Width - width) / 2,
            };
            var top = y + (lineHeight - pixelSize) / 2;
            into.Add(new PlacedLine(line, new Vector2(MathF.Round(x), MathF.Round(top)), width));
            y += lineHeight;
        }
        return (font, pixelSize);
    }

    /// <summary>How long the caret shows steadily after it moves, before it blinks.</summary>
    private const double CaretSteadySeconds = 0.6;

    /// <summary>
    /// The input's text where the input's own layout puts it (scrolled so the caret stays in view), the selection
    /// band behind it, the caret at its letter, and a ring while the input has the keyboard.
    /// </summary>
    private void DrawInput(TextInput t, Rectangle r, float opacity)
    {
        var pixelSize = t.FontSize * Scale;
        var font = fonts.For(false, pixelSize, t.Value, t.Placeholder);
        var empty = t.Value.Length == 0;
        var inner = new Rectangle(r.X + t.PaddingLeft * Scale, r.Y, t.InnerWidth * Scale, r.Height);
        PushClip(inner);
        var y = r.Y + (r.Height - pixelSize) / 2;
        if (t.IsFocused && t.HasSelection)
        {
            var x0 = WindowX(t.CaretX(t.SelectionStart));
            var x1 = WindowX(t.CaretX(t.SelectionEnd));
            Raylib.DrawRectangleRec(new Rectangle(x0, y, x1 - x0, pixelSize), t.SelectionColour.ToRay(opacity));
        }
        if (empty && t.Placeholder.Length > 0)
        {
            Raylib.DrawTextEx(font, t.Placeholder, new Vector2(MathF.Round(inner.X), MathF.Round(y)), pixelSize, 0, t.PlaceholderColour.ToRay(opacity));
        }
        else if (!empty)
        {
            Raylib.DrawTextEx(font, t.DisplayText, new Vector2(MathF.Round(WindowX(t.TextLeft)), MathF.Round(y)), pixelSize, 0, t.TextColour.ToRay(opacity));
        }
        var sinceMove = engine.Clock.Time - t.CaretMovedAt;
        if (t.IsFocused && (sinceMove < CaretSteadySeconds || (int)(sinceMove * 2) % 2 == 0))
        {
            var caretX = MathF.Round(WindowX(t.CaretX(t.CaretIndex)));
            Raylib.DrawRectangleRec(new Rectangle(caretX, y, Math.Max(1, 2 * Scale), pixelSize), t.TextColour.ToRay(opacity));
        }
        PopClip();
        if (t.IsFocused)
        {
            Raylib.DrawRectangleRoundedLinesEx(r, Roundness(t.CornerRadius, r), 12, Math.Max(1, 3 * Scale), new Color(46, 125, 255, (int)(255 * opacity)));
        }
    }

    private float WindowX(float canvasX) => Origin.X + canvasX * Scale;

    /// <summary>The control (or the nearest above it) of type <typeparamref name="T"/>, or null.</summary>
    public static T? Under<T>(GameObject? o) where T : class
    {
        for (; o is not null; o = o.Parent)
        {
            if (o is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>A rectangle in canvas units as window pixels.</summary>
    internal Rectangle ToWindow(UiRect r) => new(Origin.X + r.X * Scale, Origin.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    private void PushClip(Rectangle r)
    {
        if (clips.Count > 0)
        {
            r = Intersect(r, clips.Peek());
        }
        clips.Push(r);
        Scissor(r);
    }

    private void PopClip()
    {
        clips.Pop();
        if (clips.Count > 0)
        {
            Scissor(clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}


/// <summary>One line of a text, placed: its top left corner in window pixels and its width.</summary>
internal readonly record struct PlacedLine(string Text, Vector2 At, float Width);

/// <summary>Widths in canvas units of text as it is drawn at the renderer's present scale in window pixels a unit.</summary>
internal sealed class DrawnMeasure(FontSet fonts, Func<float> currentScale) : ITextMeasurer
{
    public float MeasureWidth(string line, float fontSize, bool bold = false)
    {
        if (line.Length == 0)
        {
            return 0;
        }
        var scale = currentScale();
        var pixelSize = fontSize * scale;
        var drawn = Raylib.MeasureTextEx(fonts.For(bold, pixelSize, line), line, pixelSize, 0).X / scale;
        return Math.Max(drawn, fonts.MeasureWidth(line, fontSize, bold));
    }
}
