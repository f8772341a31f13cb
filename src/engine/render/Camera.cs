using System.Numerics;

namespace Engine;

/// <summary>
/// A perspective camera on its object's transform, looking along the transform's forward (+z) with
/// x right and y up. Viewport points run 0..1 from the bottom left; screen points are pixels from the
/// bottom left; the z of either is the signed depth along the view direction.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;
    private float _nearClip = 0.3f;
    private float _farClip = 1000f;
    private readonly Plane[] _planes = new Plane[6];

    /// <summary>Vertical field of view in degrees, between 0 and 180.</summary>
    [Setting]
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A camera's field of view must lie between 0 and 180 degrees.");
            }
            _fieldOfView = value;
        }
    }

    /// <summary>Distance to the near clipping plane, in world units (above 0).</summary>
    [Setting]
    public float NearClip
    {
        get => _nearClip;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A camera's near clip distance must be above 0.");
            }
            _nearClip = value;
        }
    }

    /// <summary>Distance to the far clipping plane, in world units (beyond the near plane).</summary>
    [Setting]
    public float FarClip
    {
        get => _farClip;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A camera's far clip distance must be above 0.");
            }
            _farClip = value;
        }
    }

    /// <summary>The colour the window clears to before this camera draws.</summary>
    [Setting]
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Makes this camera <see cref="Main"/> ahead of cameras that were activated earlier.</summary>
    [Setting]
    public bool IsMain { get; set; }

    /// <summary>Width over height of the screen; 1 while the screen has no size.</summary>
    public float Aspect
    {
        get
        {
            int w = Screen.Width, h = Screen.Height;
            return w > 0 && h > 0 ? (float)w / h : 1f;
        }
    }

    /// <summary>The first live camera flagged <see cref="IsMain"/>, else the first live camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            List<Camera> cameras = RenderWorld.Current.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].IsMain)
                {
                    return cameras[i];
                }
            }
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>World to view space (x right, y up, z depth), row vectors as System.Numerics multiplies.</summary>
    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    /// <summary>
    /// View to clip space: w is the depth and z / w runs −1..1 from the near to the far plane, which is
    /// OpenGL's projection applied after mirroring z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            CheckClipRange();
            return CameraMath.Projection(FieldOfView, Aspect, NearClip, FarClip);
        }
    }

    /// <summary>
    /// The world point on the line through viewport point (v.X, v.Y) at signed depth v.Z along the view
    /// direction. Columns outside 0..1 lie beyond the view's edges on the same lines; a negative depth
    /// lies behind the camera, where the lines have crossed, so column 1 there is on the left.
    /// </summary>
    public Vector3 ViewportToWorldPoint(Vector3 v) =>
        CameraMath.ViewportToWorld(Transform.Position, Transform.Rotation, FieldOfView, Aspect, v);

    /// <summary>Viewport point (x, y) of a world point, with its signed depth in z.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) =>
        CameraMath.WorldToViewport(Transform.Position, Transform.Rotation, FieldOfView, Aspect, world);

    /// <summary>The world point under pixel (p.X, p.Y), counted from the bottom left, at signed depth p.Z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 p)
    {
        var (w, h) = ScreenSize();
        return ViewportToWorldPoint(new Vector3(p.X / w, p.Y / h, p.Z));
    }

    /// <summary>Pixel position (from the bottom left) of a world point, with its signed depth in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize();
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * w, v.Y * h, v.Z);
    }

    /// <summary>
    /// Fills six planes of the view volume (left, right, bottom, top, near, far) with inward normals: a
    /// point p is inside when <see cref="Plane.DotCoordinate"/> is at least 0 for each.
    /// </summary>
    public void GetViewPlanes(Span<Plane> planes)
    {
        CheckClipRange();
        CameraMath.ViewPlanes(Transform.Position, Transform.Rotation, FieldOfView, Aspect, NearClip, FarClip, planes);
    }

    /// <summary>True when the box lies at least partly inside the view volume (occlusion aside).</summary>
    public bool CanSee(Bounds worldBounds)
    {
        GetViewPlanes(_planes);
        return CameraMath.Intersects(_planes, worldBounds);
    }

    protected override void OnActivated() => RenderWorld.Current.Cameras.Add(this);

    protected override void OnDeactivated() => RenderWorld.Current.Cameras.Remove(this);

    // Checked on use rather than in the setters, since content may set the far plane before the near one.
    private void CheckClipRange()
    {
        if (!(_farClip > _nearClip))
        {
            throw new InvalidOperationException($"Camera on '{Name}': far clip {_farClip} must lie beyond near clip {_nearClip}.");
        }
    }

    private static (float Width, float Height) ScreenSize() => (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
}
