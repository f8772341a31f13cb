using System.Numerics;
using Raylib_cs;

namespace RenderBench;

/// <summary>
/// What the plain loop draws each frame: everything in the census' picture. Meshes are the game's own
/// triangles uploaded once, or with <see cref="MeshKind.StandIns"/> a cube (for a mesh that small) or a sphere with about as many
/// triangles, stretched over the mesh's world box.
/// </summary>
internal sealed unsafe class PlainScene : IDisposable
{
    private const int CubeTriangles = 12;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly List<Mesh> _owned = new();
    private readonly Dictionary<int, Mesh> _standIns = new();
    private Material _material;

    public readonly List<PlainMesh> Meshes = new();
    public readonly List<ParticleDot> Particles = new();
    public readonly List<Ribbon> Ribbons = new();

    public int RibbonSegments { get; private set; }

    public long Triangles { get; private set; }

    public static PlainScene Build(ScenePicture picture, MeshKind kind)
    {
        var scene = new PlainScene { _material = Raylib.LoadMaterialDefault() };
        foreach (MeshShape shape in picture.MeshShapes)
        {
            PlainMesh draw = kind == MeshKind.StandIns ? scene.StandIn(shape) : scene.Copy(shape);
            scene.Meshes.Add(draw);
            scene.Triangles += draw.Triangles;
        }
        scene.Particles.AddRange(picture.ParticleDots);
        foreach (Ribbon ribbon in picture.Ribbons)
        {
            scene.Ribbons.Add(ribbon);
            scene.RibbonSegments += ribbon.Segments;
        }
        return scene;
    }

    /// <summary>Draws every mesh with raylib's default material, one draw call each.</summary>
    public void DrawMeshes()
    {
        for (int i = 0; i < Meshes.Count; i++)
        {
            PlainMesh m = Meshes[i];
            Rlgl.SetCullFace(m.CullFront ? CullFront : CullBack);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color;
            Raylib.DrawMesh(m.Mesh, _material, m.Transform);
        }
        Rlgl.SetCullFace(CullBack);
    }

    public void Dispose()
    {
        foreach (Mesh mesh in _owned)
        {
            Raylib.UnloadMesh(mesh);
        }
        _owned.Clear();
        _standIns.Clear();
        Raylib.UnloadMaterial(_material);
    }

    private PlainMesh Copy(MeshShape shape)
    {
        int count = shape.Corners.Length;
        var mesh = new Mesh
        {
            VertexCount = count,
            TriangleCount = count / 3,
            Vertices = Raylib.New<float>((uint)(count * 3)),
            Colors = Raylib.New<byte>((uint)(count * 4)),
        };
        for (int i = 0; i < count; i++)
        {
            Vector3 p = shape.Corners[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            Color c = PlainLoop.ToRaylib(shape.CornerColors?[i] ?? Engine.Color.White);
            mesh.Colors[i * 4] = c.R;
            mesh.Colors[i * 4 + 1] = c.G;
            mesh.Colors[i * 4 + 2] = c.B;
            mesh.Colors[i * 4 + 3] = c.A;
        }
        Raylib.UploadMesh(ref mesh, false);
        _owned.Add(mesh);
        // A mirroring scale turns every triangle's winding round, so the other side is the front.
        return new PlainMesh(mesh, Matrix4x4.Transpose(shape.Model), PlainLoop.ToRaylib(shape.Color), shape.Model.GetDeterminant() < 0f, mesh.TriangleCount);
    }

    private PlainMesh StandIn(MeshShape shape)
    {
        int wanted = shape.Triangles;
        int slices = Math.Max(3, (int)Math.Round(Math.Sqrt(wanted / 2.0)));
        int rings = Math.Max(2, (int)Math.Round(wanted / (2.0 * slices)));
        int key = wanted <= CubeTriangles ? 0 : rings * 100_000 + slices;
        if (!_standIns.TryGetValue(key, out Mesh mesh))
        {
            mesh = key == 0 ? Raylib.GenMeshCube(1f, 1f, 1f) : Raylib.GenMeshSphere(0.5f, rings, slices);
            _standIns.Add(key, mesh);
            _owned.Add(mesh);
        }
        Vector3 size = shape.Bounds.Size;
        // Mirrored in z: the game's projection turns the world's winding round, and cubes and spheres look the same either way.
        Matrix4x4 model = Matrix4x4.CreateScale(size.X, size.Y, -size.Z) * Matrix4x4.CreateTranslation(shape.Bounds.Center);
        return new PlainMesh(mesh, Matrix4x4.Transpose(model), PlainLoop.ToRaylib(shape.Color), false, mesh.TriangleCount);
    }
}
