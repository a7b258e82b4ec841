/*
 * Builds the whole file in one array, a 44-byte header followed by little-endian samples, and
 * touches the disk only after every argument check has passed.
 */
using System.Buffers.Binary;

namespace Skylark.Engine.Audio;

/// <summary>Writes 16-bit PCM WAVE files, for listening to what a headless run mixed.</summary>
public static class WavFile
{
    /// <summary>Writes interleaved samples (-1..1, clamped) to a new file at <paramref name="path"/>.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be above 0.");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Channels must be 1 to 8.");
        // Keeps the data in whole frames. An empty span passes and gives a header with no samples.
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels.", nameof(samples));

        const int bytesPerSample = 2;
        // Widened to long before multiplying, so a huge span can't overflow ahead of the size
        // check below.
        var dataBytes = (long)samples.Length * bytesPerSample;
        if (dataBytes > int.MaxValue - 44) throw new ArgumentException("Too many samples for one WAVE file.", nameof(samples));

        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts what follows this field, so the first 8 bytes are left out: 4 stereo samples make
        // 8 data bytes, a 52-byte file and 44 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], (int)(36 + dataBytes));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], (int)dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            // Clamp lets NaN through, so it is turned into silence first.
            var clamped = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            // Scaling by 32767 keeps both ends in range: 1 gives 32767, -1 gives -32767, and 0.5
            // gives 16384.
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)MathF.Round(clamped * short.MaxValue));
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Replaces a file already at this path.
        File.WriteAllBytes(path, bytes);
    }
}
