using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Textures;
using Colour = Kickvane.Engine.Colour;

/// <summary>The second design on a kit, so two kits differ in shape as well as in colour.</summary>
public enum KitPattern
{
    Stripes,
    Hoops,
    Halves,
    Sash,
    Quarters,
    Chevron,
}

/// <summary>
/// How each kit looks beyond its colour: a pattern in a trim colour, chosen so that the kits a red-green
/// colour-blind player mixes up (red, green, orange, yellow) differ most in shape. Also draws the kit as a
/// shirt picture and as a square swatch; the pictures are made once and shared, as textures never change.
/// </summary>
public static class KitStyle
{
    public const int ShirtSize = 128;
    public const int SwatchWidth = 104;
    public const int SwatchHeight = 52;

    private static readonly Colour Ink = Colour.FromHex("#1C1F2A");
    private static readonly Colour Navy = Colour.FromHex("#1B2A66");

    // In KitColour order, entry k - 1 for the kit of value k.
    private static readonly (KitPattern pattern, Colour trim)[] Looks =
    [
        (KitPattern.Stripes, Colour.White),
        (KitPattern.Quarters, Colour.White),
        // White, not dark: a red-weak eye sees orange itself as dark.
        (KitPattern.Halves, Colour.White),
        (KitPattern.Hoops, Colour.White),
        (KitPattern.Sash, Navy),
        (KitPattern.Chevron, Ink),
    ];

    public const int WrapWidth = 128;
    public const int WrapHeight = 64;

    /// <summary>How far the replay's faded kits are washed toward white.</summary>
    public const float Fade = 0.5f;

    private static readonly Lazy<Texture>[] Shirts = Kits().Select(k => new Lazy<Texture>(() => DrawShirt(k))).ToArray();
    private static readonly Lazy<Texture>[] Swatches = Kits().Select(k => new Lazy<Texture>(() => DrawSwatch(k))).ToArray();
    private static readonly Lazy<Texture>[] Wraps = Kits().Select(k => new Lazy<Texture>(() => DrawWrap(k, 0))).ToArray();
    private static readonly Lazy<Texture>[] FadedWraps = Kits().Select(k => new Lazy<Texture>(() => DrawWrap(k, Fade))).ToArray();

    /// <summary>The six kits the game offers, in <see cref="KitColour"/> order.</summary>
    public static IReadOnlyList<KitColour> All { get; } = Kits();

    public static KitPattern PatternOf(KitColour kit) => Looks[Index(kit)].pattern;

    /// <summary>The colour the pattern is drawn in.</summary>
    public static Colour TrimOf(KitColour kit) => Looks[Index(kit)].trim;

    /// <summary>The kit's own colour (Part of the kit table), as the engine draws it.</summary>
    public static Colour BodyOf(KitColour kit)
    {
        var c = KitManager.ColorByKitColour(kit);
        return new Colour(c.r, c.g, c.b, c.a);
    }

    /// <summary>The kit's name for a player, its colour and its pattern ("Red stripes").</summary>
    public static string NameOf(KitColour kit) => Localized.GetString($"kit.name.{(int)kit}");

    /// <summary>The kit as a shirt picture, for kit buttons and badges; none for <see cref="KitColour.None"/>.</summary>
    public static Texture? Shirt(KitColour kit) => IsKit(kit) ? Shirts[Index(kit)].Value : null;

    /// <summary>The kit's pattern on a rounded bar twice as wide as tall, for small swatches; none for <see cref="KitColour.None"/>.</summary>
    public static Texture? Swatch(KitColour kit) => IsKit(kit) ? Swatches[Index(kit)].Value : null;

    /// <summary>
    /// The kit as it goes round a footballer's body, for the match's 3D shirts: across, once round from the
    /// middle of the chest (0) by his left side to the back (0.5) and round to the chest again; down, from the
    /// collar (0) to the hem (1). With <paramref name="faded"/>, washed toward white as the replay shows it.
    /// </summary>
    public static Texture? Wrap(KitColour kit, bool faded = false) =>
        IsKit(kit) ? (faded ? FadedWraps : Wraps)[Index(kit)].Value : null;

    /// <summary>
    /// Whether the point (<paramref name="u"/> round, <paramref name="v"/> down) of a kit worn round a body is in
    /// the pattern's trim colour. Every pattern shows from the front, the back and the sides, since the camera
    /// sees footballers from every side.
    /// </summary>
    public static bool IsTrimAround(KitPattern pattern, float u, float v)
    {
        // Distance round the body to the nearer of the chest's and the back's middle, 0 to 0.25.
        var fromMiddle = MathF.Abs((u + 0.25f) % 0.5f - 0.25f);
        return pattern switch
        {
            KitPattern.Stripes => (int)(u * 12) % 2 == 1,
            KitPattern.Hoops => (int)(v * 7) % 2 == 1,
            KitPattern.Halves => u < 0.5f,
            // A band over one shoulder and under the other arm: high on one side, low on the other.
            KitPattern.Sash => MathF.Abs(v - (0.42f + 0.26f * MathF.Sin(2 * MathF.PI * u))) < 0.09f,
            KitPattern.Quarters => u < 0.5f != v < 0.42f,
            KitPattern.Chevron => MathF.Abs(v - (0.5f - 0.9f * fromMiddle)) < 0.08f,
            _ => false,
        };
    }

    /// <summary>
    /// Whether the point (<paramref name="u"/>, <paramref name="v"/>) of a kit, each 0 to 1 from its top left
    /// corner, is in the pattern's trim colour.
    /// </summary>
    public static bool IsTrim(KitPattern pattern, float u, float v) => pattern switch
    {
        KitPattern.Stripes => (int)(u * 7) % 2 == 1,
        KitPattern.Hoops => (int)(v * 6) % 2 == 1,
        KitPattern.Halves => u >= 0.5f,
        KitPattern.Sash => MathF.Abs(u - v + 0.05f) < 0.15f,
        KitPattern.Quarters => u < 0.5f != v < 0.5f,
        KitPattern.Chevron => v - 0.3f - MathF.Abs(u - 0.5f) * 0.9f is >= 0 and < 0.2f,
        _ => false,
    };

    public static bool IsKit(KitColour kit) => kit is >= KitColour.Red and <= KitColour.Yellow;

    private static int Index(KitColour kit) =>
        IsKit(kit) ? (int)kit - 1 : throw new ArgumentOutOfRangeException(nameof(kit), kit, "Not one of the six kits.");

    private static KitColour[] Kits() => Enum.GetValues<KitColour>().Where(IsKit).ToArray();

    private static Texture DrawWrap(KitColour kit, float fade)
    {
        var body = Colour.Lerp(BodyOf(kit), Colour.White, fade);
        var trim = Colour.Lerp(TrimOf(kit), Colour.White, fade);
        var pattern = PatternOf(kit);
        var data = new byte[WrapWidth * WrapHeight * 4];
        for (var y = 0; y < WrapHeight; y++)
        {
            for (var x = 0; x < WrapWidth; x++)
            {
                var c = IsTrimAround(pattern, (x + 0.5f) / WrapWidth, (y + 0.5f) / WrapHeight) ? trim : body;
                var i = (y * WrapWidth + x) * 4;
                data[i] = Byte(c.R);
                data[i + 1] = Byte(c.G);
                data[i + 2] = Byte(c.B);
                data[i + 3] = 255;
            }
        }
        return new Texture(WrapWidth, WrapHeight, TextureFormat.Rgba32, data);
    }

    private static Texture DrawShirt(KitColour kit) => Paint(kit, ShirtSize, ShirtSize, InShirt, InCollar);

    private static Texture DrawSwatch(KitColour kit) => Paint(kit, SwatchWidth, SwatchHeight, InSwatch, (_, _) => false);

    /// <summary>A rounded bar two pixels inside the picture's edge, leaving room for the outline.</summary>
    private static bool InSwatch(float u, float v)
    {
        const float inset = 3, radius = 12;
        var x = u * SwatchWidth;
        var y = v * SwatchHeight;
        var dx = Math.Max(0, Math.Max(inset + radius - x, x - (SwatchWidth - inset - radius)));
        var dy = Math.Max(0, Math.Max(inset + radius - y, y - (SwatchHeight - inset - radius)));
        return x >= inset && x <= SwatchWidth - inset && y >= inset && y <= SwatchHeight - inset && dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>A shirt: body, two sleeves angled down from the shoulders, a round neck.</summary>
    private static bool InShirt(float u, float v)
    {
        var neck = (u - 0.5f) * (u - 0.5f) + (v - 0.1f) * (v - 0.1f) < 0.012f;
        if (neck)
        {
            return false;
        }
        if (u is >= 0.24f and <= 0.76f && v is >= 0.1f and <= 0.94f)
        {
            return true;
        }
        // A sleeve is the quadrilateral shoulder, sleeve end (outer and inner corner) and armpit, mirrored.
        var x = u < 0.5f ? u : 1 - u;
        return InQuad(x, v, (0.24f, 0.1f), (0.03f, 0.3f), (0.13f, 0.44f), (0.24f, 0.36f));
    }

    /// <summary>The ribbed neck band, drawn in the trim colour so even a plain-coloured kit shows its trim at the neck.</summary>
    private static bool InCollar(float u, float v)
    {
        var d = (u - 0.5f) * (u - 0.5f) + (v - 0.1f) * (v - 0.1f);
        return d is >= 0.012f and < 0.021f;
    }

    private static bool InQuad(float x, float y, (float x, float y) a, (float x, float y) b, (float x, float y) c, (float x, float y) d) =>
        Side(a, b, x, y) >= 0 && Side(b, c, x, y) >= 0 && Side(c, d, x, y) >= 0 && Side(d, a, x, y) >= 0
        || Side(a, b, x, y) <= 0 && Side(b, c, x, y) <= 0 && Side(c, d, x, y) <= 0 && Side(d, a, x, y) <= 0;

    private static float Side((float x, float y) p, (float x, float y) q, float x, float y) =>
        (q.x - p.x) * (y - p.y) - (q.y - p.y) * (x - p.x);

    /// <summary>
    /// Paints the kit's colour and pattern inside <paramref name="inside"/>, four by four samples a pixel for
    /// smooth edges, with a dark outline two pixels wide so a white kit still stands out on a white card.
    /// </summary>
    private static Texture Paint(KitColour kit, int width, int height, Func<float, float, bool> inside, Func<float, float, bool> collar)
    {
        const int samples = 4;
        var body = BodyOf(kit);
        var trim = TrimOf(kit);
        var pattern = PatternOf(kit);
        var cover = new float[width * height];
        var colour = new Colour[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, hits = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var u = (x + (sx + 0.5f) / samples) / width;
                        var v = (y + (sy + 0.5f) / samples) / height;
                        if (!inside(u, v))
                        {
                            continue;
                        }
                        var c = collar(u, v) || IsTrim(pattern, u, v) ? trim : body;
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        hits++;
                    }
                }
                var i = y * width + x;
                cover[i] = hits / (samples * samples);
                colour[i] = hits > 0 ? new Colour(r / hits, g / hits, b / hits) : Ink;
            }
        }
        var data = new byte[width * height * 4];
        const int outline = 2;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var ring = 0f;
                for (var dy = -outline; dy <= outline; dy++)
                {
                    for (var dx = -outline; dx <= outline; dx++)
                    {
                        var nx = x + dx;
                        var ny = y + dy;
                        if (nx >= 0 && ny >= 0 && nx < width && ny < height)
                        {
                            ring = Math.Max(ring, cover[ny * width + nx]);
                        }
                    }
                }
                var i = y * width + x;
                var shown = Colour.Lerp(Ink, colour[i], cover[i]);
                data[i * 4] = Byte(shown.R);
                data[i * 4 + 1] = Byte(shown.G);
                data[i * 4 + 2] = Byte(shown.B);
                data[i * 4 + 3] = Byte(ring);
            }
        }
        return new Texture(width, height, TextureFormat.Rgba32, data);
    }

    private static byte Byte(float f) => (byte)Math.Clamp(MathF.Round(f * 255), 0, 255);
}
