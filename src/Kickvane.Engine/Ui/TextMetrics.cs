namespace Kickvane.Engine;

/// <summary>Measures the width of one line of text. The desktop app supplies its font's metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>The width in canvas units of <paramref name="line"/> drawn <paramref name="fontSize"/> units high.</summary>
    float MeasureWidth(string line, float fontSize, bool bold = false);
}

/// <summary>A stand-in measure for hosts without a font: every character half a line height wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string line, float fontSize, bool bold = false) => line.Length * fontSize * (bold ? 0.55f : 0.5f);
}

/// <summary>Breaks text into lines that fit a width; layout and drawing share it so both agree.</summary>
public static class TextWrap
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>
    /// The lines of <paramref name="text"/>: line feeds always break; with <paramref name="wrap"/>, words move to
    /// the next line when they would pass <paramref name="width"/>, and a word wider than a line is cut.
    /// A trailing line feed adds no empty line.
    /// </summary>
    public static List<string> Lines(string text, float fontSize, float width, bool wrap, ITextMeasurer measurer, bool bold = false)
    {
        var lines = new List<string>();
        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        var count = paragraphs.Length;
        if (count > 1 && paragraphs[^1].Length == 0)
        {
            count--;
        }
        for (var p = 0; p < count; p++)
        {
            var para = paragraphs[p];
            if (!wrap || width <= 0 || measurer.MeasureWidth(para, fontSize, bold) <= width)
            {
                lines.Add(para);
                continue;
            }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measurer.MeasureWidth(candidate, fontSize, bold) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line);
                }
                line = word;
                while (line.Length > 1 && measurer.MeasureWidth(line, fontSize, bold) > width)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && measurer.MeasureWidth(line[..cut], fontSize, bold) > width)
                    {
                        cut--;
                    }
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// <paramref name="line"/> as it fits <paramref name="width"/>: whole when it fits, else cut at a character
    /// and ended with "…" (trailing spaces dropped before it); only "…" when not even one character fits with it.
    /// </summary>
    public static string Shorten(string line, float fontSize, float width, ITextMeasurer measurer, bool bold = false)
    {
        if (width <= 0 || measurer.MeasureWidth(line, fontSize, bold) <= width)
        {
            return line;
        }
        for (var cut = line.Length - 1; cut > 0; cut--)
        {
            if (char.IsLowSurrogate(line[cut]))
            {
                continue;
            }
            var shortened = line[..cut].TrimEnd() + "…";
            if (measurer.MeasureWidth(shortened, fontSize, bold) <= width)
            {
                return shortened;
            }
        }
        return "…";
    }

    /// <summary>The height the lines of <paramref name="text"/> take.</summary>
    public static float Height(string text, float fontSize, float width, bool wrap, ITextMeasurer measurer, bool bold = false) =>
        text.Length == 0 ? 0 : Lines(text, fontSize, width, wrap, measurer, bold).Count * fontSize * LineSpacing;
}
