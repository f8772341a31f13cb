using System.Runtime.InteropServices;

/// <summary>
/// The road the ball rolls on: a chain of points (cubes) laid one per build at a leading point ahead of
/// the followed object, steered towards the pointer's height while it is held, smoothed every frame and
/// turned into either a drawn face or a polygon collider. A road is a root generator that follows the
/// ball and child generators that build its other faces from the root's leading point.
/// </summary>
public sealed partial class MeshGenerator : Component, IContentChecked
{
    // The steering limits are tuned for a 60 Hz frame; slower targets are tuned for 45 Hz.
    private const float ReferenceFrameTime = 0.016666668f;
    private const float SlowReferenceFrameTime = 0.022222223f;

    // Cubes this far behind the followed object are settled: smoothing leaves them where they are.
    private const float FreezeDistance = 4f;

    [Setting] private Vector2 _borderLimit = Vector2.Zero;
    [Setting] private MeshGenerator[] _childMeshes = Array.Empty<MeshGenerator>();
    [Setting] private ColliderTypes _colliderType = ColliderTypes.NONE;
    [Setting] private bool _createMeshOnUpdate = false;
    [Setting] private float _criticalMagnitude = 4f;
    [Setting] private float _criticalMagnitudeDrag = 0.5f;
    [Setting] private Faces _face = Faces.TOP;
    [Setting] private float _magnitudeDrag = 0.1f;
    [Setting] private float _minHeight = 0f;
    [Setting] private float _maxHeight = 0f;
    [Setting] private float _maxMagnitude = 0f;
    [Setting] private Vector3 _positionOffset = Vector3.Zero;
    [Setting] private float _relativeCarPosition = 5f;
    [Setting] private bool _fixedEnd = false;
    [Setting] private bool _attachToCar = false;
    [Setting] private bool _disableCleanUp = false;
    [Setting] private bool _disableSmoothing = false;
    [Setting] private bool _disableProcess = false;
    [Setting] private bool _disableMesh = false;
    // A designer's switch kept in the templates; the road itself never reads it.
    [Setting] internal bool _log = false;

    private Transform? _carTransform;
    private Vector3 _targetPosition = Vector3.Zero;
    private MeshFilter? _meshFilter;
    private PolygonCollider2D? _meshCollider;
    private MeshRenderer? _meshRenderer;
    private Camera? _followCameraOf;
    private CarCamera? _followCamera;

    // Shared by every generator of one runtime: a new road's chain takes up the cubes an old one gave back
    // rather than allocating one per frame while it grows.
    private static Stack<RoadCube> SpareCubes => Runtime.Current.Local<RoadSpares>().Cubes;

    /// <summary>The current leading point, in world coordinates.</summary>
    internal Vector3 TargetPosition => _targetPosition;

    /// <summary>How many cubes the chain holds.</summary>
    internal int CubeCount => Cubes.Count;

    /// <summary>The position of one cube, oldest first.</summary>
    internal Vector3 GetCubePosition(int index) => Cubes[index].pos;

    /// <summary>Whether smoothing has marked a cube as settled behind the followed object.</summary>
    internal bool IsCubeSettled(int index) => Cubes[index].shouldFreeze;

    protected override void OnFirstFrame()
    {
        _meshFilter = GetComponent<MeshFilter>();
        _meshCollider = GetComponent<PolygonCollider2D>();
        _meshRenderer = GetComponent<MeshRenderer>();
        if (_face == Faces.TOP)
        {
            // The surface only carries the collider; the drawn faces sit around it.
            if (_meshRenderer != null)
            {
                _meshRenderer.Enabled = false;
                Destroy(_meshRenderer);
                _meshRenderer = null;
            }
        }
        else if (_meshCollider != null)
        {
            _meshCollider.Enabled = false;
            Destroy(_meshCollider);
            _meshCollider = null;
        }
        KeepPartsInWorldSpace();
    }

    protected override void OnFrame()
    {
        if (_carTransform == null)
        {
            return;
        }
        Transform.Position = _carTransform.Position;
        if (!_createMeshOnUpdate)
        {
            return;
        }
        UpdateTargetPosition();
        CreateMeshFromTargetPosition(_targetPosition);
        BuildChildren();
    }

    protected override void OnRemoved()
    {
        ReleaseAllCubes();
        ReleaseBuffers();
    }

    /// <summary>
    /// Puts this generator and its children back as they were made, for the next run: no chain, the leading
    /// point at the origin, nothing followed and nothing drawn yet. The buffers, the mesh and the collider
    /// stay and are filled again by the next build.
    /// </summary>
    internal void StartAfresh()
    {
        ReleaseAllCubes();
        if (_buffers is not null)
        {
            _buffers.Empty();
            if (_buffers.Mesh is not null && _meshFilter != null && ReferenceEquals(_meshFilter.SharedMesh, _buffers.Mesh))
            {
                // As on a new road, the mesh is drawn again once a build has filled it.
                _meshFilter.SharedMesh = null;
            }
        }
        _targetPosition = Vector3.Zero;
        _carTransform = null;
        for (int i = 0; i < _childMeshes.Length; i++)
        {
            _childMeshes[i].StartAfresh();
        }
    }

    public ContentProblem? FindContentProblem() =>
        _minHeight > _maxHeight
            ? new ContentProblem(nameof(_minHeight), $"the lowest the road may steer to ({_minHeight}) is above the highest ({_maxHeight})")
            : null;

    /// <summary>Makes this generator follow <paramref name="carTransform"/>; children follow this generator.</summary>
    public void SetCarTransform(Transform carTransform)
    {
        _carTransform = carTransform;
        for (int i = 0; i < _childMeshes.Length; i++)
        {
            _childMeshes[i].SetCarTransform(Transform);
        }
        if (_createMeshOnUpdate)
        {
            UpdateTargetPosition();
            CreateMeshFromTargetPosition(_targetPosition);
            BuildChildren();
        }
    }

    /// <summary>One build: drop, append and smooth cubes at the given leading point, then assemble and upload.</summary>
    public void CreateMeshFromTargetPosition(Vector3 targetPosition) => CreateMeshFromTargetPosition(targetPosition, null, null);

    // A child is built alongside its parent and the child built before it, whose chains it usually repeats
    // cube for cube.
    private void CreateMeshFromTargetPosition(Vector3 targetPosition, MeshGenerator? parent, MeshGenerator? sibling)
    {
        _targetPosition = targetPosition;
        CleanUpObsoleteVertices();
        FillGaps();
        SmoothenVertices(parent, sibling);
        if (_disableProcess)
        {
            return;
        }
        CreateMeshAttributes();
        if (_disableMesh)
        {
            return;
        }
        CreateMeshFromAttributes();
    }

    /// <summary>True for faces that span the chain from cube to cube; end caps do not.</summary>
    public bool IsFaceComplex() => _face != Faces.LEFT && _face != Faces.RIGHT;

    // End caps sit on the newest cube, which smoothing has already moved; the long faces share the leading point.
    private void BuildChildren()
    {
        MeshGenerator? sibling = null;
        for (int i = 0; i < _childMeshes.Length; i++)
        {
            var child = _childMeshes[i];
            child.CreateMeshFromTargetPosition(child.IsFaceComplex() ? _targetPosition : GetLastKnownPosition(), this, sibling);
            sibling = child;
        }
    }

    private void UpdateTargetPosition()
    {
        var car = _carTransform;
        if (car == null)
        {
            return;
        }
        Vector3 carPosition = car.Position;
        float leadX = carPosition.X + _relativeCarPosition;
        var camera = Camera.Main;
        bool carActive = car.SceneObject.ActiveSelf;

        if (!carActive && camera != null && ViewLeftOfLeftEdge(camera) > leadX)
        {
            // The ball is gone and far behind the view: start afresh at the ground line.
            ReleaseAllCubes();
            _targetPosition = new Vector3(leadX, 0f, 0f);
        }
        else if (_attachToCar)
        {
            _targetPosition = new Vector3(carPosition.X, carPosition.Y, 0f);
        }
        else if (Input.PointerHeld && camera != null)
        {
            SteerTowardsPointer(camera, carPosition.X, leadX);
        }
        else
        {
            _targetPosition = new Vector3(leadX, _targetPosition.Y, 0f);
        }

        if (carActive && carPosition.X < -1f)
        {
            car.Position = new Vector3(0f, _targetPosition.Y + 1f, carPosition.Z);
        }
    }

    // One full view width left of the view's left edge, in the play plane.
    private static float ViewLeftOfLeftEdge(Camera camera)
    {
        float depth = MathF.Abs(camera.Transform.Position.Z);
        return camera.ViewportToWorldPoint(new Vector3(-1f, 0.5f, depth)).X;
    }

    private void SteerTowardsPointer(Camera camera, float carX, float leadX)
    {
        Vector2 pixel = Input.PointerPosition;
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(pixel.X, pixel.Y, PointerDepth(camera)));
        float desired = Math.Clamp(world.Y, _minHeight, _maxHeight);
        float dy = desired - _targetPosition.Y;

        float reference = Time.TargetFrameRate >= 60 ? ReferenceFrameTime : SlowReferenceFrameTime;
        float f = reference / Time.DeltaTime;
        if (MathF.Abs(dy) > f * _maxMagnitude)
        {
            dy = MathF.Sign(dy) * f * _maxMagnitude;
        }
        if (MathF.Abs(dy) > f * _criticalMagnitude)
        {
            dy = dy * _criticalMagnitudeDrag / f;
        }
        dy = dy * _magnitudeDrag / f;

        // The finger steers only while the ball moves on past the point of the last accepted step.
        if (leadX > carX && leadX > _targetPosition.X)
        {
            _targetPosition = new Vector3(leadX, _targetPosition.Y + dy, 0f);
        }
    }

    // The pointer is read in the play plane, except where the follow camera stands further back than on
    // the screen it is tuned for (a narrow or tall window): there it is read at the distance it would
    // stand at, so the pointer's travel up the screen spans the same heights as there.
    private float PointerDepth(Camera camera)
    {
        float depth = -camera.Transform.Position.Z;
        if (!ReferenceEquals(camera, _followCameraOf))
        {
            _followCameraOf = camera;
            _followCamera = camera.GetComponent<CarCamera>();
        }
        if (_followCamera != null && _followCamera.DistanceScale > 1f)
        {
            depth /= _followCamera.DistanceScale;
        }
        return depth;
    }

    private Vector3 GetLastKnownPosition()
    {
        if (Cubes.Count > 0)
        {
            return Cubes[^1].pos;
        }
        float followedX = _carTransform != null ? _carTransform.Position.X : 0f;
        return new Vector3(followedX + _borderLimit.X, 0f, 0f);
    }

    private void CleanUpObsoleteVertices()
    {
        if (_disableCleanUp)
        {
            return;
        }
        if (!IsFaceComplex())
        {
            ReleaseAllCubes();
            return;
        }
        if (_carTransform == null)
        {
            return;
        }
        float limit = _carTransform.Position.X + _borderLimit.X;
        int drop = 0;
        while (drop < Cubes.Count && Cubes[drop].pos.X < limit)
        {
            SpareCubes.Push(Cubes[drop]);
            drop++;
        }
        if (drop > 0)
        {
            Cubes.RemoveRange(0, drop);
            Buffers.Dropped += drop;
        }
    }

    private void FillGaps() => Cubes.Add(CreateCube(_targetPosition));

    private RoadCube CreateCube(Vector3 p1) => (SpareCubes.Count > 0 ? SpareCubes.Pop() : new RoadCube()).Lay(_face, p1);

    // Each cube drifts towards its three neighbours on either side; the window reads the chain as it stands,
    // so cubes before the current one are already smoothed in this pass. A child whose chain stands where
    // its parent's stood before the parent's pass takes the parent's result, which is what its own pass
    // would give; the parent's chain differs after it starts afresh behind a lost ball, and then the child
    // takes the result of the child before it, if that one worked its own out from the same chain, or
    // works its own out.
    private void SmoothenVertices(MeshGenerator? parent, MeshGenerator? sibling)
    {
        var buffers = Buffers;
        buffers.SmoothedThisFrame = false;
        if (_disableSmoothing || _carTransform == null)
        {
            return;
        }
        float settledX = _carTransform.Position.X - FreezeDistance;
        var cubes = CollectionsMarshal.AsSpan(buffers.Cubes);
        if ((parent is not null && parent.TryShareSmoothing(cubes, settledX)) ||
            (sibling is not null && sibling.TryShareSmoothing(cubes, settledX)))
        {
            return;
        }
        bool keep = _childMeshes.Length > 0 || parent is not null;
        Span<Vector3> from = default;
        Span<Vector3> to = default;
        if (keep)
        {
            CollectionsMarshal.SetCount(buffers.SmoothedFrom, cubes.Length);
            CollectionsMarshal.SetCount(buffers.SmoothedTo, cubes.Length);
            from = CollectionsMarshal.AsSpan(buffers.SmoothedFrom);
            to = CollectionsMarshal.AsSpan(buffers.SmoothedTo);
        }
        for (int i = 0; i < cubes.Length; i++)
        {
            var cube = cubes[i];
            if (keep)
            {
                from[i] = cube.pos;
            }
            if (cube.pos.X < settledX)
            {
                if (!cube.isFrozen)
                {
                    cube.shouldFreeze = true;
                }
                continue;
            }
            RoadGeometry.Smooth(buffers.Cubes, i);
            if (keep)
            {
                to[i] = cube.pos;
            }
        }
        if (keep)
        {
            buffers.SmoothedSettledX = settledX;
            buffers.SmoothedThisFrame = true;
        }
    }

    // Gives a child's chain this frame's smoothing of this generator's chain when the child's stands exactly
    // where this one stood before it and the child would leave the same cubes settled.
    private bool TryShareSmoothing(ReadOnlySpan<RoadCube> chain, float settledX)
    {
        var buffers = _buffers;
        if (buffers is null || !buffers.SmoothedThisFrame)
        {
            return false;
        }
        var from = CollectionsMarshal.AsSpan(buffers.SmoothedFrom);
        if (from.Length != chain.Length)
        {
            return false;
        }
        // A child reads the followed object's place through its parent's transform, which may put it a
        // rounding away from where this generator read it; what counts is that the same cubes are settled.
        float ownSettledX = buffers.SmoothedSettledX;
        for (int i = 0; i < chain.Length; i++)
        {
            Vector3 at = from[i];
            if (!SameBits(chain[i].pos, at) || (at.X < settledX) != (at.X < ownSettledX))
            {
                return false;
            }
        }
        var to = CollectionsMarshal.AsSpan(buffers.SmoothedTo);
        for (int i = 0; i < chain.Length; i++)
        {
            var cube = chain[i];
            if (from[i].X < settledX)
            {
                if (!cube.isFrozen)
                {
                    cube.shouldFreeze = true;
                }
                continue;
            }
            cube.pos = to[i];
            cube.smoothened = true;
        }
        return true;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private void ReleaseAllCubes()
    {
        // A generator that never built has no chain, and no buffer set to take up just to find it empty.
        if (_buffers is null)
        {
            return;
        }
        var cubes = _buffers.Cubes;
        for (int i = 0; i < cubes.Count; i++)
        {
            SpareCubes.Push(cubes[i]);
        }
        cubes.Clear();
        _buffers.Whole = true;
    }
}
