namespace Engine;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared by reference: every filter holding it sees its changes.</summary>
    [Setting]
    public Mesh? SharedMesh { get; set; }
}
