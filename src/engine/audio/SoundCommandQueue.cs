namespace Engine;

/// <summary>
/// A fixed ring of commands with one writer (the game's thread) and one reader (the audio thread, or the
/// same thread when a recording pulls the mix). A full ring drops new commands rather than block a frame.
/// </summary>
internal sealed class SoundCommandQueue
{
    private readonly SoundCommand[] _items;
    private int _head;
    private int _tail;

    public SoundCommandQueue(int capacity)
    {
        _items = new SoundCommand[capacity];
    }

    /// <summary>Adds a command; false when the ring is full.</summary>
    public bool TryEnqueue(in SoundCommand command)
    {
        int tail = _tail;
        int next = (tail + 1) % _items.Length;
        if (next == Volatile.Read(ref _head))
        {
            return false;
        }
        _items[tail] = command;
        Volatile.Write(ref _tail, next);
        return true;
    }

    /// <summary>The oldest command, left in the ring.</summary>
    public bool TryPeek(out SoundCommand command)
    {
        int head = _head;
        if (head == Volatile.Read(ref _tail))
        {
            command = default;
            return false;
        }
        command = _items[head];
        return true;
    }

    /// <summary>Takes away the command <see cref="TryPeek"/> gave.</summary>
    public void Drop() => Volatile.Write(ref _head, (_head + 1) % _items.Length);
}
