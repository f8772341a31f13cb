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
}
