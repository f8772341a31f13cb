namespace Engine;

/// <summary>
/// The one thread that writes what the game saves in the background (the progress store, finished runs' replays),
/// one save after another. A thread of its own rather than the pool's: handing it a save allocates nothing, and
/// the compressor's native buffers are freed and taken again on the same thread, so the C allocator reuses them
/// instead of keeping a spare set for every pool thread that ever ran a save.
/// </summary>
internal static class BackgroundSaves
{
    private static readonly Queue<IThreadPoolWorkItem> Pending = new(8);
    private static readonly object Gate = new();
    private static Thread? SaveThread;

    /// <summary>Runs <paramref name="save"/> on the saving thread after the saves queued before it.</summary>
    public static void Queue(IThreadPoolWorkItem save)
    {
        ArgumentNullException.ThrowIfNull(save);
        lock (Gate)
        {
            Pending.Enqueue(save);
            if (SaveThread is null)
            {
                // A background thread: a save in flight is waited for by its owner, never by the thread's life.
                SaveThread = new Thread(Run) { IsBackground = true, Name = "Background saves" };
                SaveThread.Start();
            }
            Monitor.Pulse(Gate);
        }
    }

    private static void Run()
    {
        while (true)
        {
            IThreadPoolWorkItem save;
            lock (Gate)
            {
                while (Pending.Count == 0)
                {
                    Monitor.Wait(Gate);
                }
                save = Pending.Dequeue();
            }
            save.Execute();
        }
    }
}
