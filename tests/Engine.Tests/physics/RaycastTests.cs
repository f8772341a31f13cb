/*
 * Tests raycasts against flat colliders that act as prisms along z, and the replacement of a
 * destroyed outline by a new one. RaycastTests builds one fixed scene in its constructor, then
 * compares hits with distances worked out by hand, also after a collider changes.
 * ColliderReuseTests destroys one road and builds a shorter, lower one, using rays and a falling
 * ball to show that nothing of the old shape remains.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime is there when the scene
    /// is built.
    /// </summary>
    private readonly TestRuntime _rt = new();

    public RaycastTests()
    {
        // Two boxes stacked along the ray's way down, a trigger above both and a circle off to the right.
        PhysicsScene.Box("Near", new Vector2(0f, 0f), new Vector2(2f, 1f), Layers.Hazard);
        // Its top is at -2.5, so a ray from y = 5 that skips the nearer box travels 7.5.
        PhysicsScene.Box("Far", new Vector2(0f, -3f), new Vector2(2f, 1f));
        // Its top at y = 2.5 is the first thing below the ray's start; the expected 4.5 to the
        // near box shows that triggers are passed over.
        PhysicsScene.Box("Trigger", new Vector2(0f, 2f), new Vector2(2f, 1f)).IsTrigger = true;
        var round = new SceneObject("Round");
        round.Transform.Position = new Vector3(5f, 0f, 0f);
        round.AddComponent<CircleCollider2D>().Radius = 1f;
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// A mask of -1 has every layer bit set. The slanting ray falls 4.5 while moving 4.5 along z,
    /// so its distance is 4.5 times the square root of 2, about 6.364: true length, not multiples
    /// of the direction given.
    /// </summary>
    [Theory]
    [InlineData("down, every layer", 0f, 5f, 0f, 0f, -1f, 0f, 100f, -1, "Near", 4.5f, 0f, 1f)]
    [InlineData("down, Default only skips the hazard", 0f, 5f, 0f, 0f, -1f, 0f, 100f, 1 << Layers.Default, "Far", 7.5f, 0f, 1f)]
    [InlineData("too short", 0f, 5f, 0f, 0f, -1f, 0f, 4.4f, -1, null, 0f, 0f, 0f)]
    [InlineData("nothing on the mask", 0f, 5f, 0f, 0f, -1f, 0f, 100f, 1 << Layers.Collectible, null, 0f, 0f, 0f)]
    [InlineData("sideways into the circle", 0f, 0f, 0f, 1f, 0f, 0f, 100f, 1 << Layers.Default, "Round", 4f, -1f, 0f)]
    [InlineData("from the camera's side, slanting down", 0f, 5f, -4.5f, 0f, -1f, 1f, 100f, -1, "Near", 6.3640f, 0f, 1f)]
    [InlineData("along z misses the prisms", 0f, 0f, -10f, 0f, 0f, 1f, 100f, -1, null, 0f, 0f, 0f)]
    public void RayHitsTheNearestSolidPrismOnTheMask(string name, float ox, float oy, float oz, float dx, float dy, float dz,
        float maxDistance, int mask, string? expected, float distance, float nx, float ny)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        bool found = Physics.Raycast(ray, out var hit, maxDistance, new LayerMask(mask));

        Assert.True(found == (expected is not null), name);
        // A miss must leave the hit empty, with no collider and a zero normal.
        if (expected is null)
        {
            Assert.True(hit.Collider == null);
            Assert.Equal(Vector3.Zero, hit.Normal);
            return;
        }
        Assert.Equal(expected, hit.SceneObject!.Name);
        Assert.Equal(distance, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(nx, ny, 0f), hit.Normal);
        Assert.True(Vector3.Distance(ray.GetPoint(distance), hit.Point) < 1e-4f);
    }

    [Fact]
    public void RayCastsSeeCollidersMovedOrChangedThisFrame()
    {
        // Stands at x = 10, clear of the circle, which ends at x = 6.
        var box = PhysicsScene.Box("Moved", new Vector2(10f, 0f), new Vector2(1f, 1f));
        var down = new Ray(new Vector3(10f, 5f, 0f), -Vector3.UnitY);
        Assert.True(Physics.Raycast(down, out var hit, 100f, LayerMask.Everything));
        Assert.Equal(4.5f, hit.Distance, 0.001f);

        // The top rises from 0.5 to 1.5, and the next ray must see it without a frame in between.
        box.Size = new Vector2(1f, 3f);
        Assert.True(Physics.Raycast(down, out hit, 100f, LayerMask.Everything));
        Assert.Equal(3.5f, hit.Distance, 0.001f);

        // Centre 1 plus half the height of 3 puts the top at 2.5, which leaves 2.5 from y = 5.
        box.Transform.Position = new Vector3(10f, 1f, 0f);
        _rt.Frames(1);
        Assert.True(Physics.Raycast(down, out hit, 100f, LayerMask.Everything));
        Assert.Equal(2.5f, hit.Distance, 0.001f);
    }
}

/// <summary>
/// Each test gets its own runtime, so the only parts there to take up are those its own destroyed
/// road left behind.
/// </summary>
public sealed class ColliderReuseTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void AnOutlineMadeAfterAnotherWasDestroyedTakesUpItsPartsAndOnlyTheNewShapeIsThere()
    {
        var points = new Vector2[400];
        // Arguments are evaluated first, so Band has filled the buffer before Outline reads it.
        // This road reaches from x = -50 to 49.5.
        var oldRoad = Outline("Old road", points, PhysicsScene.Band(points, 200, -50f, 0.5f, _ => 0f));
        _rt.Frames(1);
        EngineObject.Destroy(oldRoad.SceneObject);
        // Runs a frame so that the destruction takes effect before the next road is made.
        _rt.Frames(1);

        // Built again a bit lower, over the same ground: the ray must meet the new surface, not the old one.
        var newRoad = Outline("New road", points, PhysicsScene.Band(points, 120, -50f, 0.5f, _ => -2f));
        var (_, body, recorder) = PhysicsScene.Ball(new Vector2(0f, 3f));
        Assert.True(Physics.Raycast(new Ray(new Vector3(5f, 5f, 0f), -Vector3.UnitY), out var hit, 100f, LayerMask.Everything));
        Assert.Same(newRoad, hit.Collider);
        Assert.Equal(7f, hit.Distance, 0.001f);

        _rt.Frames(120);
        // A radius of 0.5 above the surface at -2; resting on the old road would leave the ball at
        // 0.5.
        Assert.Equal(-1.5f, body.Transform.Position.Y, 0.05f);
        // The road may be recorded on either side of a contact, so both are checked.
        Assert.Contains(recorder.Contacts, c => c.Collider == newRoad || c.OtherCollider == newRoad);

        // And beyond the new road's shorter end, where only the old one reached, there is nothing.
        Assert.False(Physics.Raycast(new Ray(new Vector3(40f, 5f, 0f), -Vector3.UnitY), out _, 100f, LayerMask.Everything));
    }

    private static PolygonCollider2D Outline(string name, Vector2[] points, int count)
    {
        var collider = new SceneObject(name).AddComponent<PolygonCollider2D>();
        collider.SetPath(0, points, count);
        return collider;
    }
}
