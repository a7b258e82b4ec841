// Compiled into the game and into the bare comparison loop under bench/, so both rasterise the same atlas.
namespace Skylark.Desktop;

/// <summary>The glyphs a text font is loaded with, and the size they are rasterised at.</summary>
internal static class FontGlyphs
{
    /// <summary>Glyphs are rasterised at this size and scaled with bilinear filtering.</summary>
    public const int BaseSize = 64;

    /// <summary>ASCII, Latin-1 (degree sign, accents), Latin Extended-A and common punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }
}
