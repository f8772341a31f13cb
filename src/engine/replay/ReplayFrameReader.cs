namespace Engine;

/// <summary>Unpacks a replay's frames one at a time, without allocating.</summary>
public struct ReplayFrameReader
{
    private readonly byte[] _bytes;
    private FrameCodec _codec;
    private int _at;

    internal ReplayFrameReader(Replay replay)
    {
        _bytes = replay.Frames;
        _codec = new FrameCodec(replay.ScreenWidth, replay.ScreenHeight);
    }

    /// <summary>False at the end of the frames.</summary>
    public bool TryNext(out ReplayFrame frame)
    {
        if (_at >= _bytes.Length)
        {
            frame = default;
            return false;
        }
        if (!_codec.TryDecode(_bytes, ref _at, out frame))
        {
            throw new ReplayFileException("the frames are damaged");
        }
        return true;
    }
}
