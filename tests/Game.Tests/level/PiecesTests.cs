namespace Game.Tests.Level;

public class PiecesTests
{
    [Fact]
    public void ASpawnPointWithChanceZeroReplacesItsCollectibleAtEveryActivation()
    {
        using var world = new LevelWorld();
        LevelWorld.StandInGame(PickupTemplate());
        var (group, spawn) = SpawnGroup(forceSpawn: false, chance: 0f);
        spawn.Transform.LocalPosition = new Vector3(2f, 3f, 0f);
        spawn.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 30f);
        group.Transform.Position = new Vector3(10f, 0f, 0f);

        group.SetActive(true);
        world.Frames(1);
        var first = Spawned(spawn);
        // The group's (10, 0) plus the point's local (2, 3) gives (12, 3).
        Assert.Equal(new Vector3(12f, 3f, 0f), first.Transform.Position);
        Assert.Same(group.Transform, first.Transform.Parent);
        // A quaternion and its negative are the same rotation, hence the absolute value: a dot
        // product near 1 or -1 means equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(spawn.Transform.Rotation, first.Transform.Rotation)) > 0.99999f);

        // Must be read before the relay: if the same object is taken again, its number changes and
        // the old one can no longer be asked for.
        int firstIssue = Spares.IssueOf(first);
        Relay(world, group);
        var second = Spawned(spawn);
        // The old one went back to the spares (and may be the one taken again), never left beside the new one.
        Assert.True(IsFreshTake(first, firstIssue, second));
        Assert.Single(group.GetComponentsInChildren<Collectible>());
        Assert.True(second.ActiveInHierarchy);
        Assert.Equal(new Vector3(12f, 3f, 0f), second.Transform.Position);
    }

    [Fact]
    public void ForcedSpawnsSkipTheDrawAndAFailedDrawKeepsTheCollectibleOfTheLastUse()
    {
        using var world = new LevelWorld();
        LevelWorld.StandInGame(PickupTemplate());
        // A chance of 1 can only be reached by a draw of exactly 1.
        var (forcedGroup, forced) = SpawnGroup(forceSpawn: true, chance: 1f);
        // The chance is the value a draw has to reach, so 0 always spawns. This group gets its
        // first collectible that way and is raised to 1 afterwards, which makes the later draws
        // fail.
        var (keptGroup, kept) = SpawnGroup(forceSpawn: false, chance: 0f);
        forcedGroup.SetActive(true);
        keptGroup.SetActive(true);
        world.Frames(1);
        var keptFirst = Spawned(kept);
        Fields.Set(kept, "_spawnChance", 1f);

        for (int i = 0; i < 5; i++)
        {
            var before = Spawned(forced);
            int beforeIssue = Spares.IssueOf(before);
            Relay(world, forcedGroup, keptGroup);
            Assert.True(IsFreshTake(before, beforeIssue, Spawned(forced)));
            Assert.Single(forcedGroup.GetComponentsInChildren<Collectible>());
        }

        // Five failed draws later it is still the very same object and still switched on.
        Assert.Same(keptFirst, Spawned(kept));
        Assert.True(keptFirst.ActiveInHierarchy);
    }

    [Fact]
    public void ATakenCollectibleIsReplacedAtTheNextSuccessfulDraw()
    {
        using var world = new LevelWorld();
        LevelWorld.StandInGame(PickupTemplate());
        var (group, spawn) = SpawnGroup(forceSpawn: false, chance: 0f);
        group.SetActive(true);
        world.Frames(1);
        // Stands for a player taking the pickup: the spawn point's last collectible disappears
        // without the point being told.
        EngineObject.Destroy(Spawned(spawn));
        world.Frames(1);
        Assert.Empty(group.GetComponentsInChildren<Collectible>());

        Relay(world, group);

        Assert.Single(group.GetComponentsInChildren<Collectible>());
    }

    /// <summary>
    /// As with spawn points, a chance of 0 keeps the piece and 1 removes it, so neither case
    /// depends on the seed.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void AnOptionalPieceIsDrawnOnceAtItsFirstFrame(float chance, bool stays)
    {
        using var world = new LevelWorld();
        var group = new SceneObject("Group");
        var piece = new SceneObject("Piece");
        piece.Transform.SetParent(group.Transform);
        var optional = piece.AddComponent<OptionalObject>();
        Fields.Set(optional, "_chanceOfAppearing", chance);
        world.Frames(1);
        Assert.Equal(stays, piece != null);

        if (stays)
        {
            // Later lays of the same chunk do not draw again.
            Fields.Set(optional, "_chanceOfAppearing", 1f);
            Relay(world, group);
            Assert.True(piece != null);
        }
    }

    [Fact]
    public void HazardsAndCollectiblesMoveToTheirLayersAtTheirFirstFrame()
    {
        using var world = new LevelWorld();
        var hazard = new SceneObject("Spikes");
        hazard.AddComponent<Hazard>();
        var pickup = new SceneObject("Pickup");
        pickup.AddComponent<Collectible>();
        world.Frames(1);

        Assert.Equal(Layers.NameToLayer("Hazard"), hazard.Layer);
        Assert.Equal(Layers.NameToLayer("Collectible"), pickup.Layer);
    }

    /// <summary>
    /// The limit is one view width left of the left edge, then 5 units more. A small collectible
    /// exactly on it stays and one 0.01 beyond goes, while the other types stay even 100 units past
    /// it.
    /// </summary>
    [Theory]
    [InlineData(Collectible.CollectibleType.SMALL, 0f, true)]
    [InlineData(Collectible.CollectibleType.SMALL, 0.01f, false)]
    [InlineData(Collectible.CollectibleType.REGULAR, 100f, true)]
    [InlineData(Collectible.CollectibleType.NONE, 100f, true)]
    public void OnlySmallCollectiblesRemoveThemselvesFarBehindTheView(Collectible.CollectibleType type, float beyondMargin, bool stays)
    {
        using var world = new LevelWorld();
        var pickup = new SceneObject("Pickup");
        Fields.Set(pickup.AddComponent<Collectible>(), "_type", type);
        // Column 0 is the left edge of the view, so column -1 lies a whole view width to its left.
        pickup.Transform.Position = new Vector3(world.ViewX(-1f) - 5f - beyondMargin, 0f, 0f);

        world.Frames(2);

        Assert.Equal(stays, pickup != null);
    }

    [Fact]
    public void TheHighlightTakesTheThemesCollectibleColourEveryFrame()
    {
        using var world = new LevelWorld();
        var game = LevelWorld.StandInGame();
        var pickup = new SceneObject("Pickup");
        var emitter = pickup.AddComponent<ParticleEmitter>();
        Fields.Set(pickup.AddComponent<Collectible>(), "_highlightParticles", emitter);
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        Fields.Set(game, "_currentCollectibleColor", colour);

        world.Frames(1);

        var gradient = emitter.ColorOverLifetime;
        Assert.Equal(new[] { (Color.White, 0f), (colour, 0.347f) }, gradient.ColorKeys.ToArray().Select(k => (k.Color, k.Time)));
        Assert.Equal(new[] { (0.533f, 0f), (0f, 1f) }, gradient.AlphaKeys.ToArray().Select(k => (k.Alpha, k.Time)));
    }

    internal static SceneObject PickupTemplate(Collectible.CollectibleType type = Collectible.CollectibleType.REGULAR)
    {
        var template = SceneObject.CreateTemplate("Pickup");
        Fields.Set(template.AddComponent<Collectible>(), "_type", type);
        template.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        template.AddComponent<CircleCollider2D>().IsTrigger = true;
        return template;
    }

    /// <summary>
    /// Builds the group switched off, so that the spawn point's settings are in place before it
    /// first comes to life. The caller may still move either object and then activates the group.
    /// </summary>
    private static (SceneObject Group, SpawnPoint Spawn) SpawnGroup(bool forceSpawn, float chance)
    {
        var group = new SceneObject("Group");
        group.SetActive(false);
        var point = new SceneObject("Spawn");
        point.Transform.SetParent(group.Transform);
        var spawn = point.AddComponent<SpawnPoint>();
        Fields.Set(spawn, "_forceSpawn", forceSpawn);
        Fields.Set(spawn, "_spawnChance", chance);
        return (group, spawn);
    }

    /// <summary>
    /// True for a different object, or for the same one issued again. If a pickup with issue 4
    /// comes back with issue 5 it is fresh; with issue 4 still, it was never returned.
    /// </summary>
    private static bool IsFreshTake(SceneObject before, int beforeIssue, SceneObject after) =>
        !ReferenceEquals(before, after) || Spares.IssueOf(after) > beforeIssue;

    /// <summary>
    /// Reads the spawn point's own record of its last collectible, so it is only meaningful after a
    /// frame in which a spawn succeeded.
    /// </summary>
    private static SceneObject Spawned(SpawnPoint spawn) => Fields.Get<SceneObject>(spawn, "_previouslySpawned");

    /// <summary>Takes groups out of play and lays them again, as the streamer does with a pool chunk, and runs the frame after.</summary>
    private static void Relay(LevelWorld world, params SceneObject[] groups)
    {
        // All groups go off before any comes on, so spares returned by one are available to each
        // of them.
        foreach (var g in groups)
        {
            g.SetActive(false);
        }
        foreach (var g in groups)
        {
            g.SetActive(true);
        }
        world.Frames(1);
    }
}
