/*
 * Checks what render components report back without drawing anything: world bounds from a mesh and
 * its transform, material colours by key or by name, and the points a trail keeps. xUnit builds a
 * new instance for each test, so each gets its own TestRuntime and disposes it afterwards. Only
 * the trail test steps that runtime, because trail points are laid and expire as frames pass.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class RendererTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void MeshRendererBoundsFollowTheTransform()
    {
        var obj = new SceneObject("Brick");
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        var renderer = obj.AddComponent<MeshRenderer>();
        obj.Transform.Position = new Vector3(5f, 1f, 0f);
        obj.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        obj.Transform.EulerAngles = new Vector3(0f, 0f, 90f);

        // Scale applies before rotation: the side stretched to 4 along X is turned onto Y, so (4,
        // 1, 1) reads as (1, 4, 1). The tolerance absorbs rounding in the quarter turn.
        Bounds b = renderer.Bounds;
        Assert.True(Vector3.Distance(new Vector3(5f, 1f, 0f), b.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1f, 4f, 1f), b.Size) < 1e-4f, b.Size.ToString());

        // With no mesh filter there is no mesh to measure, and the size must be zero rather than
        // an exception.
        var bare = new SceneObject("Bare").AddComponent<MeshRenderer>();
        Assert.Equal(Vector3.Zero, bare.Bounds.Size);
    }

    [Fact]
    public void MaterialColoursAreFoundByNameAndSettingThemAgainAllocatesNothing()
    {
        var material = new Material("Gradient");
        material.SetColor(Material.ColorTop, Color.Black);
        material.SetColor(Material.ColorMid, Color.White);
        Assert.Equal(Color.Black, material.GetColor("_ColorTop"));
        // A colour never set reads as white, and reading it does not add it, so HasColor still
        // answers false.
        Assert.Equal(Color.White, material.GetColor("_ColorBot"));
        Assert.False(material.HasColor("_ColorBot"));

        // Both colours were set above, so the loop measures overwriting existing entries, not
        // adding them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            material.SetColor(Material.ColorTop, new Color(i / 100f, 0f, 0f));
            material.SetColor(Material.ColorMid, Color.Clear);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0.99f, material.GetColor(Material.ColorTop).R, 5);
    }

    [Fact]
    public void TrailKeepsRecentPointsForItsTimeAndClears()
    {
        var obj = new SceneObject("Ball");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.05f;
        // Each frame moves 0.1, twice the minimum vertex distance, so distance never holds back a
        // point. The last position is 59 * 0.1 = 5.9.
        for (int i = 0; i < 60; i++)
        {
            obj.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            _rt.Frames(1);
        }

        // Half a second at 60 frames per second keeps about 30 points, oldest first.
        Assert.InRange(trail.PointCount, 29, 31);
        Assert.True(trail.GetPosition(0).X < trail.GetPosition(trail.PointCount - 1).X);
        Assert.Equal(5.9f, trail.GetPosition(trail.PointCount - 1).X, 4);
        Assert.True(trail.GetWidth(0) < trail.GetWidth(trail.PointCount - 1));

        // Standing still lays nothing new, so only a fresh point at the object is left once the rest expire.
        _rt.Frames(35);
        Assert.Equal(1, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }
}
