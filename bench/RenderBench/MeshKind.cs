namespace RenderBench;

/// <summary>What the plain loop draws for each of the game's meshes.</summary>
internal enum MeshKind
{
    /// <summary>The game's own triangles, uploaded once.</summary>
    GameMeshes,

    /// <summary>A cube or a sphere with about as many triangles over the mesh's world box.</summary>
    StandIns,
}
