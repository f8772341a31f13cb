/*
 * Drives a chunk streamer through a scrolling LevelWorld and checks which pooled chunks it lays,
 * where it puts them and when it takes them out again. The tests build templates, copy them into a
 * pool, hand both to a streamer and then advance frames with a camera speed. The streamer's
 * private state is read through Fields: _chunks lists what is in play, and a change of _currentX
 * is the sign that a chunk was laid. The pool keeps the order of its templates, so pool[i] is the
 * copy of template i.
 */
namespace Game.Tests.Level;

public class ChunkStreamingTests
{
    /// <summary>
    /// In units per second. A frame of 1/60 s moves the view by 0.2 units, so 1200 frames cover 240
    /// units.
    /// </summary>
    private const float ScrollSpeed = 12f;

    [Fact]
    public void InitialChunksStartAtTheLeftEdgeLastEntryFirst()
    {
        using var world = new LevelWorld();
        var a = LevelWorld.ChunkTemplate("InitialA", 4);
        var b = LevelWorld.ChunkTemplate("InitialB", 6);
        var pool = LevelWorld.Pool(a, b);
        var streamer = LevelWorld.Streamer(pool, [], [], [a, b]);

        world.Frames(1);

        var chunks = Fields.Get<List<Chunk>>(streamer, "_chunks");
        Assert.Equal(new[] { "InitialB", "InitialA" }, chunks.Select(c => c.Name));
        // pool[1] is the copy of InitialB. The list is worked from its end, so B takes the left
        // edge and A follows where B's 6 units end.
        Assert.Equal(world.Left, pool[1].Transform.Position.X, 3);
        Assert.Equal(world.Left + 6f, pool[0].Transform.Position.X, 3);
        Assert.True(pool[0].ActiveSelf && pool[1].ActiveSelf);
    }

    [Fact]
    public void ChunksAreLaidPastTheRightEdgeAndTakenOutWhollyBehindTheLeftEdge()
    {
        using var world = new LevelWorld();
        var (pool, normal, relief) = StandardPool();
        var streamer = LevelWorld.Streamer(pool, normal, relief, []);
        var chunks = Fields.Get<List<Chunk>>(streamer, "_chunks");

        // Counted once the pool and the streamer exist, so the comparison after the loop shows
        // that streaming only moves and switches pooled objects and neither makes nor destroys
        // any.
        int objectsBefore = world.Runtime.CountSceneObjects();
        world.Frames(1);
        for (int frame = 0; frame < 1200; frame++)
        {
            // _currentX is where the next chunk is due. It has to be read before the frame,
            // because laying a chunk overwrites it.
            float currentXBefore = Fields.Get<float>(streamer, "_currentX");
            world.Frames(1, cameraSpeed: ScrollSpeed);
            float right = world.Right;
            float left = world.Left;

            foreach (var chunk in chunks)
            {
                Assert.True(chunk.SceneObject.ActiveSelf);
                // The bricks of these templates run to the right from the object's position, so
                // position plus width is the chunk's right end.
                Assert.True(chunk.Transform.Position.X + chunk.GetWidth() >= left, "a chunk wholly behind the view is still in play");
            }
            if (Fields.Get<float>(streamer, "_currentX") != currentXBefore)
            {
                // A streamed chunk is centred on the stretch that begins where the previous one was due.
                var laid = chunks[^1];
                Assert.Equal(currentXBefore + laid.GetWidth() * 0.5f, laid.Transform.Position.X, 3);
                // The next due position counts from the view's right edge in the laying frame, not
                // from the old due position. With the edge at 20 and a chunk 8 wide, it becomes
                // 28.
                Assert.Equal(right + laid.GetWidth(), Fields.Get<float>(streamer, "_currentX"), 3);
            }
            // The reverse of the loop above: there every listed chunk must be active, here every
            // active pool object must be listed. Together they keep the list and the switched-on
            // objects the same set.
            foreach (var obj in pool)
            {
                if (obj.ActiveSelf)
                {
                    Assert.Contains(obj.GetComponent<Chunk>()!, chunks);
                }
            }
        }

        Assert.Equal(objectsBefore, world.Runtime.CountSceneObjects());
        Assert.True(chunks.Count > 0);
        Assert.Contains(pool, o => !o.ActiveSelf);
    }

    [Fact]
    public void RunLengthsStayWithinTheirBoundsAndPicksNeverRepeatThePreviousIndex()
    {
        // The checks on distinct run lengths below need every allowed length to turn up, which
        // depends on the random picks, so this world gets a seed of its own.
        using var world = new LevelWorld(seed: 3);
        var (pool, normal, relief) = StandardPool();
        var streamer = LevelWorld.Streamer(pool, normal, relief, [], minNormal: 2, maxNormal: 4, minRelief: 0, maxRelief: 1);
        var chunks = Fields.Get<List<Chunk>>(streamer, "_chunks");

        var laid = new List<string>();
        var indices = new List<int>();
        // 6000 frames at 40 units a second scroll 4000 units. Even if every chunk were the widest,
        // 12 units, that would leave room for some 300 of them, well over the 200 asked for below.
        for (int frame = 0; frame < 6000; frame++)
        {
            float currentX = Fields.Get<float>(streamer, "_currentX");
            world.Frames(1, cameraSpeed: 40f);
            if (Fields.Get<float>(streamer, "_currentX") != currentX)
            {
                laid.Add(chunks[^1].Name);
                // An index counts within the list of its own kind, yet it is compared with the
                // previous one across a change of kind too. N1 may therefore be followed neither
                // by N1 nor by R1.
                indices.Add(Fields.Get<int>(streamer, "_lastSpawnedChunkIndex"));
            }
        }

        Assert.True(laid.Count > 200, $"only {laid.Count} chunks were laid");
        for (int i = 1; i < indices.Count; i++)
        {
            Assert.NotEqual(indices[i - 1], indices[i]);
        }
        var runs = Runs(laid);
        // The last run may still be going on.
        runs.RemoveAt(runs.Count - 1);
        var normalRuns = runs.Where(r => r.Kind == 'N').Select(r => r.Length).ToList();
        var reliefRuns = runs.Where(r => r.Kind == 'R').Select(r => r.Length).ToList();
        // A run comes out one longer than the number set for it: bounds of 2 and 4 give runs of 3
        // to 5, and bounds of 0 and 1 give runs of 1 or 2.
        Assert.All(normalRuns, n => Assert.InRange(n, 3, 5));
        Assert.All(reliefRuns, n => Assert.InRange(n, 1, 2));
        // The range check alone would pass if one length came up every time. Here each length in
        // the range has to occur, so both bounds are shown to be reachable.
        Assert.Equal(new[] { 3, 4, 5 }, normalRuns.Distinct().Order());
        Assert.Equal(new[] { 1, 2 }, reliefRuns.Distinct().Order());
        Assert.Equal('N', runs[0].Kind);
    }

    /// <summary>
    /// With a single template the same index has to be picked twice running, or the level would
    /// stop after one chunk. The rule against repeats must give way in that case.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AChunkStillInPlayIsNeverPickedAgainAndTheNextWaitsUntilOneIsFree(int templateCount)
    {
        using var world = new LevelWorld();
        // Short chunks in a wide view: every template is soon in play at once, so picks must wait.
        var templates = Enumerable.Range(0, templateCount).Select(i => LevelWorld.ChunkTemplate("N" + i, 2)).ToArray();
        var pool = LevelWorld.Pool(templates);
        // A run of 1000 normal chunks outlasts the test, so the empty relief list never comes into
        // it.
        var streamer = LevelWorld.Streamer(pool, templates, [], [], minNormal: 1000, maxNormal: 1000);
        var chunks = Fields.Get<List<Chunk>>(streamer, "_chunks");
        // Taken before the first frame. A chunk laid in that frame therefore shows up as a move in
        // the loop's first pass, with wasActive still false.
        float[] lastX = pool.Select(o => o.Transform.Position.X).ToArray();
        bool[] wasActive = pool.Select(o => o.ActiveSelf).ToArray();

        int lays = 0;
        world.Frames(1);
        for (int frame = 0; frame < 1200; frame++)
        {
            float leftBefore = world.Left;
            world.Frames(1, cameraSpeed: ScrollSpeed);
            Assert.Equal(chunks.Count, chunks.Distinct().Count());
            for (int i = 0; i < pool.Length; i++)
            {
                float x = pool[i].Transform.Position.X;
                // Only the view scrolls and chunks stand still, so a changed position on an active
                // object means that it was laid.
                if (pool[i].ActiveSelf && x != lastX[i])
                {
                    lays++;
                    // Laid again only once the whole of it was behind the view.
                    Assert.True(!wasActive[i] || lastX[i] + 2f <= leftBefore + ScrollSpeed / 60f + 1e-3f,
                        $"{pool[i].Name} moved from {lastX[i]} to {x} with the view's left edge at {leftBefore}");
                }
                lastX[i] = x;
                wasActive[i] = pool[i].ActiveSelf;
            }
        }

        // 240 units of scrolling past 2-unit chunks: the level keeps coming, only no faster than chunks come free.
        Assert.True(lays >= 8, $"only {lays} chunks were laid");
        Assert.All(chunks, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AnEmptyListLaysNothingAndTheOtherKindCarriesOn()
    {
        using var world = new LevelWorld();
        var a = LevelWorld.ChunkTemplate("NormalA", 3);
        var b = LevelWorld.ChunkTemplate("NormalB", 3);
        var pool = LevelWorld.Pool(a, b);
        // Runs this short bring the empty relief list's turn round again and again during the 120
        // units of scrolling. The streamer has to get past it each time.
        var streamer = LevelWorld.Streamer(pool, [a, b], [], [], minNormal: 0, maxNormal: 1, minRelief: 0, maxRelief: 0);
        var chunks = Fields.Get<List<Chunk>>(streamer, "_chunks");

        world.Frames(600, cameraSpeed: ScrollSpeed);

        Assert.NotEmpty(chunks);
        Assert.All(chunks, c => Assert.StartsWith("Normal", c.Name));
    }

    [Fact]
    public void ATemplateWithoutAPoolObjectIsSkippedAndReportedOnce()
    {
        using var world = new LevelWorld();
        var pooled = LevelWorld.ChunkTemplate("Pooled", 3);
        var missing = LevelWorld.ChunkTemplate("Missing", 3);
        var initialMissing = LevelWorld.ChunkTemplate("InitialMissing", 3);
        var initialPooled = LevelWorld.ChunkTemplate("InitialPooled", 3);
        var pool = LevelWorld.Pool(pooled, initialPooled);
        var lines = new List<string>();
        // A named local function, so that the same handler can be taken off again in the finally
        // block. The event belongs to Log itself and would otherwise go on feeding this list after
        // the test.
        void OnLine(string line) => lines.Add(line);
        Log.LineWritten += OnLine;
        try
        {
            // The long normal run keeps both templates up for picking throughout, so the missing
            // one can come up many times and still has to be reported once.
            var streamer = LevelWorld.Streamer(pool, [pooled, missing], [], [initialMissing, initialPooled], minNormal: 1000, maxNormal: 1000);
            var chunks = Fields.Get<List<Chunk>>(streamer, "_chunks");

            world.Frames(1);
            // The missing initial chunk is skipped: the next one starts where it would have started.
            Assert.Equal(world.Left, pool[1].Transform.Position.X, 3);
            world.Frames(900, cameraSpeed: ScrollSpeed);

            // The one pooled template is laid again and again, but never while it is still in play.
            Assert.Single(chunks);
            Assert.All(chunks, c => Assert.Equal("Pooled", c.Name));
            // The quotes matter: 'Missing' with its opening quote does not match a line about
            // 'InitialMissing', so the two reports are counted apart.
            Assert.Single(lines, l => l.Contains("'Missing'"));
            Assert.Single(lines, l => l.Contains("'InitialMissing'"));
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void CleanUpDeactivatesEveryChunkInPlayAndSkipsDestroyedOnes()
    {
        using var world = new LevelWorld();
        var (pool, normal, relief) = StandardPool();
        var streamer = LevelWorld.Streamer(pool, normal, relief, []);
        var chunks = Fields.Get<List<Chunk>>(streamer, "_chunks");
        world.Frames(120, cameraSpeed: ScrollSpeed);
        // Two are needed: one to destroy and at least one live chunk left for the clean-up to
        // switch off.
        Assert.True(chunks.Count >= 2);
        var destroyed = chunks[0].SceneObject;
        EngineObject.Destroy(destroyed);
        // The streamer's frame runs before the frame's destructions, so the dead entry is still listed.
        world.Frames(1);
        // The list still holds a reference. The engine's == reports a destroyed object as null,
        // which is how the dead entry is recognised.
        Assert.Contains(chunks, c => c == null);

        streamer.CleanUpChunks();

        Assert.Empty(chunks);
        Assert.All(pool.Where(o => o != destroyed), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void WidthIsMeasuredOverEveryRendererOnceAndIsZeroWithoutAny()
    {
        using var world = new LevelWorld();
        var template = LevelWorld.ChunkTemplate("Wide", 5);
        var hidden = LevelWorld.Brick("Hidden");
        hidden.SetActive(false);
        // Child 4 is the last of five one-unit bricks and is centred at 4.5. Two units further on,
        // the hidden brick is centred at 6.5 and ends at 7.
        hidden.Transform.SetParent(template.Transform.GetChild(4), keepWorldPose: false);
        hidden.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        var bare = SceneObject.CreateTemplate("Bare");
        bare.AddComponent<Chunk>();
        var pool = LevelWorld.Pool(template, bare);
        pool[0].SetActive(true);
        pool[1].SetActive(true);
        var chunk = pool[0].GetComponent<Chunk>()!;

        // Bricks span 0..5; the inactive one under the last brick reaches 7.
        Assert.Equal(7f, chunk.GetWidth(), 4);
        // A new measurement would now give at least 17. The width stays at 7 because the first
        // reading is kept, so a chunk's pieces must be in place before anyone asks for its width.
        pool[0].Transform.GetChild(0).LocalPosition = new Vector3(-10f, 0f, 0f);
        Assert.Equal(7f, chunk.GetWidth(), 4);
        Assert.Equal(0f, pool[1].GetComponent<Chunk>()!.GetWidth());
    }

    /// <summary>
    /// Five templates of different widths, so that a position worked out from the wrong chunk's
    /// width shows up. The first letter of a name gives its kind, which Runs relies on.
    /// </summary>
    private static (SceneObject[] Pool, SceneObject[] Normal, SceneObject[] Relief) StandardPool()
    {
        var normal = new[] { LevelWorld.ChunkTemplate("N0", 8), LevelWorld.ChunkTemplate("N1", 10), LevelWorld.ChunkTemplate("N2", 12) };
        var relief = new[] { LevelWorld.ChunkTemplate("R0", 6), LevelWorld.ChunkTemplate("R1", 7) };
        return (LevelWorld.Pool([.. normal, .. relief]), normal, relief);
    }

    /// <summary>
    /// Folds the names into runs of equal first letters: N0, N2, R1, N1 becomes (N, 2), (R, 1), (N,
    /// 1). No names give no runs, so a caller that drops the last run must have laid something
    /// first.
    /// </summary>
    private static List<(char Kind, int Length)> Runs(List<string> names)
    {
        var runs = new List<(char Kind, int Length)>();
        foreach (string name in names)
        {
            char kind = name[0];
            if (runs.Count > 0 && runs[^1].Kind == kind)
            {
                // The entries are value tuples, so a longer run has to be written back into the
                // list as a new entry.
                runs[^1] = (kind, runs[^1].Length + 1);
            }
            else
            {
                runs.Add((kind, 1));
            }
        }
        return runs;
    }
}
