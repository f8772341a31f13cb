/// <summary>
/// Moves the main camera with the ball: follows it in x, never moves in y, pulls back as the ball climbs
/// above its starting height, and keeps the same width of the world in view whatever the screen's shape.
/// While the ball is gone the camera drifts on to the right.
/// </summary>
public sealed class CarCamera : Component
{
    private const float DriftSpeed = 50f;
    private const float ExpectedCarBehindCamera = 4.309f;
    private const float ExpectedCarHeight = 7.2f;

    [Setting] private Transform? _target = null;
    [Setting] private Vector3 _offset = default;
    [Setting] private float _maxZoom = 0f;
    [Setting] private float _zoomSensitivity = 0f;
    // The screen shape the base distances are tuned for: other shapes move the camera so the view keeps that width.
    [Setting] private float _referenceAspect = 16f / 9f;
    // Screens narrower than this keep the view this shape's camera distance gives instead of the full
    // width: on a tall window the width would put the camera so far back that the ball is a speck and
    // the road's heights crowd the middle of the screen. 0 keeps the width on every screen.
    [Setting] private float _narrowestAspect = 0f;

    /// <summary>How many times further back than on the reference screen the camera stands for this screen's shape.</summary>
    internal float DistanceScale { get; private set; } = 1f;

    private float _initialTargetYPos;
    private float _lastDeltaX;
    private Camera? _camera;

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        if (_target != null)
        {
            _initialTargetYPos = _target.Position.Y;
        }
    }

    protected override void OnFrame()
    {
        if (_target == null || !_target.SceneObject.ActiveSelf)
        {
            Drift();
            return;
        }
        Vector3 p = _target.Position;
        Vector3 c = Transform.Position;
        float x = p.X + _offset.X;
        float h = Math.Clamp(_zoomSensitivity * (p.Y - _initialTargetYPos), 0f, 1f);
        float baseZ = _offset.Z + (_maxZoom - _offset.Z) * h;
        DistanceScale = AspectCompensation();
        var next = new Vector3(x, c.Y, baseZ * DistanceScale);
        _lastDeltaX = MathF.Max(1f, Vector3.Distance(c, next));
        Transform.Position = next;
    }

    /// <summary>Where the ball would stand with this camera over it: below and left of the view's centre.</summary>
    public Vector3 GetExpectedCarPosition() => new(Transform.Position.X - ExpectedCarBehindCamera, ExpectedCarHeight, 0f);

    // The width in view at the play plane is 2 × distance × tan(fov / 2) × aspect, so holding it means
    // scaling the distance by the reference aspect over the screen's: a narrower screen pulls the camera back.
    private float AspectCompensation()
    {
        var camera = _camera != null ? _camera : Camera.Main;
        float aspect = camera != null ? camera.Aspect : _referenceAspect;
        return _referenceAspect / MathF.Max(aspect, _narrowestAspect);
    }

    private void Drift()
    {
        if (_lastDeltaX < 0f)
        {
            return;
        }
        Transform.Position += new Vector3(DriftSpeed * Time.DeltaTime, 0f, 0f);
    }
}
