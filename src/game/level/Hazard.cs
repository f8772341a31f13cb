/// <summary>Marks a level piece as deadly: the ball ends the run on solid contact with it.</summary>
public sealed class Hazard : Component
{
    protected override void OnFirstFrame() => SceneObject.Layer = Layers.NameToLayer("Hazard");
}
