using System.Buffers;
using System.Numerics;

namespace Engine.Tests.Replays;

/// <summary>The recorder's frames live in blocks that never move; what is read back must be what was written, in order.</summary>
public class FrameBufferTests
{
    private static byte[] Pattern(int length, int seed)
    {
        byte[] bytes = new byte[length];
        for (int i = 0; i < length; i++)
        {
            bytes[i] = (byte)((i * 31) + seed);
        }
        return bytes;
    }

    private static byte[] Read(FrameBlocks view)
    {
        ArrayBufferWriter<byte> to = new();
        view.WriteTo(to);
        return to.WrittenSpan.ToArray();
    }

    // Block sizes against write sizes: writes that end a block exactly, that straddle one, that span several,
    // and more blocks than the list of blocks first has room for (3-byte blocks, 64 slots at first).
    [Theory]
    [InlineData(16, 1, 16, 4)]
    [InlineData(16, 1, 5, 20)]
    [InlineData(16, 2, 40, 3)]
    [InlineData(3, 1, 7, 60)]
    [InlineData(1024, 4, 31, 200)]
    public void WhatIsWrittenReadsBackInOrderAndEarlierViewsKeepWhatTheyHeld(int blockBytes, int initialBlocks, int writeBytes, int writes)
    {
        FrameBuffer buffer = new(blockBytes, initialBlocks);
        List<byte> expected = [];
        FrameBlocks? halfway = null;
        byte[]? halfwayBytes = null;
        for (int w = 0; w < writes; w++)
        {
            byte[] bytes = Pattern(writeBytes, w);
            Span<byte> free = buffer.Free;
            if (w % 2 == 0 && free.Length >= bytes.Length)
            {
                // The recorder's way when the frame fits: packed straight into the block.
                bytes.CopyTo(free);
                buffer.Advance(bytes.Length);
            }
            else
            {
                buffer.Write(bytes);
            }
            expected.AddRange(bytes);
            if (w == writes / 2)
            {
                halfway = buffer.Written;
                halfwayBytes = expected.ToArray();
            }
        }

        Assert.Equal(expected.Count, buffer.Length);
        Assert.Equal(expected.ToArray(), Read(buffer.Written));
        Assert.Equal(halfwayBytes, Read(halfway!.Value));
        Assert.True(buffer.Capacity >= buffer.Length);
    }

    [Fact]
    public void AdvancingPastTheFreePartOfABlockIsRefused()
    {
        FrameBuffer buffer = new(8, 1);
        buffer.Advance(5);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Advance(4));
        Assert.Equal(5, buffer.Length);
    }

    [Fact]
    public void TheNextBlockIsMadeAheadSoFillingABlockAllocatesNothing()
    {
        const int block = 4096;
        FrameBuffer buffer = new(block, 2);
        byte[] chunk = Pattern(block, 1);
        buffer.Write(chunk); // now in the last block made: the next is asked for
        WaitForSpare(buffer, 3 * block);

        long before = GC.GetAllocatedBytesForCurrentThread();
        buffer.Write(chunk); // takes the spare and asks for another
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        WaitForSpare(buffer, 4 * block);
        Assert.Equal(2 * block, buffer.Length);
        Assert.Equal(chunk.Concat(chunk).ToArray(), Read(buffer.Written));
    }

    private static void WaitForSpare(FrameBuffer buffer, int capacity)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (buffer.Capacity < capacity)
        {
            Assert.True(DateTime.UtcNow < deadline, "the saving thread never made the next block");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AReplayFromBlocksIsByteForByteTheReplayFromOneRunOfFrames()
    {
        ReplayIdentity identity = new("test", new byte[ReplayFile.ContentHashLength], "Test");
        byte[] frames = Pattern(10_000, 3);
        FrameBuffer buffer = new(777, 2);
        buffer.Write(frames);
        Checkpoint[] checkpoints = [new(60, new Vector2(1f, 2f)), new(120, new Vector2(3f, -4f))];
        Vector2[] track = [Vector2.Zero, new(0.5f, 0.25f), new(1f, 0.75f)];

        byte[] contiguous = new ReplayWriter().Write(identity, 5, 1280, 720, 42, 3.5f, 900, 12, frames, checkpoints, track, 3.5f).ToArray();
        byte[] blocks = new ReplayWriter().Write(identity, 5, 1280, 720, 42, 3.5f, 900, 12, buffer.Written, checkpoints, track, 3.5f).ToArray();

        Assert.Equal(contiguous, blocks);
    }
}
