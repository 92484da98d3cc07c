using System.Numerics;
using Kickvane.Desktop.Rendering;
using Kickvane.Engine;
using Raylib_cs;
using EnginePlane = Kickvane.Engine.Plane;
using Image = Kickvane.Engine.Image;

namespace Kickvane.Benchmarks.Frame;

/// <summary>
/// One frame's picture as plain lists: the camera (none on a screen without a world, which the renderer fills
/// flat instead), every 3D shape in world space, every fill and line of text.
/// </summary>
internal sealed record CapturedFrame(Camera3D? Camera, Color Background, List<Shape3D> Shapes, List<UiOp> Ui);

/// <summary>A fill (rectangle, rounded rectangle or circle) or one line of text, in window pixels, with the clip it is drawn in.</summary>
internal readonly record struct UiOp(Rectangle Rect, ImageShape Shape, float Roundness, Color Colour, string? Line = null, bool Bold = false, float PixelSize = 0, Rectangle Clip = default);

/// <summary>
/// Writes down what the renderer draws in a frame, by the renderer's own rules (opacity through control groups,
/// dimmed buttons, wrapped and aligned text, clipping lists and the items outside them left out), so the bare
/// loop can draw the same without the engine. It runs outside the timed part of a frame.
/// </summary>
internal sealed class FrameCapture(GameEngine engine, TreeRenderer renderer)
{
    private readonly List<PlacedLine> placed = new();
    private readonly Stack<Rectangle> clips = new();

    public CapturedFrame Take()
    {
        var camera = renderer.FindCamera();
        var shapes = new List<Shape3D>();
        foreach (var o in engine.AllObjects())
        {
            if (o is Shape3D s && s.ActiveInHierarchy)
            {
                shapes.Add(Detached(s));
            }
        }
        var ui = new List<UiOp>();
        var canvas = engine.Options.CanvasSize;
        clips.Clear();
        clips.Push(new Rectangle(renderer.Origin.X, renderer.Origin.Y, canvas.X * renderer.Scale, canvas.Y * renderer.Scale));
        foreach (var root in engine.ActiveScene.Roots)
        {
            Walk(root, 1f, ui);
        }
        foreach (var root in engine.PersistentScene.Roots)
        {
            Walk(root, 1f, ui);
        }
        Camera3D? cam = camera is null ? null : TreeRenderer.View(camera);
        return new CapturedFrame(cam, (camera?.Background ?? Colour.Black).ToRay(), shapes, ui);
    }

    /// <summary>A copy of the shape standing alone in world space, with the colour it is drawn in.</summary>
    private static Shape3D Detached(Shape3D s)
    {
        Matrix4x4.Decompose(s.WorldMatrix, out var scale, out var rotation, out var position);
        Shape3D copy = s switch
        {
            Box b => new Box { Size = b.Size },
            Sphere sp => new Sphere { Radius = sp.Radius },
            Capsule c => new Capsule { Radius = c.Radius, Height = c.Height },
            EnginePlane p => new EnginePlane { Size = p.Size },
            _ => new Box { Size = Vector3.Zero },
        };
        copy.Position = position;
        copy.Rotation = rotation;
        copy.Scale = scale;
        copy.Colour = s.DrawColour;
        return copy;
    }

    private void Walk(GameObject o, float parentOpacity, List<UiOp> ops)
    {
        if (TreeRenderer.ShownOpacity(o, parentOpacity) is not { } opacity)
        {
            return;
        }
        if (o is UiElement e)
        {
            Control(e, opacity, ops);
        }
        var clipped = o is UiElement { ClipChildren: true };
        if (clipped)
        {
            clips.Push(Intersect(renderer.ToWindow(((UiElement)o).Bounds), clips.Peek()));
        }
        if (o is VerticalList list)
        {
            var c = clips.Peek();
            var canvasClip = new UiRect((c.X - renderer.Origin.X) / renderer.Scale, (c.Y - renderer.Origin.Y) / renderer.Scale, c.Width / renderer.Scale, c.Height / renderer.Scale);
            foreach (var child in o.Children)
            {
                if (child is not UiElement item || VerticalList.ItemInView(item, canvasClip))
                {
                    Walk(child, opacity, ops);
                }
            }
            if (list.ShowsScrollbar)
            {
                Fill(ops, renderer.ToWindow(list.ScrollbarThumb), ImageShape.Rounded, VerticalList.ScrollbarWidth / 2, list.ScrollbarColour, opacity);
            }
        }
        else
        {
            foreach (var child in o.Children)
            {
                Walk(child, opacity, ops);
            }
        }
        if (clipped)
        {
            clips.Pop();
        }
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }

    private bool InClip(Rectangle r)
    {
        var c = clips.Peek();
        return r.X < c.X + c.Width && r.X + r.Width > c.X && r.Y < c.Y + c.Height && r.Y + r.Height > c.Y;
    }

    private void Control(UiElement e, float opacity, List<UiOp> ops)
    {
        var r = renderer.ToWindow(e.Bounds);
        if (r.Width <= 0 || r.Height <= 0 || !InClip(r))
        {
            return;
        }
        switch (e)
        {
            case Button b:
                Fill(ops, r, b.Shape, b.CornerRadius, b.Colour, b.CanBeClicked ? opacity : opacity * TreeRenderer.DisabledButtonOpacity);
                break;
            case Image img:
                Fill(ops, r, img.Shape, img.CornerRadius, img.Colour, opacity);
                break;
            case Text text when text.Value.Length > 0:
                Lines(ops, text, r, opacity);
                break;
            case VerticalList { Background: { } bg } list:
                Fill(ops, r, ImageShape.Rounded, list.CornerRadius, bg, opacity);
                break;
        }
    }

    private void Fill(List<UiOp> ops, Rectangle r, ImageShape shape, float radius, Colour colour, float opacity)
    {
        if (colour.A * opacity <= 0.001f)
        {
            return;
        }
        ops.Add(new UiOp(r, shape, renderer.Roundness(radius, r), colour.ToRay(opacity), Clip: clips.Peek()));
    }

    private void Lines(List<UiOp> ops, Text text, Rectangle r, float opacity)
    {
        var (_, pixelSize) = renderer.PlaceLines(text, r, placed);
        var colour = text.Colour.ToRay(opacity);
        foreach (var line in placed)
        {
            ops.Add(new UiOp(new Rectangle(line.At.X, line.At.Y, line.Width, pixelSize), ImageShape.Rectangle, 0, colour, line.Text, text.Bold, pixelSize, clips.Peek()));
        }
    }
}

/// <summary>Draws captured frames with Raylib alone: the floor of what a frame of this picture costs here.</summary>
internal sealed class BareLoop(FontSet fonts, ShapeMeshes meshes, float scale, Vector2 origin, Vector2 canvas) : IDisposable
{
    private RenderTexture2D world;
    private bool hasWorld;

    public void Draw(CapturedFrame frame)
    {
        var target = new Rectangle(origin.X, origin.Y, canvas.X * scale, canvas.Y * scale);
        var w = Math.Max(1, (int)target.Width);
        var h = Math.Max(1, (int)target.Height);
        Raylib.ClearBackground(TreeRenderer.Letterbox);
        if (frame.Camera is { } camera)
        {
            if (!hasWorld)
            {
                world = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(world.Texture, TextureFilter.Bilinear);
                hasWorld = true;
            }
            Raylib.BeginTextureMode(world);
            Raylib.ClearBackground(frame.Background);
            Raylib.BeginMode3D(camera);
            foreach (var shape in frame.Shapes)
            {
                meshes.Draw(shape);
            }
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.DrawTexturePro(world.Texture, new Rectangle(0, 0, w, -h), target, Vector2.Zero, 0, Color.White);
        }
        else
        {
            // No world on this screen: the renderer fills the canvas flat, and so does the floor.
            Raylib.DrawRectangleRec(target, TreeRenderer.NoWorldFill);
        }

        var scissor = new Rectangle(target.X, target.Y, w, h);
        Raylib.BeginScissorMode((int)target.X, (int)target.Y, w, h);
        foreach (var op in frame.Ui)
        {
            // A list's clip, as the renderer sets it: the scissor changes only where the clip does.
            if (op.Clip.Width > 0 && !op.Clip.Equals(scissor))
            {
                scissor = op.Clip;
                Raylib.EndScissorMode();
                Raylib.BeginScissorMode((int)scissor.X, (int)scissor.Y, (int)scissor.Width, (int)scissor.Height);
            }
            if (op.Line is { } line)
            {
                Raylib.DrawTextEx(fonts.For(op.Bold, op.PixelSize), line, new Vector2(op.Rect.X, op.Rect.Y), op.PixelSize, 0, op.Colour);
                continue;
            }
            switch (op.Shape)
            {
                case ImageShape.Circle:
                    Raylib.DrawCircleV(new Vector2(op.Rect.X + op.Rect.Width / 2, op.Rect.Y + op.Rect.Height / 2), Math.Min(op.Rect.Width, op.Rect.Height) / 2, op.Colour);
                    break;
                case ImageShape.Rounded:
                    Raylib.DrawRectangleRounded(op.Rect, op.Roundness, 12, op.Colour);
                    break;
                default:
                    Raylib.DrawRectangleRec(op.Rect, op.Colour);
                    break;
            }
        }
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        if (hasWorld)
        {
            Raylib.UnloadRenderTexture(world);
        }
    }
}
