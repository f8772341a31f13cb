/*
 * Builds a replay file in memory: a plain header followed by a Brotli-compressed body. Both Write
 * overloads check the identity, start the body with the frame bytes and hand over to Finish, which
 * appends checkpoints and track, compresses the body and then writes the header in front of it.
 * The three buffers are shared by all calls and reused, so a returned span is overwritten by the
 * next Write, and calls must not overlap. Multi-byte numbers are little-endian.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Lays out a replay file in buffers it keeps from one run to the next, so that keeping a run when it ends
/// does not allocate a fresh copy of the frames, the checkpoints and the track each time.
/// </summary>
internal sealed class ReplayWriter
{
    // A small compression window and a middling quality: the bodies are tens of kilobytes, and a large
    // window only costs the encoder's memory.
    private const int Quality = 6;
    /// <summary>
    /// Brotli takes this as a base-2 logarithm: 18 means about 256 KB, so a body of tens of
    /// kilobytes fits in the window whole.
    /// </summary>
    private const int Window = 18;

    private readonly ArrayBufferWriter<byte> _body = new(64 * 1024);
    private readonly ArrayBufferWriter<byte> _file = new(32 * 1024);
    /// <summary>
    /// Only grows. Bytes past the latest packed length are left over from earlier calls, so it must
    /// be sliced before use.
    /// </summary>
    private byte[] _packed = new byte[32 * 1024];

    /// <summary>The bytes of the file written last.</summary>
    public ReadOnlySpan<byte> Last => _file.WrittenSpan;

    /// <summary>The file's bytes, valid until the next call.</summary>
    public ReadOnlySpan<byte> Write(ReplayIdentity identity, int seed, int width, int height, int score, float length, int frameCount,
        int runStartFrame, ReadOnlySpan<byte> frames, ReadOnlySpan<Checkpoint> checkpoints, ReadOnlySpan<Vector2> track, float trackDuration)
    {
        // Checked before any buffer is reset, so a hash of the wrong length leaves Last as it was.
        CheckIdentity(identity);
        _body.ResetWrittenCount();
        Int32(_body, frames.Length);
        _body.Write(frames);
        return Finish(identity, seed, width, height, score, length, frameCount, runStartFrame, checkpoints, track, trackDuration);
    }

    /// <summary>The same file from frames kept in blocks, read in order: byte for byte what the contiguous frames give.</summary>
    public ReadOnlySpan<byte> Write(ReplayIdentity identity, int seed, int width, int height, int score, float length, int frameCount,
        int runStartFrame, FrameBlocks frames, ReadOnlySpan<Checkpoint> checkpoints, ReadOnlySpan<Vector2> track, float trackDuration)
    {
        CheckIdentity(identity);
        _body.ResetWrittenCount();
        Int32(_body, frames.Length);
        frames.WriteTo(_body);
        return Finish(identity, seed, width, height, score, length, frameCount, runStartFrame, checkpoints, track, trackDuration);
    }

    /// <summary>
    /// The hash goes into the header without a length prefix, so another size would shift every
    /// field after it.
    /// </summary>
    private static void CheckIdentity(ReplayIdentity identity)
    {
        if (identity.ContentHash.Length != ReplayFile.ContentHashLength)
        {
            throw new ArgumentException($"A content hash is {ReplayFile.ContentHashLength} bytes.", nameof(identity));
        }
    }

    private ReadOnlySpan<byte> Finish(ReplayIdentity identity, int seed, int width, int height, int score, float length, int frameCount,
        int runStartFrame, ReadOnlySpan<Checkpoint> checkpoints, ReadOnlySpan<Vector2> track, float trackDuration)
    {
        // The body has to be complete and compressed first, because the header stores both its raw
        // and its packed length.
        WriteBody(checkpoints, track, trackDuration);
        int packedLength = Compress(_body.WrittenSpan);

        _file.ResetWrittenCount();
        _file.Write(ReplayFile.Signature);
        Int16(ReplayFile.FormatVersion);
        int headerLengthAt = _file.WrittenCount;
        // Holds the place of the header length, which is known only once the variable-length texts
        // are written.
        Int16(0);
        int headerStart = _file.WrittenCount;
        Text(identity.GameVersion);
        _file.Write(identity.ContentHash);
        Text(identity.Scene);
        Int32(_file, seed);
        Int32(_file, width);
        Int32(_file, height);
        Int32(_file, score);
        Float(_file, length);
        Int32(_file, frameCount);
        Int32(_file, runStartFrame);
        Int32(_file, _body.WrittenCount);
        Int32(_file, packedLength);
        int headerLength = _file.WrittenCount - headerStart;
        _file.Write(_packed.AsSpan(0, packedLength));
        // Taken after the last write, since a growing buffer moves to a new array and an earlier
        // view would patch the old one.
        Span<byte> written = System.Runtime.InteropServices.MemoryMarshal.AsMemory(_file.WrittenMemory).Span;
        BinaryPrimitives.WriteUInt16LittleEndian(written[headerLengthAt..], checked((ushort)headerLength));
        return _file.WrittenSpan;
    }

    // The body after its frames, which the callers have written already.
    private void WriteBody(ReadOnlySpan<Checkpoint> checkpoints, ReadOnlySpan<Vector2> track, float trackDuration)
    {
        Int32(_body, checkpoints.Length);
        int lastFrame = 0;
        foreach (Checkpoint c in checkpoints)
        {
            // Stores the step from the previous checkpoint: frames 100, 160 and 400 become 100, 60
            // and 240, taking 1, 1 and 2 bytes. The step is unsigned, so the frames need to
            // ascend.
            _body.Advance(VarInt.Write(_body.GetSpan(VarInt.MaxBytes), (uint)(c.Frame - lastFrame)));
            Float(_body, c.Position.X);
            Float(_body, c.Position.Y);
            lastFrame = c.Frame;
        }
        Float(_body, trackDuration);
        Int32(_body, track.Length);
        int x = 0, y = 0;
        foreach (Vector2 p in track)
        {
            int px = ReplayFile.TrackSteps(p.X), py = ReplayFile.TrackSteps(p.Y);
            // Differences are taken between rounded steps, not raw floats, so rounding errors
            // don't add up along the track. Steps 10 then 7 store 10 and -3, one byte each.
            _body.Advance(VarInt.WriteSigned(_body.GetSpan(VarInt.MaxBytes), px - x));
            _body.Advance(VarInt.WriteSigned(_body.GetSpan(VarInt.MaxBytes), py - y));
            x = px;
            y = py;
        }
    }

    private int Compress(ReadOnlySpan<byte> raw)
    {
        // Sizing for the worst case keeps incompressible input from running out of room.
        int most = BrotliEncoder.GetMaxCompressedLength(raw.Length);
        if (_packed.Length < most)
        {
            _packed = new byte[Math.Max(most, _packed.Length * 2)];
        }
        if (!BrotliEncoder.TryCompress(raw, _packed, out int written, Quality, Window))
        {
            throw new InvalidOperationException("The replay could not be compressed.");
        }
        return written;
    }

    /// <summary>
    /// One length byte precedes the UTF-8 bytes, so text over 255 bytes, counted after encoding,
    /// throws an OverflowException.
    /// </summary>
    private void Text(string text)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        Span<byte> to = _file.GetSpan(1 + count);
        to[0] = checked((byte)count);
        Encoding.UTF8.GetBytes(text, to[1..]);
        _file.Advance(1 + count);
    }

    private void Int16(int value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_file.GetSpan(2), (ushort)value);
        _file.Advance(2);
    }

    private static void Int32(ArrayBufferWriter<byte> to, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(to.GetSpan(4), value);
        to.Advance(4);
    }

    private static void Float(ArrayBufferWriter<byte> to, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to.GetSpan(4), value);
        to.Advance(4);
    }
}
