/*
 * Keeps one GPU texture per engine texture while it is in use. Get uploads on first use, or again
 * after a release, and stamps the entry with the current frame; EndFrame, called once after a
 * frame's drawing, advances the count and frees stale entries. The weak table finds an entry
 * without keeping the engine's texture alive, while the list holds every live entry, so a GPU copy
 * is freed even if its source has been collected. Upload sends RGBA pixels directly and passes
 * other formats through Dxt1.
 */
using System.Runtime.CompilerServices;
using Kickvane.Engine.Textures;
using Raylib_cs;

namespace Kickvane.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's textures, made the first time each is drawn. A copy not drawn for a few seconds
/// is released, so pictures of rows that scrolled away or screens that closed do not pile up.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Counted in frames, so the time depends on the frame rate: ten seconds at 60 a second.
    /// </summary>
    private const int FramesToKeep = 600;

    private readonly ConditionalWeakTable<Texture, Entry> byTexture = new();
    private readonly List<Entry> entries = new();
    private long frame;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public long LastUsed;
        /// <summary>
        /// Set when the GPU copy is freed, since the table may still lead to this entry and its
        /// dead handle.
        /// </summary>
        public bool Released;
    }

    /// <summary>
    /// The handle is good until this frame's EndFrame; ask again each frame, which also keeps it
    /// from going stale. Pixels are read only at upload, so later changes to them do not show while
    /// the copy lives.
    /// </summary>
    public Texture2D Get(Texture texture)
    {
        if (!byTexture.TryGetValue(texture, out var entry) || entry.Released)
        {
            entry = new Entry { Gpu = Upload(texture) };
            // A released entry may still sit under this key, where a plain Add would throw.
            byTexture.AddOrUpdate(texture, entry);
            entries.Add(entry);
        }
        // New entries need the stamp too: left at 0, one made late in a run would be freed at the
        // next EndFrame.
        entry.LastUsed = frame;
        return entry.Gpu;
    }

    /// <summary>Ends a frame: releases what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        // Runs backwards so that removing an entry does not shift those still to be checked.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (frame - e.LastUsed > FramesToKeep)
            {
                Raylib.UnloadTexture(e.Gpu);
                e.Released = true;
                entries.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in entries)
        {
            Raylib.UnloadTexture(e.Gpu);
            e.Released = true;
        }
        entries.Clear();
    }

    private static unsafe Texture2D Upload(Texture texture)
    {
        // RGBA pixels go up as they are, pinned where they lie; only block-compressed ones need a decoded copy.
        using var pixels = (texture.Format == TextureFormat.Rgba32 ? texture.Data : Dxt1.Decode(texture)).Pin();
        // Only borrows the pinned pixels, which must stay put until the upload below has copied
        // them. It is not unloaded, as Raylib does not own that memory.
        var image = new Image
        {
            Data = pixels.Pointer,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }
}

/// <summary>Decodes DXT1 blocks to RGBA on the CPU, so pictures show on drivers without block compression.</summary>
internal static class Dxt1
{
    /// <summary>
    /// Blocks are 8 bytes each, row by row, and cover 4 by 4 pixels. Sizes round up, so a picture 5
    /// wide has 2 blocks a row; data too short for its size throws.
    /// </summary>
    public static byte[] Decode(Texture texture)
    {
        var w = texture.Width;
        var h = texture.Height;
        var src = texture.Data.Span;
        var dst = new byte[w * h * 4];
        Span<byte> palette = stackalloc byte[16];
        var blocksX = (w + 3) / 4;
        for (var by = 0; by < (h + 3) / 4; by++)
        {
            for (var bx = 0; bx < blocksX; bx++)
            {
                var block = src.Slice((by * blocksX + bx) * 8, 8);
                var c0 = (ushort)(block[0] | block[1] << 8);
                var c1 = (ushort)(block[2] | block[3] << 8);
                Expand(c0, palette[..4]);
                Expand(c1, palette.Slice(4, 4));
                for (var k = 0; k < 3; k++)
                {
                    // The order of the two raw 16-bit colours selects the mode. With reds of 255
                    // and 0, the first gives steps of 170 and 85, the second a midpoint of 127 and
                    // a transparent black.
                    if (c0 > c1)
                    {
                        palette[8 + k] = (byte)((2 * palette[k] + palette[4 + k]) / 3);
                        palette[12 + k] = (byte)((palette[k] + 2 * palette[4 + k]) / 3);
                    }
                    else
                    {
                        palette[8 + k] = (byte)((palette[k] + palette[4 + k]) / 2);
                        palette[12 + k] = 0;
                    }
                }
                palette[11] = 255;
                palette[15] = (byte)(c0 > c1 ? 255 : 0);
                var bits = (uint)(block[4] | block[5] << 8 | block[6] << 16 | block[7] << 24);
                for (var py = 0; py < 4; py++)
                {
                    for (var px = 0; px < 4; px++)
                    {
                        var x = bx * 4 + px;
                        var y = by * 4 + py;
                        // Two bits a pixel, lowest first: column 1 of row 2 is pixel 9, at bit 18.
                        var index = (int)(bits >> (2 * (py * 4 + px)) & 3);
                        // Edge blocks can reach past the picture; without this check their extra
                        // columns would spill into the next row.
                        if (x < w && y < h)
                        {
                            palette.Slice(index * 4, 4).CopyTo(dst.AsSpan((y * w + x) * 4, 4));
                        }
                    }
                }
            }
        }
        return dst;
    }

    /// <summary>
    /// Widens 5, 6 and 5 bits to the full byte range, rounding down: a red of 31 becomes 255, and
    /// 16 becomes 131.
    /// </summary>
    private static void Expand(ushort c, Span<byte> rgba)
    {
        rgba[0] = (byte)((c >> 11 & 31) * 255 / 31);
        rgba[1] = (byte)((c >> 5 & 63) * 255 / 63);
        rgba[2] = (byte)((c & 31) * 255 / 31);
        rgba[3] = 255;
    }
}
