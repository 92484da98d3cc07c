using com.vastmere.kickvane.models;
using Kickvane.Engine.Textures;
using Colour = Kickvane.Engine.Colour;

namespace Kickvane.Tests.Ui;

/// <summary>The six kits told apart without their colours: by pattern, and by a trim a colour-blind eye still sees.</summary>
public class KitPatternTests
{
    public static TheoryData<string, Func<KitColour, Texture?>> Pictures => new()
    {
        { "shirt", k => KitStyle.Shirt(k) },
        { "swatch", k => KitStyle.Swatch(k) },
        { "worn", k => KitStyle.Wrap(k) },
        { "worn in the replay", k => KitStyle.Wrap(k, faded: true) },
    };

    /// <summary>
    /// Red-green colour blindness (the red-weak and the green-weak kinds), as the usual simulation matrices
    /// give it, then the lightness a viewer is left with.
    /// </summary>
    public static TheoryData<string, float[]> Blindness => new()
    {
        { "deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f] },
        { "protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f] },
    };

    private static float Lightness(float[] m, float r, float g, float b)
    {
        var rr = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1);
        var gg = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1);
        var bb = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1);
        return 0.2126f * rr + 0.7152f * gg + 0.0722f * bb;
    }

    /// <summary>Which pixels of a picture are light or dark under <paramref name="m"/>, against the picture's own middle lightness.</summary>
    private static bool[] LightDark(Texture t, float[] m)
    {
        var data = t.Data.Span;
        var light = new List<float>();
        var shown = new List<int>();
        for (var i = 0; i < t.Width * t.Height; i++)
        {
            // Only what is painted fully counts: outlines and edges are the same on every kit.
            if (data[i * 4 + 3] == 255)
            {
                shown.Add(i);
                light.Add(Lightness(m, data[i * 4] / 255f, data[i * 4 + 1] / 255f, data[i * 4 + 2] / 255f));
            }
        }
        var middle = (light.Min() + light.Max()) / 2;
        var mask = new bool[t.Width * t.Height];
        for (var j = 0; j < shown.Count; j++)
        {
            mask[shown[j]] = light[j] > middle;
        }
        return mask;
    }

    [Theory]
    [MemberData(nameof(Blindness))]
    public void Every_kits_trim_stands_out_from_its_colour_for_a_red_green_colour_blind_eye(string kind, float[] m)
    {
        foreach (var kit in KitStyle.All)
        {
            var body = KitStyle.BodyOf(kit);
            var trim = KitStyle.TrimOf(kit);
            var contrast = MathF.Abs(Lightness(m, body.R, body.G, body.B) - Lightness(m, trim.R, trim.G, trim.B));
            Assert.True(contrast >= 0.3f, $"{kit}: its trim is only {contrast:0.00} lighter or darker than its colour under {kind}");
        }
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_two_kits_differ_in_the_shape_of_their_light_and_dark_parts_under_deuteranopia(string picture, Func<KitColour, Texture?> draw)
    {
        var m = Blindness.Select(row => (float[])row[1]).First();
        var masks = KitStyle.All.ToDictionary(k => k, k => LightDark(draw(k)!, m));
        foreach (var a in KitStyle.All)
        {
            foreach (var b in KitStyle.All.Where(b => b > a))
            {
                // Light and dark may swap between two kits (white on red, navy on white): the shape is what counts.
                var differ = masks[a].Zip(masks[b]).Count(p => p.First != p.Second) / (float)masks[a].Length;
                var shape = Math.Min(differ, 1 - differ);
                Assert.True(shape > 0.1f, $"the {picture} of {a} and of {b} share {1 - shape:P0} of their light and dark pixels");
            }
        }
    }

    [Fact]
    public void Every_kit_has_each_picture_and_none_has_none()
    {
        foreach (var row in Pictures)
        {
            var draw = (Func<KitColour, Texture?>)row[1];
            Assert.Null(draw(KitColour.None));
            Assert.All(KitStyle.All, k => Assert.NotNull(draw(k)));
        }
    }

    [Fact]
    public void The_match_shirts_carry_each_kits_pattern_and_the_replays_carry_it_faded()
    {
        var shirts = KitLook.Shirts();
        var faded = KitLook.FadedShirts();
        for (var i = 0; i < KitStyle.All.Count; i++)
        {
            var kit = KitStyle.All[i];
            Assert.Same(KitStyle.Wrap(kit), shirts[i].Texture);
            Assert.Same(KitStyle.Wrap(kit, faded: true), faded[i].Texture);
            // The faded picture is lighter everywhere it is not white already.
            var live = KitStyle.Wrap(kit)!.Data.Span;
            var pale = KitStyle.Wrap(kit, faded: true)!.Data.Span;
            for (var p = 0; p < live.Length; p += 4)
            {
                Assert.True(pale[p] >= live[p] && pale[p + 1] >= live[p + 1] && pale[p + 2] >= live[p + 2], $"{kit} at {p / 4}");
            }
        }
    }
}
