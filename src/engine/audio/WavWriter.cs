using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Writes 16-bit stereo PCM at <see cref="AudioFormat.SampleRate"/> to a WAV file as it comes; the sizes
/// in the header are filled in when the writer is disposed.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private const int BytesPerFrame = AudioFormat.Channels * 2;

    private readonly Stream _stream;
    private readonly byte[] _bytes = new byte[AudioMixer.BlockFrames * BytesPerFrame];
    private long _frames;
    private bool _finished;

    /// <summary>Creates (or replaces) the file; fails with the file system's error when it cannot be written.</summary>
    public WavWriter(string path)
        : this(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
    {
    }

    public WavWriter(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
        WriteHeader(0);
    }

    /// <summary>Frames written so far.</summary>
    public long Frames => _frames;

    /// <summary>Appends interleaved stereo samples, each clamped to -1..1 and rounded to 16 bits.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        while (interleaved.Length > 0)
        {
            int count = Math.Min(interleaved.Length, _bytes.Length / 2);
            for (int i = 0; i < count; i++)
            {
                float x = Math.Clamp(interleaved[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)MathF.Round(x * short.MaxValue));
            }
            _stream.Write(_bytes, 0, count * 2);
            _frames += count / AudioFormat.Channels;
            interleaved = interleaved[count..];
        }
    }

    /// <summary>Fills in the header's sizes and closes the file.</summary>
    public void Dispose()
    {
        if (_finished)
        {
            return;
        }
        _finished = true;
        try
        {
            if (_stream.CanSeek)
            {
                _stream.Position = 0;
                WriteHeader(_frames * BytesPerFrame);
            }
            _stream.Flush();
        }
        finally
        {
            _stream.Dispose();
        }
    }

    private void WriteHeader(long dataBytes)
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioFormat.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioFormat.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioFormat.SampleRate * BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _stream.Write(h);
    }
}
