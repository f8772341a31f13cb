using System.Numerics;

namespace Engine.Tests;

/// <summary>Colliders laid for the first time take the fixtures and bodies reserved at loading, and behave as made afresh.</summary>
public class ReservedColliderTests
{
    private static List<SceneObject> MakeInactivePieces(int count)
    {
        List<SceneObject> pieces = [];
        for (int i = 0; i < count; i++)
        {
            BoxCollider2D box = PhysicsScene.Box("Box" + i, new Vector2(i * 3f, -20f), new Vector2(2f, 1f));
            box.SceneObject.SetActive(false);
            pieces.Add(box.SceneObject);
            SceneObject pickup = new("Pickup" + i);
            pickup.Transform.Position = new Vector3(i * 3f, -25f, 0f);
            pickup.AddComponent<CircleCollider2D>().Radius = 0.4f;
            pickup.SetActive(false);
            pieces.Add(pickup);
        }
        return pieces;
    }

    [Fact]
    public void LayingCollidersForTheFirstTimeAllocatesNothingOnceTheyAreReserved()
    {
        using TestRuntime rt = new();
        const int count = 12;
        // The world's own lists and broad phase grow the first time this many are in it: a set laid and
        // taken away first grows them, as the game's earlier pieces do.
        List<SceneObject> earlier = MakeInactivePieces(count);
        List<SceneObject> pieces = MakeInactivePieces(count);
        Physics.ReserveColliders(2 * count, 2 * count, 4 * count);
        earlier.ForEach(piece => piece.SetActive(true));
        rt.Frames(2);
        earlier.ForEach(piece => piece.SetActive(false));
        rt.Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (SceneObject piece in pieces)
        {
            piece.SetActive(true);
        }
        rt.Frames(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // They are really in the world: a ray down the first box's column meets it.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 0f, 0f), -Vector3.UnitY), out RaycastHit hit, 100f));
        Assert.Equal("Box0", hit.SceneObject!.Name);
    }

    // A ball rolling down a tilted box and onto a round bump: the path must not depend on whether the box's
    // and the bump's fixtures were reserved (reshaped) or made for them.
    private static List<Vector3> RollDown(bool reserved)
    {
        using TestRuntime rt = new();
        if (reserved)
        {
            Physics.ReserveColliders(4, 4, 4);
        }
        BoxCollider2D slope = PhysicsScene.Box("Slope", new Vector2(0f, 0f), new Vector2(12f, 1f));
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
        SceneObject bump = new("Bump");
        bump.Transform.Position = new Vector3(7f, -3.5f, 0f);
        bump.AddComponent<CircleCollider2D>().Radius = 1.3f;
        var (ball, _, _) = PhysicsScene.Ball(new Vector2(-4f, 3f));
        List<Vector3> path = [];
        for (int i = 0; i < 240; i++)
        {
            rt.Frames(1);
            path.Add(ball.Transform.Position);
        }
        return path;
    }

    [Fact]
    public void ReservedFixturesGiveTheSamePathAsFixturesMadeForTheCollider()
    {
        List<Vector3> made = RollDown(reserved: false);
        List<Vector3> reshaped = RollDown(reserved: true);

        Assert.Equal(made, reshaped);
        // The ball did meet both: it went down the slope and past the bump's top.
        Assert.True(made[^1].X > 7f, $"the ball ended at {made[^1]}");
    }
}
