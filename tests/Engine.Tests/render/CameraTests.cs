/*
 * Checks the camera's conversions between viewport, screen and world points, the choice of the
 * main camera, the visibility of renderers, and the view planes and projection. The constructor
 * fixes a 200 × 100 screen and MakeCamera gives a 90° vertical view, so sizes are easy to work
 * out: at depth d the view is 2d high and 4d wide. Near compares points by distance, with a small
 * tolerance for float rounding.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class CameraTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public CameraTests()
    {
        // 90° vertical view on a 2:1 screen: at depth 10 the view is 20 high and 40 wide.
        _rt.Runtime.ScreenWidth = 200;
        _rt.Runtime.ScreenHeight = 100;
    }

    public void Dispose() => _rt.Dispose();

    private static Camera MakeCamera(Vector3 position, string name = "Camera")
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.FieldOfView = 90f;
        cam.Transform.Position = position;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    // Depth |camera z| meets the plane z = 0: column 0 is the left edge, 1 the right, -1 one width further left.
    [InlineData(0f, 0.5f, 10f, -17f, 1f, 0f)]
    [InlineData(1f, 0.5f, 10f, 23f, 1f, 0f)]
    [InlineData(-1f, 0.5f, 10f, -57f, 1f, 0f)]
    [InlineData(2f, 0.5f, 10f, 63f, 1f, 0f)]
    [InlineData(0.5f, 1f, 10f, 3f, 11f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 3f, 1f, -10f)]
    // A negative depth lies behind the camera, where the lines have crossed: column 1 is the left edge's x.
    [InlineData(1f, 0.5f, -10f, -17f, 1f, -20f)]
    [InlineData(0f, 0f, -10f, 23f, 11f, -20f)]
    public void ViewportToWorldFollowsTheLinesThroughTheViewport(float vx, float vy, float depth, float x, float y, float z)
    {
        Camera cam = MakeCamera(new Vector3(3f, 1f, -10f));

        // The x offset from the camera is (vx - 0.5) × 4 × depth and the y offset (vy - 0.5) × 2 ×
        // depth: vx = 2 at depth 10 gives 3 + 60 = 63.
        Near(new Vector3(x, y, z), cam.ViewportToWorldPoint(new Vector3(vx, vy, depth)));
    }

    [Fact]
    public void AspectAndFieldOfViewComeFromTheScreenAndTheSetting()
    {
        Camera cam = MakeCamera(Vector3.Zero);
        Assert.Equal(2f, cam.Aspect);
        // The screen changes after the camera is made, so a camera that kept its first aspect of 2
        // would fail below.
        _rt.Runtime.ScreenWidth = 1280;
        _rt.Runtime.ScreenHeight = 720;
        cam.FieldOfView = 60f;

        // Half the view width at depth 10 is 10 × tan 30° × 16/9.
        float half = 10f * MathF.Tan(MathF.PI / 6f) * 16f / 9f;
        Near(new Vector3(-half, 0f, 10f), cam.ViewportToWorldPoint(new Vector3(0f, 0.5f, 10f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.FieldOfView = 0f);
    }

    [Fact]
    public void RotationTurnsTheView()
    {
        Camera cam = MakeCamera(Vector3.Zero);
        cam.Transform.EulerAngles = new Vector3(0f, 90f, 0f);

        // Turned right by 90°: looking along +x, with the view's right towards -z.
        Near(new Vector3(10f, 0f, -20f), cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f)));
    }

    [Fact]
    public void ScreenPointsArePixelsFromTheBottomLeftAndRoundTrip()
    {
        Camera cam = MakeCamera(new Vector3(3f, 1f, -10f));
        cam.Transform.EulerAngles = new Vector3(10f, 20f, 5f);

        // Pixel (200, 50) on this screen is viewport (1, 0.5); the third number is the depth in
        // both.
        Near(cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f)), cam.ScreenToWorldPoint(new Vector3(200f, 50f, 10f)));
        // Points off the screen and behind the camera must come back too. None has depth 0, where
        // the lines meet in the camera and the pixel is lost.
        var pixels = new[] { new Vector3(0f, 0f, 5f), new Vector3(37f, 81f, 12f), new Vector3(-150f, 20f, 3f), new Vector3(120f, 40f, -7f) };
        foreach (Vector3 p in pixels)
        {
            Vector3 world = cam.ScreenToWorldPoint(p);
            Near(p, cam.WorldToScreenPoint(world));
            Near(new Vector3(p.X / 200f, p.Y / 100f, p.Z), cam.WorldToViewportPoint(world));
        }
    }

    [Fact]
    public void MainIsTheFlaggedCameraElseTheFirstLiveOne()
    {
        Assert.True(Camera.Main == null);
        Camera first = MakeCamera(Vector3.Zero, "First");
        Camera second = MakeCamera(Vector3.Zero, "Second");
        Assert.True(Camera.Main == first);

        second.IsMain = true;
        Assert.True(Camera.Main == second);

        second.SceneObject.SetActive(false);
        // The second camera still has its flag, but its object is inactive, so the choice falls
        // back to the first.
        Assert.True(Camera.Main == first);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(-20.4f, 0f, 0f, true)]
    [InlineData(-22f, 0f, 0f, false)]
    [InlineData(100f, 0f, 0f, false)]
    [InlineData(0f, 0f, -20f, false)]
    [InlineData(0f, 10.4f, 0f, true)]
    [InlineData(0f, 0f, 2000f, false)]
    public void RendererIsVisibleWhenItsBoundsTouchTheViewVolume(float x, float y, float z, bool visible)
    {
        Camera cam = MakeCamera(new Vector3(0f, 0f, -10f));
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        var renderer = cube.AddComponent<MeshRenderer>();
        cube.Transform.Position = new Vector3(x, y, z);

        // The unit cube reaches half a unit past its centre. At x = -20.4 its side lies at -19.9,
        // inside the edge at -20; at -22 it ends at -21.5, outside even the edge at -21 where its
        // far face lies.
        Assert.Equal(visible, renderer.IsVisibleFrom(cam));
    }

    [Fact]
    public void ViewPlanesFaceInwardsAndProjectionMapsNearAndFarToTheClipRange()
    {
        Camera cam = MakeCamera(new Vector3(0f, 0f, -10f));
        Span<Plane> planes = stackalloc Plane[6];
        cam.GetViewPlanes(planes);
        foreach (Plane p in planes)
        {
            // The origin lies 10 in front of the camera, inside the view, so a plane facing
            // outwards would give a negative distance here.
            Assert.True(Plane.DotCoordinate(p, Vector3.Zero) > 0f);
        }

        Matrix4x4 viewProj = cam.ViewMatrix * cam.ProjectionMatrix;
        var near = Vector4.Transform(new Vector3(0f, 0f, -10f + cam.NearClip), viewProj);
        var far = Vector4.Transform(new Vector3(0f, 0f, -10f + cam.FarClip), viewProj);
        var rightEdge = Vector4.Transform(new Vector3(20f, 0f, 0f), viewProj);
        // Dividing by W gives the -1 to 1 range; x = 20 at depth 10 is exactly the right edge, so
        // it lands on 1.
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
        Assert.Equal(1f, rightEdge.X / rightEdge.W, 3);
    }
}
