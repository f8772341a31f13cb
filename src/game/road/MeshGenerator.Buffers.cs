using System.Runtime.InteropServices;

public sealed partial class MeshGenerator
{
    // Every run builds a fresh road. A removed generator hands its build buffers (and the mesh it drew
    // into) back to its runtime's spares and the next road's generators take them up, so a new run starts
    // with lists already big enough for a whole chain instead of regrowing them over its first seconds.
    private static Stack<BuildBuffers> SpareBuffers => Runtime.Current.Local<RoadSpares>().Buffers;

    /// <summary>What the generators of one runtime hand on to the next road.</summary>
    private sealed class RoadSpares
    {
        public readonly Stack<RoadCube> Cubes = new();
        public readonly Stack<BuildBuffers> Buffers = new();
    }

    private BuildBuffers? _buffers;

    /// <summary>What one build writes into: filled from scratch at every build and kept.</summary>
    private sealed class BuildBuffers
    {
        public readonly List<RoadCube> Cubes = new();
        public readonly List<Vector3> Vertices = new();
        public readonly List<int> Indices = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Vector2> Points = new();
        public Mesh? Mesh;
    }

    private BuildBuffers Buffers => _buffers ??= SpareBuffers.Count > 0 ? SpareBuffers.Pop() : new BuildBuffers();

    // The chain, oldest cube first.
    private List<RoadCube> Cubes => Buffers.Cubes;

    private List<Vector3> Vertices => Buffers.Vertices;

    private List<int> Indices => Buffers.Indices;

    private List<Vector2> Uvs => Buffers.Uvs;

    private List<Vector2> Points => Buffers.Points;

    /// <summary>The assembled vertices, in the generator's local space.</summary>
    internal ReadOnlySpan<Vector3> AssembledVertices => CollectionsMarshal.AsSpan(Vertices);

    /// <summary>The assembled triangle indices, three per triangle.</summary>
    internal ReadOnlySpan<int> AssembledIndices => CollectionsMarshal.AsSpan(Indices);

    /// <summary>The assembled texture coordinates, one per vertex.</summary>
    internal ReadOnlySpan<Vector2> AssembledUvs => CollectionsMarshal.AsSpan(Uvs);

    /// <summary>The assembled collider outline, in the generator's local space.</summary>
    internal ReadOnlySpan<Vector2> AssembledOutline => CollectionsMarshal.AsSpan(Points);

    // The mesh this generator draws into, made once per buffer set and handed on with it.
    private Mesh OwnMesh()
    {
        var buffers = Buffers;
        buffers.Mesh ??= new Mesh();
        buffers.Mesh.Name = SceneObject.Name;
        return buffers.Mesh;
    }

    private void ReleaseBuffers()
    {
        var buffers = _buffers;
        if (buffers is null)
        {
            return;
        }
        _buffers = null;
        if (buffers.Mesh is not null && _meshFilter != null && ReferenceEquals(_meshFilter.SharedMesh, buffers.Mesh))
        {
            // The mesh goes on to the next road; whatever is left of this one stops drawing it.
            _meshFilter.SharedMesh = null;
        }
        buffers.Cubes.Clear();
        buffers.Vertices.Clear();
        buffers.Indices.Clear();
        buffers.Uvs.Clear();
        buffers.Points.Clear();
        SpareBuffers.Push(buffers);
    }
}
