/// <summary>The per-face geometry of one road segment in template space (x 0..1 along, y 0..1 up, z depth in units).</summary>
internal static class PreBakedCubeTemplates
{
    /// <summary>
    /// Corners run round the rectangle at height 1, and the index order below makes the cross
    /// product of both triangles' edges point to +y.
    /// </summary>
    private static readonly Vector3[] TopVertices = [new(1, 1, -3), new(0, 1, -3), new(0, 1, 3), new(1, 1, 3)];
    private static readonly int[] TopTriangles = [0, 1, 2, 0, 2, 3];
    private static readonly Vector2[] TopUvs = [new(1, 1), new(0, 1), new(0, 0), new(1, 0)];

    /// <summary>
    /// Laid out as bottom pair then top pair, not as a ring like the top and bottom faces, so index
    /// lists can't be swapped between them.
    /// </summary>
    private static readonly Vector3[] FrontVertices = [new(0, 0, -1), new(1, 0, -1), new(0, 1, -1), new(1, 1, -1)];
    private static readonly int[] FrontTriangles = [0, 2, 1, 2, 3, 1];
    private static readonly Vector2[] FrontUvs = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];

    private static readonly Vector3[] BottomVertices = [new(0, 0, -3), new(1, 0, -3), new(1, 0, 3), new(0, 0, 3)];
    private static readonly int[] BottomTriangles = [0, 2, 3, 0, 1, 2];
    /// <summary>
    /// V grows with z here, from 0 at z -3 to 1 at z 3, the reverse of the top face.
    /// </summary>
    private static readonly Vector2[] BottomUvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    private static readonly Vector3[] RightVertices = BuildRightVertices();
    private static readonly int[] RightTriangles = BuildRightTriangles();
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below RightVertices or the
    /// builder would receive null.
    /// </summary>
    private static readonly Vector2[] RightUvs = BuildRightUvs(RightVertices);

    /// <summary>The shared template arrays of a face; false for faces that carry no geometry.</summary>
    public static bool TryGet(MeshGenerator.Faces face, out Vector3[] vertices, out int[] triangles, out Vector2[] uvs)
    {
        // Hands out the static arrays themselves, so writing to an element would change that face
        // for every cube laid with it.
        switch (face)
        {
            case MeshGenerator.Faces.TOP:
                (vertices, triangles, uvs) = (TopVertices, TopTriangles, TopUvs);
                return true;
            case MeshGenerator.Faces.FRONT:
                (vertices, triangles, uvs) = (FrontVertices, FrontTriangles, FrontUvs);
                return true;
            case MeshGenerator.Faces.BOTTOM:
                (vertices, triangles, uvs) = (BottomVertices, BottomTriangles, BottomUvs);
                return true;
            case MeshGenerator.Faces.RIGHT:
                (vertices, triangles, uvs) = (RightVertices, RightTriangles, RightUvs);
                return true;
            // LEFT lands here. RoadCube.Lay drops these empty arrays and stores nulls, which the
            // mesh builders skip.
            default:
                vertices = Array.Empty<Vector3>();
                triangles = Array.Empty<int>();
                uvs = Array.Empty<Vector2>();
                return false;
        }
    }

    // The cap's 21 rows climb in steps of 0.05 added in single precision, with the top row pinned at exactly 1.
    private static float[] RightRowHeights()
    {
        float[] t = new float[21];
        for (int k = 1; k < 20; k++)
        {
            t[k] = t[k - 1] + 0.05f;
        }
        t[20] = 1f;
        return t;
    }

    private static Vector3[] BuildRightVertices()
    {
        float[] t = RightRowHeights();
        var vertices = new Vector3[42];
        for (int k = 0; k < 21; k++)
        {
            // The fourth power keeps the front edge nearly upright low down and bends it near the
            // top: z is -3.5 at height 0, about -3.47 at 0.5 and -3 at 1, meeting the top face's
            // edge.
            float t4 = t[k] * t[k] * t[k] * t[k];
            vertices[2 * k] = new Vector3(1f, t[k], 0.5f * t4 - 3.5f);
            vertices[2 * k + 1] = new Vector3(1f, t[k], 3f);
        }
        return vertices;
    }

    private static int[] BuildRightTriangles()
    {
        int[] triangles = new int[120];
        for (int k = 0; k < 20; k++)
        {
            // Each row owns two vertices, front (even) then back (odd). Band k = 1 starts at
            // vertex 2 and writes 2, 4, 5 and 2, 5, 3 from slot 6.
            int i = 2 * k;
            int o = 6 * k;
            triangles[o] = i;
            triangles[o + 1] = i + 2;
            triangles[o + 2] = i + 3;
            triangles[o + 3] = i;
            triangles[o + 4] = i + 3;
            triangles[o + 5] = i + 1;
        }
        return triangles;
    }

    private static Vector2[] BuildRightUvs(Vector3[] vertices)
    {
        var uvs = new Vector2[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            // X is 1 throughout the cap, so U stays 1 and only V varies, following height.
            uvs[i] = new Vector2(vertices[i].X, vertices[i].Y);
        }
        return uvs;
    }
}
