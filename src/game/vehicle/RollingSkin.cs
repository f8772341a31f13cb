/// <summary>
/// The ball's drawn surface: a sphere in wedges of two shades that turns by the distance the ball has
/// travelled, so it reads as rolling at its speed. The body under it keeps leaning to the ground and
/// spinning in the physics as it likes; what the player sees is turned here alone.
/// </summary>
public sealed class RollingSkin : Component, IContentChecked
{
    // A jump longer than this in one frame is the ball being put back, not rolling.
    private const float LongestRoll = 2f;

    // More wedges than anyone can tell apart on a ball; the sphere's vertices stay well inside 16-bit indices.
    private const int MostWedges = 64;

    /// <summary>The ball's radius in world units: one radius travelled turns the surface by one radian.</summary>
    [Setting] private float _radius = 0.5f;

    /// <summary>How many wedges the surface is split into around the axis it rolls about.</summary>
    [Setting] private int _wedges = 6;

    /// <summary>The brightness of every other wedge, as a share of the material's colour.</summary>
    [Setting] private float _darkShare = 0.7f;

    private float _angle;
    private Vector3 _lastPosition;
    private bool _placed;

    /// <summary>How far the surface has turned, in radians, counter-clockwise as seen by the camera.</summary>
    internal float Angle => _angle;

    protected override void OnCreated()
    {
        if (!(_radius > 0f) || _wedges < 2)
        {
            throw new InvalidOperationException($"The rolling skin '{Name}' needs a radius above 0 and at least 2 wedges.");
        }
        var filter = GetComponent<MeshFilter>();
        if (filter != null)
        {
            filter.SharedMesh = BuildWedgedSphere();
        }
    }

    protected override void OnActivated() => _placed = false;

    public ContentProblem? FindContentProblem()
    {
        if (!(_radius > 0f) || !float.IsFinite(_radius))
        {
            return new ContentProblem(nameof(_radius), $"the ball's radius must be a number above 0, not {_radius}");
        }
        return _wedges is < 2 or > MostWedges
            ? new ContentProblem(nameof(_wedges), $"the surface takes from 2 to {MostWedges} wedges, not {_wedges}")
            : null;
    }

    protected override void OnFrame()
    {
        Vector3 position = Transform.Position;
        if (_placed)
        {
            Vector2 step = new(position.X - _lastPosition.X, position.Y - _lastPosition.Y);
            float distance = step.Length();
            if (distance < LongestRoll)
            {
                // Rolling to the right turns the surface clockwise as the camera sees it.
                _angle -= MathF.Sign(step.X) * distance / _radius;
                _angle %= MathF.Tau;
            }
        }
        _lastPosition = position;
        _placed = true;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle);
    }

    // A sphere whose poles face the camera and the far side, cut into wedges about the axis it rolls on;
    // each wedge has its own vertices so the shades meet in a hard line.
    private Mesh BuildWedgedSphere()
    {
        const int rings = 12;
        const int segmentsPerWedge = 4;
        int row = segmentsPerWedge + 1;
        int perWedge = (rings + 1) * row;
        var vertices = new Vector3[_wedges * perWedge];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        var colors = new Color[vertices.Length];
        var triangles = new List<int>(_wedges * rings * segmentsPerWedge * 6);
        for (int w = 0; w < _wedges; w++)
        {
            float shade = w % 2 == 0 ? 1f : _darkShare;
            var color = new Color(shade, shade, shade, 1f);
            int first = w * perWedge;
            for (int r = 0; r <= rings; r++)
            {
                float theta = MathF.PI * r / rings;
                for (int k = 0; k <= segmentsPerWedge; k++)
                {
                    float phi = MathF.Tau * (w * segmentsPerWedge + k) / (_wedges * segmentsPerWedge);
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Sin(phi), -MathF.Cos(theta));
                    int i = first + r * row + k;
                    vertices[i] = n * 0.5f;
                    normals[i] = n;
                    uvs[i] = new Vector2((float)(w * segmentsPerWedge + k) / (_wedges * segmentsPerWedge), (float)r / rings);
                    colors[i] = color;
                }
            }
            for (int r = 0; r < rings; r++)
            {
                for (int k = 0; k < segmentsPerWedge; k++)
                {
                    int a = first + r * row + k;
                    AddOutward(vertices, triangles, a, a + 1, a + row + 1);
                    AddOutward(vertices, triangles, a, a + row + 1, a + row);
                }
            }
        }
        var mesh = new Mesh("RollingBall");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.SetUVs(uvs);
        mesh.SetNormals(normals);
        mesh.SetColors(colors);
        mesh.RecalculateBounds();
        return mesh;
    }

    // Keeps the engine's winding: corners clockwise as seen from outside the sphere.
    private static void AddOutward(Vector3[] vertices, List<int> triangles, int a, int b, int c)
    {
        var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        Vector3 mid = (vertices[a] + vertices[b] + vertices[c]) / 3f;
        if (Vector3.Dot(n, mid) >= 0f)
        {
            triangles.AddRange([a, b, c]);
        }
        else
        {
            triangles.AddRange([a, c, b]);
        }
    }
}
