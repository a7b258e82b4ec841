/*
 * Turns a picture's four-byte pixels into a complete PNG in memory, and reads the size back from a
 * PNG header. Encode lays out the rows, compresses them and hands each part to Chunk, which frames
 * it with a length and a checksum from Crc. The table behind Crc is filled once and only read
 * afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Skylark.Engine.Rendering;

namespace Skylark.Engine.Device;

/// <summary>Writes pictures as PNG files: 8 bits a channel, RGB or RGBA, no filtering, zlib-compressed.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Picture picture, bool alpha = false)
    {
        var channels = alpha ? 4 : 3;
        var w = picture.Width;
        var h = picture.Height;
        // Each row starts with a filter byte, so a 2 by 2 RGB picture takes (2 * 3 + 1) * 2 = 14
        // bytes.
        var raw = new byte[(w * channels + 1) * h];
        var src = picture.Pixels;
        var o = 0;
        for (var y = 0; y < h; y++)
        {
            raw[o++] = 0; // no filter
            var row = y * w * 4;
            for (var x = 0; x < w; x++)
            {
                var p = row + x * 4;
                raw[o++] = src[p];
                raw[o++] = src[p + 1];
                raw[o++] = src[p + 2];
                if (alpha) raw[o++] = src[p + 3];
            }
        }

        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last bytes, so it must close before the length is
        // read below; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8;                       // bits per channel
        header[9] = (byte)(alpha ? 6 : 2);   // RGBA or RGB
        header[10] = header[11] = header[12] = 0;
        Chunk(file, "IHDR", header);
        // The buffer can be longer than what was written, hence the slice.
        Chunk(file, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Width and height from a PNG file's header.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        // Width starts at byte 16 and height at 20, after signature, chunk length and type, so 24
        // bytes are needed.
        if (png.Length < 24 || png[0] != 0x89 || png[1] != (byte)'P') throw new InvalidDataException("Not a PNG file.");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        Span<byte> name = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        s.Write(name);
        s.Write(data);
        // The checksum covers type and data but not the length; the first result seeds the second
        // call, and the final XOR comes once.
        var crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Entry 128 shifts down to 1 in seven steps, and the eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
