/*
 * Builds small font files in memory to check which ones FontFileCheck accepts. Font lays out a
 * header, a table directory and mostly zeroed tables with matching offsets. Broken spoils one
 * thing at a time in such a skeleton, so a wrong answer points at one rule, and adds data that is
 * no single font at all. Numbers are written big-endian, as the font format has them. The last
 * test goes through a file on disk, where absence and size count too.
 */
using System.Buffers.Binary;
using System.Text;
using Skylark.Desktop;

namespace Skylark.Game.Tests.Desktop;

public class FontFileCheckTests
{
    /// <summary>A font's skeleton: the header, a table directory and zeroed tables of the least size read.</summary>
    private static byte[] Font(string version = "\0\u0001\0\0", params (string Tag, int Length)[] tables)
    {
        if (tables.Length == 0) tables = [("cmap", 16), ("glyf", 8), ("head", 54), ("hhea", 36), ("hmtx", 4), ("loca", 4)];
        // Twelve header bytes, sixteen per directory record, then the tables: the default six give
        // 12 + 96 + 122 = 230 bytes.
        var size = 12 + 16 * tables.Length + tables.Sum(t => t.Length);
        var data = new byte[size];
        Encoding.ASCII.GetBytes(version).CopyTo(data, 0);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), (ushort)tables.Length);
        var offset = 12 + 16 * tables.Length;
        for (var i = 0; i < tables.Length; i++)
        {
            // A record is tag, checksum, offset and length, four bytes each. The checksum stays
            // zero, so the accepted fonts show that it is not verified.
            var record = data.AsSpan(12 + 16 * i);
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[i].Length);
            if (tables[i].Tag == "cmap")
            {
                // One subtable record, pointing just past itself.
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(offset + 2), 1);
                // The offset counts from the start of the cmap table: 4 bytes of header and 8 of
                // record make 12, inside its 16.
                BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(offset + 8), 12);
            }
            offset += tables[i].Length;
        }
        return data;
    }

    [Fact]
    public void AWellFormedDirectory_IsAccepted_WithTrueTypeOrCompactOutlines()
    {
        Assert.True(FontFileCheck.IsUsable(Font()));
        Assert.True(FontFileCheck.IsUsable(Font("OTTO", ("CFF ", 8), ("cmap", 16), ("head", 54), ("hhea", 36), ("hmtx", 4))));
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var tableOutside = Font();
        // Record 2 is head in the default order and its offset field lies 8 bytes in, so the write
        // lands at byte 52.
        BinaryPrimitives.WriteUInt32BigEndian(tableOutside.AsSpan(12 + 16 * 2 + 8), 1_000_000); // the header table
        // Forty bytes hold the header, one whole record and 12 bytes of the second.
        var directoryCut = Font()[..40];
        var manyTables = Font();
        // 4,000 records would need 64,012 bytes; the file has 230.
        BinaryPrimitives.WriteUInt16BigEndian(manyTables.AsSpan(4), 4000);
        var subtableOutside = Font();
        // The cmap record comes first, so its offset is at byte 20 and reads 108; the subtable is
        // then sent to byte 4,108, far past the end.
        var cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(subtableOutside.AsSpan(12 + 8));
        BinaryPrimitives.WriteUInt32BigEndian(subtableOutside.AsSpan(cmap + 8), 4000);
        var collection = new byte[64];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(collection, 0);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(12), 16);
        return new()
        {
            { "text named like a font", Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a font ", 400))) },
            { "empty", [] },
            { "a header only", Font()[..12] },
            { "directory cut short", directoryCut },
            { "more tables than the file holds", manyTables },
            { "a table past the end", tableOutside },
            { "no character map", Font("\0\u0001\0\0", ("glyf", 8), ("head", 54), ("hhea", 36), ("hmtx", 4), ("loca", 4)) },
            { "a header table too short", Font("\0\u0001\0\0", ("cmap", 16), ("glyf", 8), ("head", 20), ("hhea", 36), ("hmtx", 4), ("loca", 4)) },
            { "no outlines", Font("\0\u0001\0\0", ("cmap", 16), ("head", 54), ("hhea", 36), ("hmtx", 4)) },
            { "a character subtable past its table", subtableOutside },
            { "a collection (the library reads only a font at the file's start)", collection },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenFile_IsRefused(string what, byte[] data)
    {
        Assert.False(FontFileCheck.IsUsable(data), what);
    }

    [Fact]
    public void AMissingOrOversizedFile_IsRefused()
    {
        Assert.False(FontFileCheck.IsUsableFile("/no/such/font.ttf"));
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, Font());
            Assert.True(FontFileCheck.IsUsableFile(path));
            // Growing the accepted file keeps its font bytes, so only its size can cause the
            // refusal. The handle is closed before the check opens the file.
            using (var f = File.OpenWrite(path)) f.SetLength(FontFileCheck.MaxFileBytes + 1);
            Assert.False(FontFileCheck.IsUsableFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
