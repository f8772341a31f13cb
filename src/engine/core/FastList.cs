namespace Engine;

/// <summary>A growable list that exposes its buffer and length so hot loops can index it without an enumerator.</summary>
public sealed class FastList<T>
{
    /// <summary>The backing array; only the first <see cref="Length"/> items are meaningful.</summary>
    public T[] Buffer;

    /// <summary>How many items are in use.</summary>
    public int Length;

    public FastList(int capacity = 16)
    {
        Buffer = new T[Math.Max(1, capacity)];
    }

    public ref T this[int index] => ref Buffer[index];

    public void Add(T item)
    {
        if (Length == Buffer.Length)
        {
            Array.Resize(ref Buffer, Buffer.Length * 2);
        }
        Buffer[Length++] = item;
    }

    public void Clear()
    {
        Array.Clear(Buffer, 0, Length);
        Length = 0;
    }

    /// <summary>Drops every default (null) slot while keeping the order of the rest.</summary>
    public void RemoveDefaults()
    {
        var comparer = EqualityComparer<T>.Default;
        int write = 0;
        for (int read = 0; read < Length; read++)
        {
            if (!comparer.Equals(Buffer[read], default!))
            {
                Buffer[write++] = Buffer[read];
            }
        }
        Array.Clear(Buffer, write, Length - write);
        Length = write;
    }
}
