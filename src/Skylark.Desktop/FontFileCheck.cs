using System.Buffers.Binary;

namespace Skylark.Desktop;

/// <summary>
/// Whether a file is a TrueType or OpenType font whose table directory stays inside the file.
/// The window library's font reader trusts that directory and reads wherever it points, so a
/// file that is merely named like a font can crash the process; such a file is refused first.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>Larger files are not taken for fonts (and not read whole to find out).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    // Tables the reader looks up unconditionally, with the bytes it reads from each.
    private static readonly (uint Tag, int MinLength)[] Required =
    [
        (TagOf("cmap"), 4),
        (TagOf("head"), 54),
        (TagOf("hhea"), 36),
        (TagOf("hmtx"), 4),
    ];

    public static bool IsUsableFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return false;
            return IsUsable(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static bool IsUsable(ReadOnlySpan<byte> data)
    {
        // The library reads one font at the very start of the file, so a collection is not one.
        if (data.Length < 12) return false;
        var version = U32(data, 0);
        if (version != 0x00010000 && version != TagOf("true") && version != TagOf("OTTO")) return false;
        int count = U16(data, 4);
        if (count == 0 || 12 + 16L * count > data.Length) return false;

        var tables = new (uint Tag, uint Offset, uint Length)[count];
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            var offset = U32(data, record + 8);
            var length = U32(data, record + 12);
            if ((long)offset + length > data.Length) return false;
            tables[i] = (U32(data, record), offset, length);
        }
        foreach (var (tag, minLength) in Required)
            if (Find(tables, tag) is not { } table || table.Length < minLength) return false;
        var hasOutlines = (Find(tables, TagOf("glyf")) != null && Find(tables, TagOf("loca")) != null) || Find(tables, TagOf("CFF ")) != null;
        if (!hasOutlines) return false;

        // The character map's subtables are read where its records point.
        var cmap = Find(tables, TagOf("cmap"))!.Value;
        int subtables = U16(data, (int)cmap.Offset + 2);
        if (4 + 8L * subtables > cmap.Length) return false;
        for (var i = 0; i < subtables; i++)
        {
            var at = (long)cmap.Offset + U32(data, (int)cmap.Offset + 4 + 8 * i + 4);
            if (at + 4 > cmap.Offset + cmap.Length) return false;
        }
        return true;
    }

    private static (uint Offset, uint Length)? Find(ReadOnlySpan<(uint Tag, uint Offset, uint Length)> tables, uint tag)
    {
        foreach (var t in tables)
            if (t.Tag == tag) return (t.Offset, t.Length);
        return null;
    }

    internal static uint TagOf(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
}
