namespace Game.Tests.Level;

/// <summary>The level as the content folder has it: the streamer template, the chunk pool, pieces and effects.</summary>
public class LevelContentTests
{
    private static readonly string[] EffectTemplates = ["effects/Explosion", "effects/Pickup", "effects/PickupSmall", "effects/Pulse", "effects/Spin"];

    [Fact]
    public void ThePoolHoldsOneInactiveObjectNamedLikeEveryTemplateTheStreamerUses()
    {
        using var world = new LevelWorld();
        var library = GameHarness.NewContentLibrary();
        var streamer = library.GetTemplate("level/ChunkStreamer").GetComponent<ChunkManager>()!;
        var pool = library.GetTemplate("level/ChunkPool");

        var normal = Fields.Get<List<Chunk>>(streamer, "_chunkTemplates");
        var relief = Fields.Get<List<Chunk>>(streamer, "_reliefChunkTemplates");
        var initial = Fields.Get<Chunk[]>(streamer, "_initialChunks");
        Assert.True(normal.Count >= 10);
        Assert.True(relief.Count >= 4);
        Assert.NotEmpty(initial);
        var poolNames = pool.Transform.Children.Select(c => c.Name).ToList();
        var used = normal.Concat(relief).Concat(initial).Select(c => c.Name).ToList();
        // The used names are made distinct but the pool's are not, so a name that is doubled in
        // the pool fails just like one that is missing or left over.
        Assert.Equal(used.Distinct().Order(), poolNames.Order());
        Assert.All(pool.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(2, Fields.Get<int>(streamer, "_minNormalInARow"));
        Assert.Equal(4, Fields.Get<int>(streamer, "_maxNormalInARow"));
    }

    [Fact]
    public void EveryChunkMeasuresTheSpanOfItsMarkersAndKeepsItsPiecesInside()
    {
        using var world = new LevelWorld();
        var pool = EngineObject.Instantiate(GameHarness.NewContentLibrary().GetTemplate("level/ChunkPool"));

        // Copied to a list first, because the loop switches the children on and off as it goes.
        foreach (var child in pool.Transform.Children.ToList())
        {
            var chunkObject = child.SceneObject;
            chunkObject.SetActive(true);
            var chunk = chunkObject.GetComponent<Chunk>()!;
            float start = Child(chunkObject, "Start").LocalPosition.X;
            float end = Child(chunkObject, "End").LocalPosition.X;
            bool initial = chunkObject.Name.StartsWith("Start", StringComparison.Ordinal);

            // The width comes from the renderers, so a piece that sticks out past a marker makes
            // it larger than the distance between the markers.
            Assert.Equal(end - start, chunk.GetWidth(), 3);
            // Starting chunks are placed by their left edge and so begin at 0. Streamed ones are
            // placed by their centre: a chunk 10 wide has its markers at -5 and 5.
            Assert.Equal(initial ? 0f : -(end - start) / 2f, start);
            chunkObject.SetActive(false);
        }
    }

    [Fact]
    public void EveryRampInTheLevelRisesFromUnderTheLowestRoadSoTheBallMeetsItFromAbove()
    {
        // A ramp whose foot stands inside the road's range wedges a ball that arrives level with the foot
        // or under the slope: its surface switches on inside the ball. From below the lowest road, every
        // ball arrives above it and rides it.
        using var world = new LevelWorld();
        var library = GameHarness.NewContentLibrary();
        float lowestRoad = library.GetTemplate("road/Road").GetComponent<MeshGenerator>()!.MinHeight;
        var pool = EngineObject.Instantiate(library.GetTemplate("level/ChunkPool"));
        // The chunks are stored switched off, and the search for strips below looks only at active
        // objects, so the pool and its children are switched on first.
        pool.SetActive(true);
        foreach (var child in pool.Transform.Children)
        {
            child.SceneObject.SetActive(true);
        }
        world.Frames(1);

        int ramps = 0;
        foreach (var strip in pool.GetComponentsInChildren<PreBakedMeshGenerator>())
        {
            // Only strips with a collider can be ridden or run into; the others do not matter
            // here.
            if (strip.GetComponent<PolygonCollider2D>() == null)
            {
                continue;
            }
            strip.GetSpan(out float from, out float to);
            Assert.True(strip.TryGetSurfaceHeight(from, out float foot));
            Assert.True(strip.TryGetSurfaceHeight(to, out float top));
            // Leaves out flat, gently rising and falling strips. What climbs 2 units or more from
            // start to end counts as a ramp.
            if (top - foot < 2f)
            {
                continue;
            }
            ramps++;
            Assert.True(foot < lowestRoad, $"{strip.Transform.Parent!.Parent!.Name}: a ramp's foot at {foot:F2} is above the lowest road {lowestRoad:F2}");
        }
        // Keeps the test from passing without having checked anything, should the search or the
        // filters find no ramps.
        Assert.True(ramps >= 4);
    }

    [Fact]
    public void HazardsAreSolidPickupsAreTriggersAndStripsCarryTheirColliders()
    {
        using var world = new LevelWorld();
        var pool = EngineObject.Instantiate(GameHarness.NewContentLibrary().GetTemplate("level/ChunkPool"));
        pool.SetActive(true);
        foreach (var child in pool.Transform.Children)
        {
            child.SceneObject.SetActive(true);
        }
        world.Frames(1);

        var hazards = pool.GetComponentsInChildren<Hazard>();
        Assert.True(hazards.Length > 20);
        Assert.All(hazards, h =>
        {
            // The layer keeps hazards out of the ball's ground ray, which asks only for Default.
            Assert.Equal(Layers.NameToLayer("Hazard"), h.SceneObject.Layer);
            var collider = h.GetComponent<Collider2D>();
            Assert.NotNull(collider);
            Assert.False(collider!.IsTrigger);
        });
        var strips = pool.GetComponentsInChildren<PreBakedMeshGenerator>();
        Assert.Contains(strips, s => s.GetComponent<PolygonCollider2D>() != null);
        // The pattern fails both for a strip without a filter and for a filter without a mesh.
        Assert.Contains(strips, s => s.GetComponent<MeshFilter>() is { SharedMesh: not null });
        Assert.True(pool.GetComponentsInChildren<SpawnPoint>().Length > 40);
        var library = GameHarness.NewContentLibrary();
        // This reads the template, where the chunks are switched off, so inactive objects have to
        // be included or none would be found.
        Assert.True(library.GetTemplate("level/ChunkPool").GetComponentsInChildren<OptionalObject>(includeInactive: true).Length >= 5);
        foreach (string path in new[] { "level/Collectible", "level/SmallCollectible" })
        {
            var template = library.GetTemplate(path);
            Assert.True(template.GetComponent<CircleCollider2D>()!.IsTrigger);
            Assert.Same(template.GetComponent<ParticleEmitter>(), Fields.Get<ParticleEmitter>(template.GetComponent<Collectible>()!, "_highlightParticles"));
            // Without children, a pickup adds a single object to the scene, however many are
            // scattered.
            Assert.Equal(0, template.Transform.ChildCount);
        }
        // The collectible field gives its pickups their speed through this body.
        Assert.NotNull(library.GetTemplate("level/SmallCollectible").GetComponent<Rigidbody2D>());
    }

    [Fact]
    public void EveryOneShotEffectRemovesItselfAndThePulseLeavesItsStartScale()
    {
        using var world = new LevelWorld();
        var library = GameHarness.NewContentLibrary();
        int before = world.Runtime.CountSceneObjects();
        foreach (string path in new[] { "effects/Explosion", "effects/Pickup", "effects/PickupSmall" })
        {
            EngineObject.Instantiate(library.GetTemplate(path));
        }
        var pulse = EngineObject.Instantiate(library.GetTemplate("effects/Pulse"));
        var spin = EngineObject.Instantiate(library.GetTemplate("effects/Spin"));
        // Read before the first frame, while the pulse has not yet changed it.
        var startScale = pulse.Transform.LocalScale;

        world.Frames(10);
        Assert.True(pulse.Transform.LocalScale.X > startScale.X);
        // 180 frames in all, or 3 s, by which time the one-shot effects must have gone and the
        // pulse must have ended.
        world.Frames(170);

        // What is left: the pulse without its pulsing, and the backdrop star (two objects), which never ends.
        Assert.Equal(before + 3, world.Runtime.CountSceneObjects());
        Assert.Null(pulse.GetComponent<Vantrel.Components.TemporarySizeIncrease>());
        Assert.Equal(startScale, pulse.Transform.LocalScale);
        Assert.NotEqual(Quaternion.Identity, spin.Transform.LocalRotation);
    }

    [Fact]
    public void APickupFlashTakenAgainFromTheSparesSwellsAgainEachTime()
    {
        using var world = new LevelWorld();
        var template = GameHarness.NewContentLibrary().GetTemplate("effects/Pickup");
        SceneObject? first = null;
        for (int use = 0; use < 3; use++)
        {
            var flash = Spares.Take(template);
            // Remembers the object of the first use. The later takes must return that same object
            // and not a new copy, or the test would not show that a used pulse starts again.
            first ??= flash;
            Assert.Same(first, flash);
            var pulse = flash.Transform.GetChild(0);
            world.Frames(9);
            Assert.True(pulse.LocalScale.X > 0.9f, $"use {use}: the pulse did not swell ({pulse.LocalScale})");
            // Together with the 9 frames above this makes 39, or 0.65 s, just past the 0.6 s
            // cycle. The pulse must then be back at its resting scale of 0.6.
            world.Frames(30);
            Assert.Equal(0.6f, pulse.LocalScale.X, 3);
            // The cycle of 0.6 s has played: the flash is back among the spares.
            Assert.False(flash.ActiveSelf);
        }
    }

    [Fact]
    public void ThreeMinutesOfStreamingTheRealLevelLayEveryChunkAndKeepTheSceneBounded()
    {
        using var world = new LevelWorld(seed: 11);
        world.Camera.Transform.Position = new Vector3(0f, 3f, -14f);
        var library = GameHarness.NewContentLibrary();
        var game = LevelWorld.StandInGame(library.GetTemplate("level/Collectible"));
        var pool = EngineObject.Instantiate(library.GetTemplate("level/ChunkPool"));
        var streamer = EngineObject.Instantiate(library.GetTemplate("level/ChunkStreamer").GetComponent<ChunkManager>()!);
        // The streamer lays only objects it has been handed, so the children of the instantiated
        // pool are passed to it before the first frame.
        streamer.SetObjectPool(pool.Transform.Children.Select(c => c.SceneObject).ToArray());
        LevelWorld.RunSince(game, 0f);
        var seen = new HashSet<string>();
        var chunks = Fields.Get<List<Chunk>>(streamer, "_chunks");

        int most = 0;
        // 180 s at 12 units a second scroll 2160 units. Looking once a second is enough to note
        // the names, since a chunk stays listed while it crosses the view.
        for (int second = 0; second < 180; second++)
        {
            world.Frames(60, cameraSpeed: 12f);
            foreach (var chunk in chunks)
            {
                seen.Add(chunk.Name);
            }
            most = Math.Max(most, world.Runtime.CountSceneObjects());
        }
        int late = world.Runtime.CountSceneObjects();
        world.Frames(600, cameraSpeed: 12f);

        // Written as a plain comparison so that a failure lists the chunks that did turn up.
        Assert.True(19 == seen.Count, string.Join(",", seen.Order()));
        // Spare pickups are kept at the most ever out at once, which a rare crowd of them can still raise
        // by a few; a leak grows by far more than this in ten seconds.
        Assert.True(world.Runtime.CountSceneObjects() <= most + 10, $"{world.Runtime.CountSceneObjects()} objects after 190 s, {most} at most before");
        Assert.InRange(late, 1, most);
    }

    [Fact]
    public void TheBallsGroundRayFindsPlatformsAndStripsButNotHazardsOrPickups()
    {
        using var world = new LevelWorld();
        var library = GameHarness.NewContentLibrary();
        var platform = EngineObject.Instantiate(library.GetTemplate("level/pieces/Platform5"));
        // The pieces stand at separate x positions, so each ray below can meet only the one it is
        // meant for.
        platform.Transform.Position = new Vector3(0f, 2f, 0f);
        var strip = EngineObject.Instantiate(library.GetTemplate("level/pieces/Ramp"));
        strip.Transform.Position = new Vector3(30f, 0f, 0f);
        var spike = EngineObject.Instantiate(library.GetTemplate("level/pieces/Spike"));
        spike.Transform.Position = new Vector3(-10f, 0f, 0f);
        var pickup = EngineObject.Instantiate(library.GetTemplate("level/Collectible"));
        pickup.Transform.Position = new Vector3(-20f, 0f, 0f);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(24f, 10f, 0f);
        var stripGenerator = Child(strip, "Surface").SceneObject.GetComponent<PreBakedMeshGenerator>()!;
        Fields.Set(stripGenerator, "_carTransform", ball.Transform);
        world.Frames(2);
        var ground = LayerMask.GetMask("Default");

        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY), out var hit, 100f, ground));
        Assert.Equal("Collider", hit.SceneObject!.Name);
        // From y = 10 down to 2.5: the platform's top lies half a unit above its position.
        Assert.Equal(7.5f, hit.Distance, 2);
        // The ramp rises from y = -2.6 at x = 18 to 4.8 at x = 30; the ball above it has switched its surface on.
        Assert.True(Physics.Raycast(new Ray(new Vector3(24f, 10f, 0f), -Vector3.UnitY), out hit, 100f, ground));
        Assert.Equal("Surface", hit.SceneObject!.Name);
        // At x = 24 a straight slope would be at y = 1.1, a distance of 8.9. The range admits
        // surface heights from 1 to 3.5, so a curved ramp passes too.
        Assert.InRange(hit.Distance, 6.5f, 9f);
        Assert.False(Physics.Raycast(new Ray(new Vector3(-10f, 10f, 0f), -Vector3.UnitY), out _, 100f, ground));
        Assert.False(Physics.Raycast(new Ray(new Vector3(-20f, 10f, 0f), -Vector3.UnitY), out _, 100f, ground));
        // The same ray as the first miss, now asking for the hazard layer. It hits, so the spike
        // is there and the miss was due to its layer.
        Assert.True(Physics.Raycast(new Ray(new Vector3(-10f, 10f, 0f), -Vector3.UnitY), out hit, 100f, LayerMask.GetMask("Hazard")));
    }

    /// <summary>
    /// Looks at direct children only. Single throws when the name is missing or occurs twice, so a
    /// chunk with a lost or doubled marker fails at once.
    /// </summary>
    private static Transform Child(SceneObject parent, string name) =>
        parent.Transform.Children.Single(c => c.Name == name);
}
