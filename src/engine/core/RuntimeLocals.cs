namespace Engine;

/// <summary>
/// The slot numbers of the types kept by <see cref="Runtime.Local{T}"/>: each type gets its number the
/// first time any runtime asks for it and keeps it for the process, so a lookup is an array read.
/// </summary>
internal static class RuntimeLocals
{
    private static int SlotCount;

    public static int Count => Volatile.Read(ref SlotCount);

    public static int Next() => Interlocked.Increment(ref SlotCount) - 1;
}

/// <summary>The slot number of one type kept by <see cref="Runtime.Local{T}"/>.</summary>
internal static class RuntimeLocalSlot<T>
{
    public static readonly int Index = RuntimeLocals.Next();
}
