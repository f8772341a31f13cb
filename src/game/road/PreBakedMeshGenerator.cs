using System.Runtime.InteropServices;

/// <summary>
/// A fixed piece of road built once when it comes to life: cubes along an animation curve over a fixed
/// width, drawn or turned into a polygon collider like the live road. A collider strip is solid only
/// while the ball is above its surface, so the ball can rise through it and land on it from above.
/// </summary>
public sealed partial class PreBakedMeshGenerator : Component
{
    // The curve is drawn on a 10 x 10 square and scaled to the strip's width.
    private const float CurveSpan = 10f;
    private const int SamplesAcross = 100;
    private const float ColliderBandDepth = 1f;

    // The ball counts as above the strip until its centre is this far below the surface.
    private const float AboveTolerance = 0.2f;

    [Setting] private Vector2 _borderLimit = Vector2.Zero;
    [Setting] private PreBakedMeshGenerator[] _childMeshes = Array.Empty<PreBakedMeshGenerator>();
    [Setting] private MeshGenerator.ColliderTypes _colliderType = MeshGenerator.ColliderTypes.NONE;
    [Setting] private bool _createMeshOnUpdate = false;
    [Setting] private MeshGenerator.Faces _face = MeshGenerator.Faces.TOP;
    [Setting] private Vector3 _positionOffset = Vector3.Zero;
    [Setting] private bool _fixedEnd = false;
    // Designers flag strips whose curve they consider final; the build never reads it.
    [Setting] internal bool _fixedShape = false;
    [Setting] private float _fixedWidth = 100f;
    [Setting] private AnimationCurve _shape = AnimationCurve.Linear(0f, 0f, 10f, 10f);

    private Vector3 _targetPosition;
    private readonly List<Vector2> _points = new();
    private Transform? _carTransform;
    private PolygonCollider2D? _polyCollider;
    private readonly List<RoadCube> _cubes = new();

    protected override void OnCreated()
    {
        _polyCollider = GetComponent<PolygonCollider2D>();
        if (!_createMeshOnUpdate)
        {
            return;
        }
        CreateMeshFromTargetPosition(Transform.Position, _shape, _fixedWidth);
        for (int i = 0; i < _childMeshes.Length; i++)
        {
            var child = _childMeshes[i];
            if (child == null)
            {
                continue;
            }
            var target = child.IsFaceComplex() ? _targetPosition : Transform.Position;
            child.CreateMeshFromTargetPosition(target, _shape, _fixedWidth);
        }
    }

    protected override void OnFrame()
    {
        if (_polyCollider == null)
        {
            return;
        }
        if (_carTransform == null)
        {
            var manager = GameManager.Instance;
            _carTransform = manager == null ? null : manager.GetCarTransform();
        }
        if (_carTransform == null || !_carTransform.SceneObject.ActiveInHierarchy)
        {
            _polyCollider.Enabled = false;
            return;
        }
        _polyCollider.Enabled = IsBallAbove(Transform.Position, _carTransform.Position);
    }

    /// <summary>Builds the strip that ends at <paramref name="targetPosition"/> from <paramref name="shape"/> over <paramref name="fixedWidth"/> units.</summary>
    public void CreateMeshFromTargetPosition(Vector3 targetPosition, AnimationCurve shape, float fixedWidth)
    {
        ArgumentNullException.ThrowIfNull(shape);
        _cubes.Clear();
        _fixedWidth = fixedWidth;
        _shape = shape;
        _targetPosition = targetPosition;
        FillGaps();
        SmoothenVertices();
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var uvs = new List<Vector2>();
        if (_colliderType == MeshGenerator.ColliderTypes.MESH)
        {
            CreateMeshColliderAttributesForComplexFace();
        }
        else
        {
            CreateMeshAttributes(vertices, triangles, uvs);
        }
        CreateMeshFromAttributes(vertices, triangles, uvs);
    }

    /// <summary>True unless the face is an end face (<c>LEFT</c> or <c>RIGHT</c>).</summary>
    public bool IsFaceComplex() => _face != MeshGenerator.Faces.LEFT && _face != MeshGenerator.Faces.RIGHT;

    private bool IsBallAbove(Vector3 p, Vector3 ball)
    {
        for (int i = 0; i + 1 < _cubes.Count; i++)
        {
            Vector3 a = _cubes[i].pos;
            Vector3 b = _cubes[i + 1].pos;
            float ax = p.X + a.X;
            float bx = p.X + b.X;
            if (ax <= ball.X && ball.X <= bx)
            {
                float h = p.Y + a.Y + (b.Y - a.Y) * (ball.X - ax) / (b.X - a.X);
                if (h < ball.Y + AboveTolerance)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private void FillGaps()
    {
        float width = _fixedWidth;
        if (width < 1f)
        {
            return;
        }
        Vector3 target = _targetPosition;
        Vector3 own = Transform.Position;
        float start = target.X - width;
        float step = width / SamplesAcross;
        float x = start;
        while (x < target.X)
        {
            float time = (x - start) * CurveSpan / width;
            float v = _shape.Evaluate(time);
            _cubes.Add(CreateCube(new Vector3(x, target.Y + v * width / CurveSpan, target.Z) - own));
            float next = x + step;
            // Far from the origin a step can vanish in single precision; stop rather than sample forever.
            if (next <= x)
            {
                break;
            }
            x = next;
        }
    }

    private void SmoothenVertices()
    {
        for (int i = 0; i < _cubes.Count; i++)
        {
            RoadGeometry.Smooth(_cubes, i);
        }
    }

    private RoadCube CreateCube(Vector3 p1) => new RoadCube().Lay(_face, p1);

    private void CreateMeshAttributes(List<Vector3> vertices, List<int> triangles, List<Vector2> uvs)
    {
        if (IsFaceComplex())
        {
            CreateMeshAttributesForComplexFace(vertices, triangles, uvs);
        }
        else
        {
            CreateMeshAttributesForSimpleFace(vertices, triangles, uvs);
        }
    }

    private void CreateMeshAttributesForComplexFace(List<Vector3> vertices, List<int> triangles, List<Vector2> uvs)
    {
        float uvScale = _fixedEnd ? FixedEndUvScale() : 1f;
        for (int i = 1; i < _cubes.Count; i++)
        {
            var prev = _cubes[i - 1];
            var cur = _cubes[i];
            if (cur.vertices == null || cur.triangles == null || cur.uvs == null)
            {
                continue;
            }
            AppendTriangles(triangles, cur.triangles, vertices.Count);
            int first = vertices.Count;
            CollectionsMarshal.SetCount(vertices, first + cur.vertices.Length);
            RoadGeometry.WriteSegmentVertices(CollectionsMarshal.AsSpan(vertices)[first..], cur.vertices,
                prev.pos, cur.pos, LowerEdge(prev), LowerEdge(cur), _positionOffset);
            for (int u = 0; u < cur.uvs.Length; u++)
            {
                uvs.Add(cur.uvs[u] * uvScale);
            }
        }
    }

    private void CreateMeshAttributesForSimpleFace(List<Vector3> vertices, List<int> triangles, List<Vector2> uvs)
    {
        for (int i = 0; i < _cubes.Count; i++)
        {
            var c = _cubes[i];
            if (c.vertices == null || c.triangles == null || c.uvs == null)
            {
                continue;
            }
            AppendTriangles(triangles, c.triangles, vertices.Count);
            float low = c.pos.Y + _borderLimit.Y;
            for (int v = 0; v < c.vertices.Length; v++)
            {
                Vector3 t = c.vertices[v];
                vertices.Add(new Vector3(t.X * c.pos.X, low - t.Y * (low - c.pos.Y), t.Z) + _positionOffset);
            }
            uvs.AddRange(c.uvs);
        }
    }

    // The cubes are already relative to the strip, so the band needs no origin taken off.
    private void CreateMeshColliderAttributesForComplexFace() =>
        RoadGeometry.BuildBand(_points, _cubes, Vector2.Zero, ColliderBandDepth);

    private void CreateMeshFromAttributes(List<Vector3> vertices, List<int> triangles, List<Vector2> uvs)
    {
        if (_colliderType != MeshGenerator.ColliderTypes.NONE)
        {
            var collider = GetComponent<PolygonCollider2D>();
            if (collider != null)
            {
                collider.SetPath(0, CollectionsMarshal.AsSpan(_points));
            }
            return;
        }
        // A single four-vertex segment is too short to show; the end faces upload whatever they made.
        if (vertices.Count <= 4 && IsFaceComplex())
        {
            return;
        }
        var filter = GetComponent<MeshFilter>();
        if (filter == null)
        {
            return;
        }
        var mesh = new Mesh(Name);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.SetUVs(uvs);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        filter.SharedMesh = mesh;
    }

    private float LowerEdge(RoadCube c) => RoadGeometry.LowerEdge(c.pos, _fixedEnd, _borderLimit.Y);

    // Keeps a fixed-end face's texture steady in screen terms, whatever height the strip stands at.
    private float FixedEndUvScale()
    {
        var camera = Camera.Main;
        float height = Screen.Height;
        if (camera == null || height <= 0f)
        {
            return 1f;
        }
        float y = camera.ScreenToWorldPoint(_targetPosition).Y;
        return (height * 0.5f + y) / height;
    }

    private static void AppendTriangles(List<int> triangles, int[] template, int offset)
    {
        int first = triangles.Count;
        CollectionsMarshal.SetCount(triangles, first + template.Length);
        RoadGeometry.WriteSegmentIndices(CollectionsMarshal.AsSpan(triangles)[first..], template, offset);
    }
}
