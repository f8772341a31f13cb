using System.Numerics;
using Engine;

namespace RenderBench;

/// <summary>What the demo scene draws, so the plain loop can draw the same primitives in the same places.</summary>
internal sealed class SceneCensus
{
    public readonly List<(Matrix4x4 Model, bool Sphere, Color Color)> Meshes = new();
    public readonly List<(string Text, float Size)> LabelTexts = new();

    public Vector3 CameraPosition;
    public float FieldOfView = 60f;
    public Color Background = Color.Black;

    public int Spheres { get; private set; }
    public int Cubes { get; private set; }
    public int OtherMeshes { get; private set; }
    public int Labels => LabelTexts.Count;

    public static SceneCensus Of(Runtime runtime)
    {
        var census = new SceneCensus();
        foreach (Scene scene in runtime.Scenes.Loaded)
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                census.Visit(root);
            }
        }
        return census;
    }

    private void Visit(SceneObject obj)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        if (obj.GetComponent<Camera>() is { } camera)
        {
            CameraPosition = camera.Transform.Position;
            FieldOfView = camera.FieldOfView;
            Background = camera.BackgroundColor;
        }
        if (obj.GetComponent<MeshRenderer>() is { Mesh: { } mesh } renderer)
        {
            bool sphere = ReferenceEquals(mesh, Primitives.Sphere);
            Color color = renderer.Material?.GetColor(Material.ColorTint) ?? Color.White;
            Meshes.Add((obj.Transform.LocalToWorldMatrix, sphere, color));
            if (sphere)
            {
                Spheres++;
            }
            else if (ReferenceEquals(mesh, Primitives.Cube))
            {
                Cubes++;
            }
            else
            {
                OtherMeshes++;
            }
        }
        if (obj.GetComponent<TextLabel>() is { } label)
        {
            LabelTexts.Add((label.Text, label.FontSize));
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            Visit(obj.Transform.GetChild(i).SceneObject);
        }
    }
}
