/// <summary>
/// Streams the level: lays the initial chunks when a run starts, adds one chunk ahead whenever the right
/// edge of the view passes the point where the next chunk is due, and takes chunks out once they are
/// wholly behind the left edge. Chunks come from a pool of prepared inactive objects, one per template,
/// matched by name; nothing is created or destroyed while streaming. A chunk still in play is never picked
/// again: another of its kind is, or, with none free, the next chunk waits until one is.
/// </summary>
public sealed class ChunkManager : Component
{
    [Setting] private List<Chunk> _chunkTemplates = new();
    [Setting] private List<Chunk> _reliefChunkTemplates = new();
    [Setting] private Chunk[] _initialChunks = Array.Empty<Chunk>();
    [Setting] private int _minNormalInARow = 0;
    [Setting] private int _maxNormalInARow = 0;
    [Setting] private int _minReliefInARow = 0;
    [Setting] private int _maxReliefInARow = 0;

    private readonly List<Chunk> _chunks = new();
    private float _currentX;
    private int _lastSpawnedChunkIndex = -1;
    private ChunkType _lastTypeSet = ChunkType.Normal;
    private int _lastTypeAmount;
    private SceneObject[] _objectPool = Array.Empty<SceneObject>();
    private ChunkType? _waitingType;

    // Each missing pool object is reported once per streamer, not once per frame it is asked for.
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    protected override void OnFirstFrame()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        // A depth of the camera's signed z lies behind the camera, where column 1 has crossed over to the left edge.
        _currentX = ViewEdge.X(camera, 1f, camera.Transform.Position.Z);
        for (int i = _initialChunks.Length - 1; i >= 0; i--)
        {
            var chunk = FindPooledChunk(_initialChunks[i]);
            if (chunk == null)
            {
                continue;
            }
            chunk.SceneObject.SetActive(true);
            chunk.Transform.Position = new Vector3(_currentX, 0f, 0f);
            _chunks.Add(chunk);
            _currentX += chunk.GetWidth();
        }
    }

    protected override void OnFrame()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        // Chunks wholly behind the view go first, so that one of them picked again below is laid afresh
        // (its pop-in and spawn draws run again) rather than moved while still listed.
        float left = ViewEdge.X(camera, 0f);
        for (int i = _chunks.Count - 1; i >= 0; i--)
        {
            var chunk = _chunks[i];
            if (chunk == null)
            {
                _chunks.RemoveAt(i);
                continue;
            }
            if (chunk.Transform.Position.X + chunk.GetWidth() < left)
            {
                chunk.SceneObject.SetActive(false);
                _chunks.RemoveAt(i);
            }
        }
        float right = ViewEdge.X(camera, 1f);
        if (right > _currentX)
        {
            var chunk = GetChunk();
            if (chunk != null)
            {
                _chunks.Add(chunk);
                _currentX = right + _chunks[^1].GetWidth();
            }
        }
    }

    /// <summary>Deactivates every chunk still in play and forgets them; the controller calls it before destroying the streamer.</summary>
    public void CleanUpChunks()
    {
        for (int i = 0; i < _chunks.Count; i++)
        {
            var chunk = _chunks[i];
            if (chunk != null)
            {
                chunk.SceneObject.SetActive(false);
            }
        }
        _chunks.Clear();
    }

    /// <summary>
    /// Puts a streamer whose run is over back as it was made, so the controller can use it for the next run
    /// instead of making a new one: no chunk in play, no pick made yet, nothing reported, the initial chunks
    /// laid again in its first frame after it is switched back on; its collectible field likewise.
    /// </summary>
    public void StartAfresh()
    {
        CleanUpChunks();
        _currentX = 0f;
        _lastSpawnedChunkIndex = -1;
        _lastTypeSet = ChunkType.Normal;
        _lastTypeAmount = 0;
        _waitingType = null;
        _reportedMissing.Clear();
        RunFirstFrameAgain();
        var field = GetComponentInChildren<CollectibleField>(includeInactive: true);
        if (field != null)
        {
            field.StartAfresh();
        }
    }

    /// <summary>Hands over the prepared chunk objects; a template uses the last of them that carries its name.</summary>
    public void SetObjectPool(SceneObject[] pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        _objectPool = pool;
    }

    /// <summary>
    /// Chooses the next chunk, activates it and centres it on its stretch; none when there is nothing to lay,
    /// or when every template it may pick is still in play (it is laid a frame later then).
    /// </summary>
    private Chunk? GetChunk()
    {
        // A pick that had to wait keeps the kind it chose, so waiting does not change the runs' lengths.
        var type = _waitingType ?? ChooseType();
        _waitingType = null;
        var templates = type == ChunkType.Normal ? _chunkTemplates : _reliefChunkTemplates;
        if (templates.Count == 0)
        {
            return null;
        }
        if (!HasFreeTemplate(templates))
        {
            // Moving a chunk that is still on screen would tear a hole in the level the player sees; this
            // pick is made again once something has fallen behind.
            _waitingType = type;
            return null;
        }
        int index = DrawIndex(templates);
        _lastSpawnedChunkIndex = index;
        var chunk = FindPooledChunk(templates[index]);
        if (chunk == null)
        {
            return null;
        }
        chunk.SceneObject.SetActive(true);
        chunk.Transform.Position = new Vector3(_currentX + chunk.GetWidth() * 0.5f, 0f, 0f);
        return chunk;
    }

    private ChunkType ChooseType()
    {
        int n = _lastTypeAmount;
        bool normal = _lastTypeSet == ChunkType.Normal;
        int max = normal ? _maxNormalInARow : _maxReliefInARow;
        int min = normal ? _minNormalInARow : _minReliefInARow;
        ChunkType type;
        if (n > max)
        {
            type = normal ? ChunkType.Relief : ChunkType.Normal;
            n = 1;
        }
        else if (n > min)
        {
            type = (ChunkType)Random.Range(0, 2);
            n = type == _lastTypeSet ? n + 1 : 1;
        }
        else
        {
            type = _lastTypeSet;
            n++;
        }
        _lastTypeAmount = n;
        _lastTypeSet = type;
        return type;
    }

    // A single template has no other index to move to, so it may repeat once its object is free again.
    private int DrawIndex(List<Chunk> templates)
    {
        int count = templates.Count;
        if (count == 1)
        {
            return 0;
        }
        int index;
        do
        {
            index = Random.Range(0, count);
        }
        while (index == _lastSpawnedChunkIndex || InPlay(templates[index]));
        return index;
    }

    private bool HasFreeTemplate(List<Chunk> templates)
    {
        for (int i = 0; i < templates.Count; i++)
        {
            if ((i != _lastSpawnedChunkIndex || templates.Count == 1) && !InPlay(templates[i]))
            {
                return true;
            }
        }
        return false;
    }

    // A template is in play while its pool object is laid: in view, or ahead of it.
    private bool InPlay(Chunk? template)
    {
        var chunk = FindPooledChunkQuietly(template);
        return chunk != null && chunk.SceneObject.ActiveSelf;
    }

    /// <summary>The chunk of the last pool object named like the template; none (reported once) when there is no such object.</summary>
    private Chunk? FindPooledChunk(Chunk? template)
    {
        if (template == null)
        {
            return null;
        }
        var pooled = FindPoolObject(template.Name);
        if (pooled == null)
        {
            ReportOnce(template.Name, "is missing from the pool");
            return null;
        }
        var chunk = pooled.GetComponent<Chunk>();
        if (chunk == null)
        {
            ReportOnce(template.Name, "has no Chunk component");
        }
        return chunk;
    }

    private Chunk? FindPooledChunkQuietly(Chunk? template)
    {
        var pooled = template == null ? null : FindPoolObject(template.Name);
        return pooled == null ? null : pooled.GetComponent<Chunk>();
    }

    private SceneObject? FindPoolObject(string name)
    {
        for (int i = _objectPool.Length - 1; i >= 0; i--)
        {
            var candidate = _objectPool[i];
            if (candidate != null && string.Equals(candidate.Name, name, StringComparison.Ordinal))
            {
                return candidate;
            }
        }
        return null;
    }

    private void ReportOnce(string name, string problem)
    {
        if (_reportedMissing.Add(name))
        {
            Log.Info($"ChunkManager: the pool object for chunk '{name}' {problem}, so that chunk is not laid.");
        }
    }
}
