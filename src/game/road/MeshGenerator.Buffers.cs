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

    /// <summary>
    /// What builds write into, in world space, and kept: a build rewrites only the segments whose cubes moved,
    /// were laid or dropped since the one before, unless something asks for the whole (<see cref="Whole"/>).
    /// </summary>
    private sealed class BuildBuffers
    {
        public readonly List<RoadCube> Cubes = new();
        public readonly List<Vector3> Vertices = new();
        public readonly List<int> Indices = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Vector2> Points = new();
        public Mesh? Mesh;

        // Set when the chain was replaced or emptied, so the next build writes every segment.
        public bool Whole = true;

        // Segments the lists hold, one per cube after the first, and cubes dropped off the back since.
        public int Segments;
        public int Dropped;

        // What every segment of the last build was written with.
        public Vector3 Offset;
        public float Border;
        public bool FixedEnd;
        public float UvScale;

        // Where the chain stood before this frame's smoothing, where the smoothing put the cubes it moved
        // (building may push one back after) and the settling line it used, kept by a generator built
        // alongside others (a parent and its children): one whose chain stood exactly where this one
        // stood takes the smoothed positions over instead of working them out again.
        public readonly List<Vector3> SmoothedFrom = new();
        public readonly List<Vector3> SmoothedTo = new();
        public float SmoothedSettledX;
        public bool SmoothedThisFrame;

        // The lists read back in the generator's own space, for those who ask.
        public readonly List<Vector3> LocalVertices = new();
        public readonly List<Vector2> LocalPoints = new();

        public void Empty()
        {
            Cubes.Clear();
            Vertices.Clear();
            Indices.Clear();
            Uvs.Clear();
            Points.Clear();
            LocalVertices.Clear();
            LocalPoints.Clear();
            SmoothedFrom.Clear();
            SmoothedTo.Clear();
            SmoothedThisFrame = false;
            Whole = true;
            Segments = 0;
            Dropped = 0;
        }
    }

    private BuildBuffers Buffers => _buffers ??= SpareBuffers.Count > 0 ? SpareBuffers.Pop() : new BuildBuffers();

    // The chain, oldest cube first.
    private List<RoadCube> Cubes => Buffers.Cubes;

    private List<Vector3> Vertices => Buffers.Vertices;

    private List<int> Indices => Buffers.Indices;

    private List<Vector2> Uvs => Buffers.Uvs;

    private List<Vector2> Points => Buffers.Points;

    /// <summary>The assembled vertices, in the generator's local space (the mesh keeps them in world space).</summary>
    internal ReadOnlySpan<Vector3> AssembledVertices
    {
        get
        {
            var local = Buffers.LocalVertices;
            local.Clear();
            Vector3 origin = Flat(Transform.Position);
            foreach (var v in Vertices)
            {
                local.Add(v - origin);
            }
            return CollectionsMarshal.AsSpan(local);
        }
    }

    /// <summary>The assembled triangle indices, three per triangle.</summary>
    internal ReadOnlySpan<int> AssembledIndices => CollectionsMarshal.AsSpan(Indices);

    /// <summary>The assembled texture coordinates, one per vertex.</summary>
    internal ReadOnlySpan<Vector2> AssembledUvs => CollectionsMarshal.AsSpan(Uvs);

    /// <summary>The assembled collider outline, in the generator's local space (the collider keeps it in world space).</summary>
    internal ReadOnlySpan<Vector2> AssembledOutline
    {
        get
        {
            var local = Buffers.LocalPoints;
            local.Clear();
            Vector3 at = Transform.Position;
            var origin = new Vector2(at.X, at.Y);
            foreach (var p in Points)
            {
                local.Add(p - origin);
            }
            return CollectionsMarshal.AsSpan(local);
        }
    }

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
        buffers.Empty();
        SpareBuffers.Push(buffers);
    }
}
