namespace Game.Tests.Road;

public class RoadRebuildTests
{
    // Two live roads follow one object through the same frames; before each of the twin's builds its chain
    // is laid again as it stands, so it writes its faces whole every frame. The road that rewrites only
    // what changed must draw exactly what the twin draws, through steering, stalls and a roll backwards.
    [Fact]
    public void ARoadThatRewritesOnlyWhatChangedDrawsWhatAWholeBuildDraws()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(new Vector3(0f, 1f, 0f));
        var road = EngineObject.Instantiate(RoadWorld.Template("road/Road")).GetComponent<MeshGenerator>()!;
        var twin = EngineObject.Instantiate(RoadWorld.Template("road/Road")).GetComponent<MeshGenerator>()!;
        road.SetCarTransform(ball.Transform);
        twin.SetCarTransform(ball.Transform);
        var faces = road.SceneObject.GetComponentsInChildren<MeshGenerator>();
        var twinFaces = twin.SceneObject.GetComponentsInChildren<MeshGenerator>();
        var positions = new List<Vector3>();
        int compared = 0;

        for (int frame = 0; frame < 900; frame++)
        {
            float speed = frame % 300 is >= 200 and < 215 ? -6f : frame % 300 is >= 240 and < 250 ? 0f : 12f;
            if (frame % 150 == 20)
            {
                world.HoldAtHeight(frame % 300 == 20 ? 7f : -2f);
            }
            else if (frame % 150 == 90)
            {
                world.Input.Release();
            }
            ball.Transform.Position += new Vector3(speed / 60f, 0f, 0f);
            foreach (var face in twinFaces)
            {
                positions.Clear();
                for (int i = 0; i < face.CubeCount; i++)
                {
                    positions.Add(face.GetCubePosition(i));
                }
                face.LoadChain(positions.ToArray());
            }

            world.Frames(1);

            for (int f = 0; f < faces.Length; f++)
            {
                Assert.Equal(twinFaces[f].CubeCount, faces[f].CubeCount);
                Assert.True(twinFaces[f].AssembledOutline.SequenceEqual(faces[f].AssembledOutline));
                var mesh = faces[f].GetComponent<MeshFilter>()?.SharedMesh;
                if (mesh is null)
                {
                    continue;
                }
                var whole = twinFaces[f].GetComponent<MeshFilter>()!.SharedMesh!;
                Assert.True(whole.VertexSpan.SequenceEqual(mesh.VertexSpan), $"face {f} differs at frame {frame}");
                Assert.True(whole.TriangleSpan.SequenceEqual(mesh.TriangleSpan));
                Assert.True(whole.UVSpan.SequenceEqual(mesh.UVSpan));
                compared++;
            }
        }
        Assert.True(compared > 1500);
    }

    // The drawn faces' chains usually repeat the root's cube for cube and take its smoothing over; while the
    // ball is lost far behind the view the root alone starts afresh, and from then on the faces' chains
    // differ from it. Twins of the faces, built on their own from the same leading points, must hold the
    // same cubes, settled the same, every frame, whether the chains agree or not.
    [Fact]
    public void TheFacesChainsAreSmoothedAsOnTheirOwnWhetherOrNotTheyRepeatTheRoots()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(new Vector3(0f, 1f, 0f));
        var road = EngineObject.Instantiate(RoadWorld.Template("road/Road")).GetComponent<MeshGenerator>()!;
        var twinRoot = EngineObject.Instantiate(RoadWorld.Template("road/Road")).GetComponent<MeshGenerator>()!;
        road.SetCarTransform(ball.Transform);
        var faces = road.SceneObject.GetComponentsInChildren<MeshGenerator>()[1..];
        var twins = twinRoot.SceneObject.GetComponentsInChildren<MeshGenerator>()[1..];
        Assert.NotEmpty(faces);
        twinRoot.Transform.Position = ball.Transform.Position;
        foreach (var twin in twins)
        {
            twin.SetCarTransform(twinRoot.Transform);
            twin.CreateMeshFromTargetPosition(road.TargetPosition);
        }
        int agreed = 0, differed = 0;

        for (int frame = 0; frame < 900; frame++)
        {
            bool lost = frame is >= 200 and < 260;
            ball.SetActive(!lost);
            world.Camera.Transform.Position = new Vector3(ball.Transform.Position.X + (lost ? 200f : 0f), 0f, -RoadWorld.CameraDistance);
            if (!lost)
            {
                ball.Transform.Position += new Vector3((frame % 300 is >= 120 and < 135 ? -6f : 12f) / 60f, 0f, 0f);
            }
            if (frame % 150 == 20)
            {
                world.HoldAtHeight(frame % 300 == 20 ? 6f : -2f);
            }
            else if (frame % 150 == 90)
            {
                world.Input.Release();
            }

            world.Frames(1);
            twinRoot.Transform.Position = ball.Transform.Position;

            for (int f = 0; f < faces.Length; f++)
            {
                twins[f].CreateMeshFromTargetPosition(road.TargetPosition);
                Assert.Equal(twins[f].CubeCount, faces[f].CubeCount);
                bool same = faces[f].CubeCount == road.CubeCount;
                for (int i = 0; i < faces[f].CubeCount; i++)
                {
                    Assert.True(twins[f].GetCubePosition(i) == faces[f].GetCubePosition(i), $"frame {frame} face {f} cube {i} of {faces[f].CubeCount}, root {road.CubeCount}");
                    Assert.Equal(twins[f].IsCubeSettled(i), faces[f].IsCubeSettled(i));
                    same &= same && faces[f].GetCubePosition(i) == road.GetCubePosition(i);
                }
                if (same)
                {
                    agreed++;
                }
                else
                {
                    differed++;
                }
            }
        }
        Assert.True(agreed > 300, $"the faces repeated the root's chain in {agreed} builds");
        Assert.True(differed > 300, $"the faces' chains differed from the root's in {differed} builds");
    }
}
