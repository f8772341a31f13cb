/// <summary>Places one of the session's collectibles at its own spot each time its chunk is laid, by chance or always.</summary>
public sealed class SpawnPoint : Component
{
    [Setting] private bool _forceSpawn = false;
    [Setting] private float _spawnChance = 0f;

    private SceneObject? _previouslySpawned;
    private int _previousIssue;
    private bool _wasEnabled;

    protected override void OnActivated()
    {
        if (_forceSpawn)
        {
            _wasEnabled = true;
            return;
        }
        if (Random.Range(0f, 1f) >= _spawnChance)
        {
            _wasEnabled = true;
        }
    }

    protected override void OnFrame()
    {
        if (!_wasEnabled)
        {
            return;
        }
        _wasEnabled = false;
        if (_previouslySpawned != null)
        {
            // Taken by the ball since, it may already be out again somewhere else under a new issue.
            Spares.Give(_previouslySpawned, _previousIssue);
        }
        Spawn();
    }

    private void Spawn()
    {
        var manager = GameManager.Instance;
        if (manager == null)
        {
            return;
        }
        var template = manager.GetCollectibleTemplate();
        if (template == null)
        {
            return;
        }
        var spawned = Spares.Take(template);
        spawned.Transform.Position = Transform.Position;
        spawned.Transform.Rotation = Transform.Rotation;
        spawned.Transform.SetParent(Transform.Parent, keepWorldPose: true);
        _previouslySpawned = spawned;
        _previousIssue = Spares.IssueOf(spawned);
    }
}
