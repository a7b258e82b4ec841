using System.Numerics;

namespace Skylark.Engine.Ui;

/// <summary>Measures text; the host supplies one backed by its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Size of one line of text at a font size, in the same units as the font size.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>Used without a window: a fixed advance per character.</summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}

public static class TextLayout
{
    /// <summary>Splits text into lines that fit a width, breaking at spaces (and inside over-long words, after a separator where one fits).</summary>
    public static void Wrap(ITextMeasurer m, string text, float fontSize, float width, List<string> lines)
    {
        lines.Clear();
        // Walked by index, not split, so text without line breaks that fits costs nothing.
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var paragraph = start == 0 && end == text.Length ? text : text[start..end];
            start = end + 1;
            if (float.IsInfinity(width) || m.Measure(paragraph, fontSize).X <= width)
            {
                lines.Add(paragraph);
                if (start > text.Length) return;
                continue;
            }
            var line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (m.Measure(candidate, fontSize).X <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // A single word wider than the line (an address, say) is broken after its last
                // separator that fits, and only by characters where none does.
                while (line.Length > 1 && m.Measure(line, fontSize).X > width)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && m.Measure(line[..cut], fontSize).X > width) cut--;
                    var soft = SoftBreak(line, cut);
                    if (soft > 0) cut = soft;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
            if (start > text.Length) return;
        }
    }

    /// <summary>
    /// The last place at or before <paramref name="limit"/> that follows a run of separators
    /// ("/", ".", "?", "&amp;", "=", "-"), so "https://" stays whole; 0 where there is none.
    /// </summary>
    private static int SoftBreak(string word, int limit)
    {
        for (var i = Math.Min(limit, word.Length - 1); i > 0; i--)
            if (IsSeparator(word[i - 1]) && !IsSeparator(word[i])) return i;
        return 0;
    }

    private static bool IsSeparator(char c) => c is '/' or '.' or '?' or '&' or '=' or '-';

    public static float Height(ITextMeasurer m, string text, float fontSize, float width)
    {
        var lines = new List<string>();
        Wrap(m, text, fontSize, width, lines);
        return lines.Count * m.Measure("Hg", fontSize).Y;
    }
}
