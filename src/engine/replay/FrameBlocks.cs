using System.Buffers;

namespace Engine;

/// <summary>
/// The packed frames of a recording as it stood at one moment: the first <see cref="Length"/> bytes of a run of
/// equal blocks, in order. Blocks are only ever appended to, so a view stays valid while recording goes on.
/// </summary>
internal readonly struct FrameBlocks
{
    private readonly byte[][] _blocks;
    private readonly int _blockBytes;

    public FrameBlocks(byte[][] blocks, int blockBytes, int length)
    {
        _blocks = blocks;
        _blockBytes = blockBytes;
        Length = length;
    }

    public static FrameBlocks Empty => new([], 1, 0);

    /// <summary>Bytes of frames in view.</summary>
    public int Length { get; }

    /// <summary>Writes the bytes in view to <paramref name="to"/>, block after block.</summary>
    public void WriteTo(IBufferWriter<byte> to)
    {
        int left = Length;
        for (int i = 0; left > 0; i++)
        {
            int count = Math.Min(left, _blockBytes);
            to.Write(_blocks[i].AsSpan(0, count));
            left -= count;
        }
    }
}

/// <summary>
/// The recorder's store of packed frames: blocks of one size that are never moved or copied once made, so the
/// store grows without a frame ever paying for a copy of everything before it. The block after the last one made
/// is made ahead on the background saving thread, so the frame that fills a block takes a ready one instead of
/// allocating it.
/// </summary>
internal sealed class FrameBuffer
{
    private readonly int _blockBytes;
    private byte[][] _blocks;
    private int _blocksMade;
    private int _current;
    private int _used;
    private byte[]? _spare;
    private bool _spareAsked;
    private readonly SpareBlock _spareMaker;

    public FrameBuffer(int blockBytes, int initialBlocks)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(blockBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(initialBlocks, 1);
        _blockBytes = blockBytes;
        _blocks = new byte[Math.Max(64, initialBlocks * 2)][];
        for (int i = 0; i < initialBlocks; i++)
        {
            _blocks[i] = new byte[blockBytes];
        }
        _blocksMade = initialBlocks;
        _spareMaker = new SpareBlock(this);
    }

    /// <summary>Bytes written so far.</summary>
    public int Length => _current * _blockBytes + _used;

    /// <summary>Bytes set aside, used or not (a block made ahead and not yet taken included).</summary>
    public int Capacity => (_blocksMade + (Volatile.Read(ref _spare) is null ? 0 : 1)) * _blockBytes;

    /// <summary>The free part of the block being written; may be shorter than what is to be written next.</summary>
    public Span<byte> Free => _blocks[_current].AsSpan(_used);

    /// <summary>The bytes written so far, as a view that later writes leave as it is.</summary>
    public FrameBlocks Written => new(_blocks, _blockBytes, Length);

    /// <summary>Counts <paramref name="count"/> bytes written into <see cref="Free"/>.</summary>
    public void Advance(int count)
    {
        if ((uint)count > (uint)(_blockBytes - _used))
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }
        _used += count;
        if (_used == _blockBytes)
        {
            NextBlock();
        }
    }

    /// <summary>Writes <paramref name="bytes"/>, carrying on into the next block where this one ends.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            Span<byte> free = Free;
            int count = Math.Min(free.Length, bytes.Length);
            bytes[..count].CopyTo(free);
            bytes = bytes[count..];
            Advance(count);
        }
    }

    private void NextBlock()
    {
        _current++;
        _used = 0;
        if (_current == _blocksMade)
        {
            byte[]? block = Interlocked.Exchange(ref _spare, null);
            if (block is null)
            {
                // The saving thread has not made it yet (or was never asked): made here, once.
                block = new byte[_blockBytes];
            }
            else
            {
                _spareAsked = false;
            }
            if (_blocksMade == _blocks.Length)
            {
                // Only the list of blocks grows, never the blocks: a view taken before keeps the list it had.
                Array.Resize(ref _blocks, _blocks.Length * 2);
            }
            _blocks[_blocksMade++] = block;
        }
        if (_current + 1 == _blocksMade && !_spareAsked)
        {
            _spareAsked = true;
            BackgroundSaves.Queue(_spareMaker);
        }
    }

    private sealed class SpareBlock(FrameBuffer owner) : IThreadPoolWorkItem
    {
        public void Execute() => Volatile.Write(ref owner._spare, new byte[owner._blockBytes]);
    }
}
