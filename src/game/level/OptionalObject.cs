/// <summary>Removes its piece by chance the first time the piece comes into play.</summary>
public sealed class OptionalObject : Component
{
    [Setting] private float _chanceOfAppearing = 0.5f;

    protected override void OnFirstFrame()
    {
        // Despite its name, the chance is that of the piece being removed.
        if (Random.Range(0f, 1f) < _chanceOfAppearing)
        {
            Destroy(SceneObject);
        }
    }
}
