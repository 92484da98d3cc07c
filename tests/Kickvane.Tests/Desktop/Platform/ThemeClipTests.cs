using System.Buffers.Binary;
using System.Text;

namespace Kickvane.Tests.Desktop.Platform;

/// <summary>The menu music as it ships beside the app: a clip the sound library reads, and one that loops cleanly.</summary>
public class ThemeClipTests
{
    [Fact]
    public void The_menu_music_is_a_pcm_loop_of_whole_bars_that_starts_and_ends_in_silence()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "audio", "Theme.wav"));
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        var format = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20));
        var channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34));
        Assert.Equal((1, 1, 16), (format, channels, bits));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        var samples = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)) / 2;
        Assert.Equal(bytes.Length - 44, samples * 2);

        // Four bars at 120 beats a minute.
        Assert.Equal(8.0, samples / (double)rate, 3);
        short At(int i) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        var loudest = Enumerable.Range(0, samples).Max(i => Math.Abs((int)At(i)));
        Assert.True(loudest > short.MaxValue / 2, $"the clip should be clearly audible, peak {loudest}");
        // The seam: the last and first samples are near silence, so the repeat does not click.
        Assert.All(Enumerable.Range(samples - 8, 8).Concat(Enumerable.Range(0, 2)), i => Assert.InRange(Math.Abs((int)At(i)), 0, 200));
    }
}
