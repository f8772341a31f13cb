namespace Desktop;

/// <summary>
/// GPU buffers by what they draw (a mesh, a trail, a particle emitter). A buffer its owner has not
/// asked for during <see cref="IdleFramesBeforeRelease"/> frames is released, so destroyed meshes
/// and effects do not hold GPU memory for the rest of the run.
/// </summary>
internal sealed class BufferPool : IDisposable
{
    public const int IdleFramesBeforeRelease = 300;

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private int _frame;

    /// <summary>The buffer for an owner, made on first use; <paramref name="version"/> is the owner's version last uploaded.</summary>
    public GpuBuffer Get(object owner, out int version)
    {
        if (!_entries.TryGetValue(owner, out Entry? entry))
        {
            entry = new Entry(new GpuBuffer());
            _entries.Add(owner, entry);
        }
        entry.LastUsed = _frame;
        version = entry.Version;
        return entry.Buffer;
    }

    /// <summary>Records which version of the owner's data the buffer now holds.</summary>
    public void SetVersion(object owner, int version) => _entries[owner].Version = version;

    /// <summary>Ends a frame: counts it and releases buffers that have been idle too long.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }
        foreach (var pair in _entries)
        {
            if (_frame - pair.Value.LastUsed > IdleFramesBeforeRelease)
            {
                _stale.Add(pair.Key);
            }
        }
        for (int i = 0; i < _stale.Count; i++)
        {
            _entries[_stale[i]].Buffer.Dispose();
            _entries.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var pair in _entries)
        {
            pair.Value.Buffer.Dispose();
        }
        _entries.Clear();
    }

    private sealed class Entry
    {
        public readonly GpuBuffer Buffer;
        public int Version = int.MinValue;
        public int LastUsed;

        public Entry(GpuBuffer buffer)
        {
            Buffer = buffer;
        }
    }
}
