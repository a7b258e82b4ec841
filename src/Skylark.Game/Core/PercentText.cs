using System.Globalization;

namespace Skylark.Game.Core;

/// <summary>Whole-number percentages as the loading screens show them, e.g. "42%".</summary>
internal static class PercentText
{
    // The loading figures change every frame; the texts of 0..100 are made once.
    private static readonly string[] Table = MakeTable();

    public static string Of(float figure)
    {
        var whole = Math.Round((double)figure, MidpointRounding.AwayFromZero);
        // Float formatting rounds to seven digits first, so a figure a hair under a half can
        // read as the next number up; near a half the formatter itself decides.
        var nearHalf = Math.Abs(Math.Abs(figure - Math.Truncate((double)figure)) - 0.5) < 1e-4;
        if (nearHalf || !(figure >= 0f && whole <= 100)) return Format(figure);
        return Table[(int)whole];
    }

    private static string Format(float figure) => figure.ToString("0", CultureInfo.InvariantCulture) + "%";

    private static string[] MakeTable()
    {
        var table = new string[101];
        for (var i = 0; i < table.Length; i++) table[i] = Format(i);
        return table;
    }
}
