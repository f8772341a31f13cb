/*
 * Converts a Replay to and from the bytes of a replay file. Writing passes through ToBytes, which
 * leaves the layout to ReplayWriter, and then AtomicFile. Reading goes from Read to FromBytes,
 * which checks the signature, version, header and sizes in turn, unpacks the body, lets ReadBody
 * rebuild the objects and has CheckFrames decode each frame once. The order of the reads is the
 * file format, so it must match the writer's. Damage found on the way is reported as a
 * ReplayFileException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The replay file: a fixed signature, the format version, a plain header (game version, content hash,
/// scene, seed, screen, score, length, frame counts) and a compressed body (the frames, the checkpoints and
/// the ghost track). Written atomically: a temporary file beside the real one, flushed, then renamed.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;
    public const string Extension = ".dgr";
    /// <summary>
    /// The size of a SHA-256 digest, as ContentHash.Of returns; it is stored without a length.
    /// </summary>
    public const int ContentHashLength = 32;

    /// <summary>
    /// Holds both a CR LF pair and a lone LF, so a transfer that converts line ends breaks the
    /// match.
    /// </summary>
    internal static ReadOnlySpan<byte> Signature => [0x89, (byte)'D', (byte)'G', (byte)'R', (byte)'\r', (byte)'\n', 0x1A, (byte)'\n'];

    // Far beyond any run's body; a header claiming more is damaged, and is not worth the memory.
    private const int MaxBodyBytes = 256 << 20;

    public static void Write(string path, Replay replay) => Write(path, ToBytes(replay));

    /// <summary>Writes a replay file's bytes atomically, as the settings are saved.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => AtomicFile.Replace(path, bytes);

    /// <summary>Reads a replay file, or throws <see cref="ReplayFileException"/> saying why it is not one.</summary>
    public static Replay Read(string path)
    {
        // Reading a folder fails as "access denied", which would send the player to look at permissions.
        if (Directory.Exists(path))
        {
            throw new ReplayFileException("is a folder, not a replay file");
        }
        byte[] bytes;
        // A missing file is an IOException as well, so it too is reported as a replay that cannot
        // be read.
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"cannot be read ({e.Message})");
        }
        return FromBytes(bytes);
    }

    public static byte[] ToBytes(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var identity = new ReplayIdentity(replay.GameVersion, replay.ContentHash, replay.Scene);
        return new ReplayWriter().Write(identity, replay.Seed, replay.ScreenWidth, replay.ScreenHeight, replay.Score, replay.Length,
            replay.FrameCount, replay.RunStartFrame, replay.Frames, replay.Checkpoints, replay.Track.Points, replay.Track.Duration).ToArray();
    }

    public static Replay FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Signature.Length || !bytes[..Signature.Length].SequenceEqual(Signature))
        {
            throw new ReplayFileException("not a replay file");
        }
        int at = Signature.Length;
        // Two 16-bit numbers follow the signature, the version and the header's length. The header
        // thus starts at byte 12, and with 100 bytes of header the body starts at byte 112.
        if (bytes.Length < at + 4)
        {
            throw new ReplayFileException("the file is truncated");
        }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
        // Checked before anything further is read, since the rest of the layout belongs to the
        // version.
        if (version != FormatVersion)
        {
            throw new ReplayFileException($"format version {version}; this game reads version {FormatVersion}");
        }
        int headerLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 2)..]);
        at += 4;
        if (bytes.Length < at + headerLength)
        {
            throw new ReplayFileException("the file is truncated");
        }
        // The reader sees the header alone, so a damaged string length cannot run on into the
        // body.
        var r = new SpanReader(bytes.Slice(at, headerLength));
        string gameVersion = r.String();
        byte[] hash = r.Bytes(ContentHashLength).ToArray();
        string scene = r.String();
        int seed = r.Int();
        int width = r.Int();
        int height = r.Int();
        int score = r.Int();
        float length = r.Float();
        int frameCount = r.Int();
        int runStart = r.Int();
        int rawLength = r.Int();
        int bodyLength = r.Int();
        // One check covers all the reads above, because a failed read leaves Ok false for good.
        if (!r.Ok)
        {
            throw new ReplayFileException("the header is damaged");
        }
        // Moves by the stated length, so header bytes beyond the fields read here are passed over.
        at += headerLength;
        if (bodyLength < 0 || rawLength < 0 || rawLength > MaxBodyBytes)
        {
            throw new ReplayFileException("the header is damaged");
        }
        if (bytes.Length < at + bodyLength)
        {
            throw new ReplayFileException("the file is truncated");
        }
        if (bytes.Length > at + bodyLength)
        {
            throw new ReplayFileException("the file has bytes past its end");
        }
        // Frames count from 1, so the run must start between 1 and frameCount.
        if (width <= 0 || height <= 0 || frameCount < 1 || runStart < 1 || runStart > frameCount)
        {
            throw new ReplayFileException("the header is damaged");
        }
        byte[] body = Decompress(bytes.Slice(at, bodyLength), rawLength);
        var replay = ReadBody(body, gameVersion, hash, scene, seed, width, height, score, length, frameCount, runStart);
        CheckFrames(replay);
        return replay;
    }

    private static Replay ReadBody(byte[] body, string gameVersion, byte[] hash, string scene, int seed, int width, int height,
        int score, float length, int frameCount, int runStart)
    {
        var r = new SpanReader(body);
        int framesLength = r.Int();
        // A negative length yields no frames, which CheckFrames then refuses, since the header has
        // promised at least one.
        byte[] frames = framesLength >= 0 ? r.Bytes(framesLength).ToArray() : [];
        int checkpointCount = r.Int();
        // Limiting the count to one checkpoint per frame also bounds the array allocated next.
        if (!r.Ok || checkpointCount < 0 || checkpointCount > frameCount)
        {
            throw new ReplayFileException("the file is damaged");
        }
        var checkpoints = new Checkpoint[checkpointCount];
        int frame = 0;
        for (int i = 0; i < checkpointCount; i++)
        {
            // Stored as the gap from the checkpoint before: gaps of 60, 60 and 60 give frames 60,
            // 120 and 180.
            frame += (int)r.VarUInt();
            checkpoints[i] = new Checkpoint(frame, new Vector2(r.Float(), r.Float()));
        }
        float duration = r.Float();
        int pointCount = r.Int();
        // Each point takes at least two bytes, so a count above the body's length cannot be true
        // and is refused before the array is made.
        if (!r.Ok || pointCount < 1 || pointCount > body.Length)
        {
            throw new ReplayFileException("the file is damaged");
        }
        var points = new Vector2[pointCount];
        int x = 0, y = 0;
        for (int i = 0; i < pointCount; i++)
        {
            // Points are stored as changes in whole steps of 1/256 unit: changes of 256 and 128
            // give x = 1 and then 1.5. Adding integers keeps rounding errors from building up.
            x += r.VarInt();
            y += r.VarInt();
            points[i] = new Vector2(x * GhostTrack.Resolution, y * GhostTrack.Resolution);
        }
        // The body must be used up exactly, and `frame`, now the last checkpoint's, must lie
        // within the recording.
        if (!r.Ok || !r.AtEnd || frame > frameCount)
        {
            throw new ReplayFileException("the file is damaged");
        }
        return new Replay
        {
            GameVersion = gameVersion,
            ContentHash = hash,
            Scene = scene,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Score = score,
            Length = length,
            FrameCount = frameCount,
            RunStartFrame = runStart,
            Frames = frames,
            Checkpoints = checkpoints,
            Track = new GhostTrack(points, duration),
        };
    }

    // Every frame must unpack, and there must be as many as the header says, so that playing it cannot fail halfway.
    private static void CheckFrames(Replay replay)
    {
        // Uses a codec of its own, started from the launch screen size, because decoding changes
        // the codec's state.
        var codec = new FrameCodec(replay.ScreenWidth, replay.ScreenHeight);
        int at = 0, count = 0;
        while (at < replay.Frames.Length)
        {
            if (!codec.TryDecode(replay.Frames, ref at, out _))
            {
                throw new ReplayFileException("the frames are damaged");
            }
            count++;
        }
        if (count != replay.FrameCount)
        {
            throw new ReplayFileException($"the file holds {count} frames where its header says {replay.FrameCount}");
        }
    }

    /// <summary>
    /// The inverse of the scaling in ReadBody: 1.5 units become 384 steps. The clamp keeps the
    /// result within ±256,000,000, which fits an int.
    /// </summary>
    internal static int TrackSteps(float units) => (int)MathF.Round(Math.Clamp(units, -1e6f, 1e6f) / GhostTrack.Resolution);

    private static byte[] Decompress(ReadOnlySpan<byte> packed, int rawLength)
    {
        byte[] to = new byte[rawLength];
        // A body that unpacks to more than rawLength does not fit the buffer and fails; one that
        // unpacks to less is caught by the count.
        if (!BrotliDecoder.TryDecompress(packed, to, out int written) || written != rawLength)
        {
            throw new ReplayFileException("the file is damaged");
        }
        return to;
    }

    // Reads little-endian values and notes, instead of throwing, when the bytes run out.
    private ref struct SpanReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public bool Ok { get; private set; } = true;

        public readonly bool AtEnd => _at == _bytes.Length;

        public ReadOnlySpan<byte> Bytes(int count)
        {
            // Once a read has failed, all later ones fail too and the position stays put, so
            // callers may read a whole group and check Ok afterwards.
            if (!Ok || count < 0 || _at + count > _bytes.Length)
            {
                Ok = false;
                // Zeros stand in for the missing bytes, so Int, Float and String finish without
                // throwing. The cap of 64 keeps a damaged length from causing a large allocation.
                return new byte[Math.Max(0, Math.Min(count, 64))];
            }
            var span = _bytes.Slice(_at, count);
            _at += count;
            return span;
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));

        public string String()
        {
            // The length is a single byte, so a string holds at most 255 bytes of UTF-8.
            int length = Bytes(1)[0];
            return Encoding.UTF8.GetString(Bytes(length));
        }

        public uint VarUInt()
        {
            // Advances the same position as Bytes, so both kinds of read can be mixed; a failure
            // gives 0 and leaves running sums unchanged.
            if (!Ok || !Engine.VarInt.TryRead(_bytes, ref _at, out uint value))
            {
                Ok = false;
                return 0;
            }
            return value;
        }

        public int VarInt()
        {
            if (!Ok || !Engine.VarInt.TryReadSigned(_bytes, ref _at, out int value))
            {
                Ok = false;
                return 0;
            }
            return value;
        }
    }
}
