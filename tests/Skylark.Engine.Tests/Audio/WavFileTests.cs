/*
 * Writes small WAV files and reads the raw bytes back at fixed offsets, so the header layout and
 * sample scaling are checked without a reader that could share a mistake with the writer.
 */
using System.Buffers.Binary;
using Skylark.Engine.Audio;

namespace Skylark.Engine.Tests.Audio;

public class WavFileTests
{
    [Fact]
    public void Write_MakesAPcmFileWithTheRightHeaderAndClampedSamples()
    {
        // The folder does not exist yet, so Write has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"skylark-wav-{Guid.NewGuid():N}", "out.wav");
        try
        {
            WavFile.Write(path, new[] { 0f, 1f, -1f, 2f, 0.5f, -0.5f }, 44100, 2);
            var bytes = File.ReadAllBytes(path);
            // Six 16-bit samples make 12 bytes after a 44-byte header.
            Assert.Equal(44 + 12, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(44100 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
            Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
            // Sample 3, the value 2, sits at 44 + 3 * 2 = 50 and is clamped. Sample 2, at 48,
            // shows that -1 becomes -32767, not -32768.
            Assert.Equal(short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(50)));
            Assert.Equal(-short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(48)));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void Write_RefusesSamplesThatDoNotFillEveryChannel()
    {
        Assert.Throws<ArgumentException>(() => WavFile.Write(Path.GetTempFileName(), new float[3], 44100, 2));
    }
}
