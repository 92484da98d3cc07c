using System.Numerics;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Presentation;

/// <summary>
/// What the match screen looks like, judged from the objects the window draws: labels that read over
/// whatever part of the pitch lies behind them, an opaque bottom panel, round circles, and chevrons that
/// stay inside the view and off the players.
/// </summary>
public class MatchLookTests
{
    /// <summary>What the 3D view can put behind a label: both grass stripes, the surround, a line, a white ball or goal, a dark kit.</summary>
    private static readonly Colour[] PitchColours =
        [PitchModel.GrassLight, PitchModel.GrassDark, PitchModel.Surround, PitchModel.Line, Colour.White, Colour.Black];

    /// <summary>Texts along the bottom sit on the controls panel, which no pitch line may show through.</summary>
    private static readonly string[] OnTheBottomPanel = ["Prompt", "Hint", "PowerLabel", "PowerNote"];

    /// <summary>The canvas the 3D view is drawn into.</summary>
    private const float CanvasWidth = 720, CanvasHeight = 1280;

    /// <summary>
    /// Plays the story of a goal, a tackle and a replay, calling <paramref name="look"/> every few frames and
    /// whenever a move is asked for (the second argument says so).
    /// </summary>
    private static void Watch(Action<PresentationScreen, bool> look, int[] picks)
    {
        var random = new ScriptedRandomSource(1, 1, 1, 1, 2, 2, 2, 2, 0, 1, 1, 1, 1);
        using var screen = new PresentationScreen(random: random).SignIn(new UserBuilder(7).Named("Alice", "Ng").Build());
        screen.OpenPractice(tutorial: false);
        var queue = new Queue<int>(picks);
        for (var frame = 0; frame < 20_000 && queue.Count > 0; frame++)
        {
            if (screen.ChoicesOnOffer && !screen.Engine.IsAnimating)
            {
                look(screen, true);
                screen.Host.Tap($"Choice{queue.Dequeue()}");
                continue;
            }
            if (frame % 7 == 0)
            {
                look(screen, false);
            }
            screen.Host.Step();
        }
        Assert.Empty(queue);
        Assert.Empty(screen.Host.Errors);
    }

    [Fact]
    public void Every_label_reads_at_least_4_5_to_1_over_whatever_lies_behind_it_and_the_bottom_panel_hides_the_pitch()
    {
        var worst = new Dictionary<string, (double ratio, string where)>();
        var seen = new HashSet<string>();
        Watch((screen, _) =>
        {
            var hud = screen.Hud.Root;
            foreach (var (text, stack) in TextsWithWhatLiesBehind(hud))
            {
                seen.Add(text.Name);
                foreach (var (point, behind) in stack)
                {
                    var opacity = behind.Aggregate(0.0, (a, c) => a + (1 - a) * c.A);
                    if (OnTheBottomPanel.Contains(text.Name))
                    {
                        Assert.True(opacity >= 0.999, $"{text.Name} \"{text.Value}\": the pitch shows through behind it at {point} (opacity {opacity:0.00})");
                    }
                    foreach (var pitch in PitchColours)
                    {
                        var bg = behind.Aggregate(pitch, Over);
                        var ratio = Contrast(Over(bg, text.Colour.WithAlpha(text.Colour.A * text.OpacityInHierarchy)), bg);
                        if (!worst.TryGetValue(text.Name, out var w) || ratio < w.ratio)
                        {
                            worst[text.Name] = (ratio, $"\"{text.Value}\" at {point} over {pitch}");
                        }
                    }
                }
            }
        }, [0, 0, 0, 0, 2, 0, 0, 0, 0]);

        Assert.Superset(new HashSet<string> { "TrackLabel", "Prompt", "SubBanner", "PowerLabel", "ReplayCaption", "Clock", "Choice0Caption" }, seen);
        var poor = worst.Where(w => w.Value.ratio < 4.5).Select(w => $"{w.Key} {w.Value.ratio:0.00}:1 ({w.Value.where})").ToList();
        Assert.True(poor.Count == 0, "labels too faint: " + string.Join("; ", poor));
    }

    /// <summary>
    /// Every text on show at full strength (a banner fading in or out aside, and the big banner itself, which
    /// carries its own drop shadow) with, for a few points of
    /// its letters, the colours drawn before it there, back to front.
    /// </summary>
    private static IEnumerable<(Text text, List<(Vector2 point, List<Colour> behind)> stack)> TextsWithWhatLiesBehind(UiElement root)
    {
        var drawn = new List<UiElement>();
        void Walk(GameObject o)
        {
            if (!o.ActiveInHierarchy)
            {
                return;
            }
            if (o is UiElement e)
            {
                drawn.Add(e);
            }
            foreach (var child in o.Children)
            {
                Walk(child);
            }
        }
        Walk(root);
        for (var i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is not Text { Value.Length: > 0 } text || text.Name is "Banner" or "BannerShadow" || text.OpacityInHierarchy < 0.99f)
            {
                continue;
            }
            var stack = new List<(Vector2, List<Colour>)>();
            foreach (var point in LetterPoints(text))
            {
                var behind = drawn.Take(i)
                    .OfType<Image>()
                    .Where(img => img.Bounds.Contains(point) && img.Texture is null)
                    .Select(img => img.Colour.WithAlpha(img.Colour.A * img.OpacityInHierarchy))
                    .ToList();
                stack.Add((point, behind));
            }
            yield return (text, stack);
        }
    }

    /// <summary>The middle and the ends of the text's letters, as the stand-in measure (which runs wide) places them.</summary>
    private static IEnumerable<Vector2> LetterPoints(Text text)
    {
        var b = text.Bounds;
        var width = Math.Min(b.Width, GameEngine.FallbackTextMeasurer.MeasureWidth(text.Value, text.FontSize, text.Bold));
        var left = text.Align switch
        {
            TextAlign.Start => b.X,
            TextAlign.End => b.Right - width,
            _ => b.X + (b.Width - width) / 2,
        };
        var y = b.Y + b.Height / 2;
        yield return new Vector2(left + 2, y);
        yield return new Vector2(left + width / 2, y - text.FontSize * 0.3f);
        yield return new Vector2(left + width / 2, y + text.FontSize * 0.3f);
        yield return new Vector2(left + width - 2, y);
    }

    private static Colour Over(Colour under, Colour over) => new(
        over.R * over.A + under.R * (1 - over.A),
        over.G * over.A + under.G * (1 - over.A),
        over.B * over.A + under.B * (1 - over.A),
        1);

    private static double Contrast(Colour a, Colour b)
    {
        static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Colour c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_circles_on_the_pitch_are_round()
    {
        using var screen = new PresentationScreen().SignIn(new UserBuilder(7).Build());
        screen.OpenPractice(tutorial: false);
        foreach (var name in new[] { "CentreCircle", "MarkerRing" })
        {
            var ring = screen.Host.Find<Node3D>(name);
            var pieces = ring.Children.OfType<Box>().ToList();
            var radius = new Vector2(pieces[0].Position.X, pieces[0].Position.Z).Length();
            // The widest gap between the straight pieces and the true circle, as a share of the radius.
            var stray = 1 - MathF.Cos(MathF.PI / pieces.Count);
            Assert.True(stray < 0.01f, $"{name}: {pieces.Count} straight pieces stray {stray:P1} of the radius {radius:0.00} m from the circle");
        }
    }

    [Fact]
    public void The_chevrons_stand_inside_the_view_and_clear_of_the_carrier_and_his_defender_in_every_lane()
    {
        var checkedMoments = 0;
        var lanes = new HashSet<float>();
        // Breaks to the left and the right put the carrier in the outer lanes before the next choice.
        Watch((screen, asked) =>
        {
            if (!asked)
            {
                return;
            }
            var world = screen.World;
            var camera = screen.Host.Find<Camera>("MatchCamera");
            var carrier = world.Attackers[0];
            lanes.Add(MathF.Round(carrier.Position.X));
            var markers = Enumerable.Range(0, 3).Select(i => screen.Host.Engine.Find<Node3D>($"ChoiceMarker{i}")).Where(m => m is { ActiveInHierarchy: true }).ToList();
            Assert.NotEmpty(markers);
            var people = new List<Footballer> { carrier };
            people.AddRange(world.Defenders.Where(d => Vector3.Distance(d.Position, carrier.Position) < 8));
            var bodies = people.Select(p => (ScreenBox(camera, BodyCorners(p.Position)), p)).ToList();
            foreach (var marker in markers)
            {
                foreach (var arm in marker!.Children.OfType<Box>())
                {
                    var box = ScreenBox(camera, BoxCorners(arm));
                    Assert.True(box.min.X >= 0 && box.max.X <= CanvasWidth && box.min.Y >= 0 && box.max.Y <= CanvasHeight,
                        $"{marker.Name} reaches {box.min}..{box.max}, outside the {CanvasWidth}x{CanvasHeight} view (carrier at x {carrier.Position.X:0.0})");
                    foreach (var (body, who) in bodies)
                    {
                        var overlaps = box.min.X < body.max.X && box.max.X > body.min.X && box.min.Y < body.max.Y && box.max.Y > body.min.Y;
                        Assert.False(overlaps, $"{marker.Name} at {box.min}..{box.max} covers {who.Name}, {Vector3.Distance(who.Position, carrier.Position):0.0} m from the carrier, drawn at {body.min}..{body.max}");
                    }
                }
            }
            checkedMoments++;
        }, [0, 0, 2, 2, 0, 2, 0, 0, 0]);
        Assert.True(checkedMoments >= 5, $"only {checkedMoments} choices were looked at");
        Assert.True(lanes.Count >= 2, "the carrier should have stood in an outer lane at least once");
    }

    private static IEnumerable<Vector3> BodyCorners(Vector3 feet)
    {
        foreach (var dx in new[] { -0.3f, 0.3f })
        {
            foreach (var dz in new[] { -0.25f, 0.25f })
            {
                yield return feet + new Vector3(dx, 0, dz);
                yield return feet + new Vector3(dx, 1.9f, dz);
            }
        }
    }

    private static IEnumerable<Vector3> BoxCorners(Box box)
    {
        var world = box.WorldMatrix;
        var h = box.Size / 2;
        foreach (var x in new[] { -h.X, h.X })
        {
            foreach (var z in new[] { -h.Z, h.Z })
            {
                yield return Vector3.Transform(new Vector3(x, 0, z), world);
            }
        }
    }

    /// <summary>The canvas rectangle that points in the world cover, seen through the camera as the window draws it.</summary>
    private static (Vector2 min, Vector2 max) ScreenBox(Camera camera, IEnumerable<Vector3> points)
    {
        var view = Matrix4x4.CreateLookAt(camera.WorldPosition, camera.Target, camera.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180, CanvasWidth / CanvasHeight, 0.05f, 1000);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            var clip = Vector4.Transform(new Vector4(p, 1), view * projection);
            var s = new Vector2((clip.X / clip.W + 1) / 2 * CanvasWidth, (1 - clip.Y / clip.W) / 2 * CanvasHeight);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return (min, max);
    }
}
