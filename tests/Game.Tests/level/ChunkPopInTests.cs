/*
 * Checks how a chunk's pieces pop in: which pieces get an animation, which keys it holds, when its
 * clock starts and what pose each clock time gives. Most tests build a one-piece chunk with
 * OnePieceChunk, fetch the piece's animation from the chunk's private dictionary with AnimationOf,
 * run frames in a LevelWorld and compare the piece's local pose with the keys. The tests address
 * keys by index: 0 to 2 scale, 3 and 4 rotate, 5 and 6 move, each group in time order.
 */
namespace Game.Tests.Level;

public class ChunkPopInTests
{
    [Fact]
    public void EveryRenderedLeafGetsSevenKeysInOrderFromItsOwnPose()
    {
        using var world = new LevelWorld();
        var (chunk, piece) = OnePieceChunk(100f, new Vector3(1f, 2f, 0f));

        var anim = AnimationOf(chunk, piece);
        Assert.Equal(
            new[] { Chunk.AnimType.SCALE, Chunk.AnimType.SCALE, Chunk.AnimType.SCALE, Chunk.AnimType.ROTATE, Chunk.AnimType.ROTATE, Chunk.AnimType.MOVE, Chunk.AnimType.MOVE },
            anim._keys.Select(k => k._type));
        // The length and the first scale, tilt and shift are checked as ranges; the later keys
        // have fixed values relative to the length and the piece's own pose.
        Assert.InRange(anim._end, 0.2f, 0.4f);
        var k = anim._keys;
        Assert.InRange(k[0]._scale, 0.4f, 0.8f);
        Assert.Equal((anim._end * 0.5f, 0.9f), (k[1]._time, k[1]._scale));
        Assert.Equal((anim._end, 1f), (k[2]._time, k[2]._scale));
        Assert.InRange(k[3]._rotation.Z, -5f, 5f);
        Assert.Equal(Vector3.Zero, k[4]._rotation);
        // Taking away the piece's own position leaves only the shift of the first move key.
        Vector3 shift = k[5]._position - new Vector3(1f, 2f, 0f);
        Assert.InRange(shift.X, 0f, 1f);
        Assert.InRange(shift.Y, -1f, 1f);
        Assert.Equal(new Vector3(1f, 2f, 0f), k[6]._position);
    }

    [Fact]
    public void APieceFarRightOfTheViewWaitsInItsFirstKeyPose()
    {
        using var world = new LevelWorld();
        var (chunk, piece) = OnePieceChunk(100f, new Vector3(1f, 0f, 0f));
        var anim = AnimationOf(chunk, piece);

        world.Frames(30);

        // At x 100 the piece is still beyond the pop-in line, so 30 frames leave the clock at 0.
        Assert.Equal(0f, anim._current);
        AssertPose(piece, anim._keys[0]._scale, anim._keys[3]._rotation.Z, anim._keys[5]._position);
    }

    [Theory]
    [InlineData("end")]
    [InlineData("half")]
    [InlineData("after")]
    [InlineData("zero")]
    public void KeyLookUpIgnoresKeysExactlyAtTheClock(string clock)
    {
        using var world = new LevelWorld();
        var (chunk, piece) = OnePieceChunk(100f, new Vector3(1f, 0f, 0f));
        var anim = AnimationOf(chunk, piece);
        var k = anim._keys;
        // The clock is set by hand, and the chunk stands at x 100 so that the next frame poses the
        // piece without moving the clock on.
        anim._current = clock switch
        {
            "end" => anim._end,
            "half" => anim._end * 0.5f,
            "after" => anim._end + 0.01f,
            _ => 0f,
        };

        world.Frames(1);

        switch (clock)
        {
            case "end":
                // Only earlier keys count: the middle scale key, and the first rotation and move keys.
                AssertPose(piece, 0.9f, k[3]._rotation.Z, k[5]._position);
                break;
            case "half":
                // The middle scale key sits on the clock, so the scale blends from the first key to the last.
                Assert.Equal((k[0]._scale + 1f) * 0.5f, piece.LocalScale.X, 4);
                // Euler angles can come back as 0 to 360, so a tilt of -2 read as 358 is folded
                // back to -2 before comparing.
                Assert.Equal(k[3]._rotation.Z * 0.5f, MathUtil.ToEuler(piece.LocalRotation).Z is var z && z > 180f ? z - 360f : z, 3);
                Assert.Equal(Vector3.Lerp(k[5]._position, k[6]._position, 0.5f).X, piece.LocalPosition.X, 4);
                break;
            // Past the end the last key of each kind counts: full scale, upright, at the piece's
            // own position.
            case "after":
                AssertPose(piece, 1f, 0f, k[6]._position);
                break;
            default:
                AssertPose(piece, k[0]._scale, k[3]._rotation.Z, k[5]._position);
                break;
        }
    }

    [Fact]
    public void ThePopInStartsThreeUnitsBeforeTheRightEdgeAndEndsAtUnitScaleUpright()
    {
        using var world = new LevelWorld();
        // The piece rests at Right + 4.5, and its first move key adds 0 to 1, so it waits at Right
        // + 4.5 to 5.5, beyond the line at Right + 3.
        float start = world.Right + 3f + 0.5f;
        var (chunk, piece) = OnePieceChunk(start, new Vector3(1f, 0f, 0f), templateScale: 2.5f, templateTilt: 30f);
        var anim = AnimationOf(chunk, piece);

        world.Frames(30);
        Assert.Equal(0f, anim._current);
        // Shifted by its first move key, the piece stands 1.5 to 2.5 units short of the pop-in line.
        world.Frames(15, cameraSpeed: 12f);
        Assert.True(anim._current > 0f);
        world.Frames(30);

        // Scale and tilt end at 1 and 0, not at the template's 2.5 and 30 degrees; only the
        // position comes from the template.
        AssertPose(piece, 1f, 0f, new Vector3(1f, 0f, 0f));
    }

    [Fact]
    public void HazardsPickupsStripsParentsAndUnrenderedPiecesAreLeftAlone()
    {
        using var world = new LevelWorld();
        var root = SceneObject.CreateTemplate("Mixed");
        root.AddComponent<Chunk>();
        root.SetActive(false);
        var hazard = Child(root, LevelWorld.Brick("Hazard"));
        hazard.AddComponent<Hazard>();
        var pickup = Child(root, LevelWorld.Brick("Pickup"));
        pickup.AddComponent<Collectible>();
        var strip = Child(root, LevelWorld.Brick("Strip"));
        strip.AddComponent<PreBakedMeshGenerator>();
        var parent = Child(root, LevelWorld.Brick("Parent"));
        var leaf = Child(parent, LevelWorld.Brick("Leaf"));
        Child(root, SceneObject.CreateTemplate("Empty"));
        var hidden = Child(root, LevelWorld.Brick("Hidden"));
        hidden.SetActive(false);

        var copy = EngineObject.Instantiate(root);
        copy.SetActive(true);
        var anims = Fields.Get<Dictionary<Transform, Chunk.Animation>>(copy.GetComponent<Chunk>()!, "_anims");

        // Parent is left out because it has a child, while that child, Leaf, is animated although
        // it is not directly under the root.
        Assert.Equal(new[] { "Leaf" }, anims.Keys.Select(t => t.Name));
    }

    [Fact]
    public void ALayCutShortDoesNotShiftThePieceForTheNextLays()
    {
        using var world = new LevelWorld();
        var (chunk, piece) = OnePieceChunk(100f, new Vector3(1f, 0f, 0f));
        for (int lay = 0; lay < 5; lay++)
        {
            // Waiting far right of the view, the piece stands shifted at its first move key when taken out.
            world.Frames(1);
            Assert.NotEqual(new Vector3(1f, 0f, 0f), piece.LocalPosition);
            // Switching the chunk off and on stands for taking it out and laying it again.
            chunk.SceneObject.SetActive(false);
            chunk.SceneObject.SetActive(true);

            var anim = AnimationOf(chunk, piece);
            // The last move key must still be the template's position. Were it read from the
            // shifted pose, each lay could add up to 1 more unit in x, which five lays would let
            // pile up.
            Assert.Equal(new Vector3(1f, 0f, 0f), anim._keys[6]._position);
            Assert.Equal(0f, anim._current);
        }
    }

    /// <summary>
    /// Builds an inactive template, copies it, and places the copy before activating it, so the
    /// chunk is already at chunkX when it wakes. The piece returned is the copy's child, not the
    /// template's brick.
    /// </summary>
    private static (Chunk Chunk, Transform Piece) OnePieceChunk(float chunkX, Vector3 piecePosition, float templateScale = 1f, float templateTilt = 0f)
    {
        var root = SceneObject.CreateTemplate("One");
        root.AddComponent<Chunk>();
        root.SetActive(false);
        var brick = Child(root, LevelWorld.Brick("Brick"));
        brick.Transform.LocalPosition = piecePosition;
        brick.Transform.LocalScale = new Vector3(templateScale);
        brick.Transform.LocalRotation = MathUtil.Euler(0f, 0f, templateTilt);
        var copy = EngineObject.Instantiate(root);
        copy.Transform.Position = new Vector3(chunkX, 0f, 0f);
        copy.SetActive(true);
        return (copy.GetComponent<Chunk>()!, copy.Transform.GetChild(0));
    }

    private static SceneObject Child(SceneObject parent, SceneObject child)
    {
        // The child's local pose is kept as it is, so positions set on a piece are relative to its
        // parent.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }

    /// <summary>
    /// Throws when the piece has no animation. Fetch it again after the chunk is switched back on,
    /// as a new lay may hold a different one.
    /// </summary>
    private static Chunk.Animation AnimationOf(Chunk chunk, Transform piece) =>
        Fields.Get<Dictionary<Transform, Chunk.Animation>>(chunk, "_anims")[piece];

    private static void AssertPose(Transform piece, float scale, float tiltZ, Vector3 position)
    {
        Assert.Equal(new Vector3(scale), piece.LocalScale);
        var expected = MathUtil.Euler(0f, 0f, tiltZ);
        // A quaternion and its negative are the same rotation, hence the absolute value; the limit
        // lets through a difference of about half a degree. Scale and position are compared
        // without a tolerance.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, piece.LocalRotation)) > 0.99999f, $"rotation {piece.LocalRotation} is not a tilt of {tiltZ}");
        Assert.Equal(position, piece.LocalPosition);
    }
}
