/*
 * Writes six samples through WavWriter into memory and checks the header fields and the samples
 * byte by byte.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

public sealed class WavWriterTests
{
    [Fact]
    public void Writes_a_48_kHz_16_bit_stereo_file_whose_sizes_match_its_samples_clamped_and_rounded()
    {
        // A memory stream still gives its bytes after the writer has closed it.
        var stream = new MemoryStream();
        using (var writer = new WavWriter(stream))
        {
            // Three stereo frames, 12 bytes of data; -2 and 3 lie outside the range on purpose.
            writer.Write([-2f, -1f, 0f, 0.5f, 1f, 3f]);
        }
        byte[] b = stream.ToArray();

        Assert.Equal(44 + 12, b.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: 56 - 8 = 48.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        // Bytes per second: two channels of two bytes make 4 a frame.
        Assert.Equal(48000 * 4, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        short[] samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2))).ToArray();
        // Full scale is 32767 on both sides, so -2 is clamped to -1 and gives -32767. 0.5 gives
        // 16383.5, which rounds to 16384.
        Assert.Equal(new short[] { -32767, -32767, 0, 16384, 32767, 32767 }, samples);
    }
}
