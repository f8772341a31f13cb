using BenchmarkDotNet.Attributes;
using Engine;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Common.PolygonManipulation;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Bench;

/// <summary>
/// The road's collider outline cut into convex pieces: the engine's own decomposer against the physics
/// library's clean-up (collinear points dropped) followed by its convex partition, on the two bands the
/// road makes: a gentle surface over a deep copy of itself (the game's road) and a steep, wavy one over a
/// thin copy.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class OutlineBenchmarks
{
    private const int SurfacePoints = 100;

    private readonly ConvexDecomposer _decomposer = new();
    private NVector2[] _outline = [];
    private AVector2[] _libraryOutline = [];

    public enum Band
    {
        Gentle,
        Steep,
    }

    [Params(Band.Gentle, Band.Steep)]
    public Band Shape { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _outline = new NVector2[SurfacePoints * 2];
        bool steep = Shape == Band.Steep;
        for (int i = 0; i < SurfacePoints; i++)
        {
            float x = i * 0.15f;
            float y = steep ? 2f * MathF.Sin(x * 1.7f) + 0.6f * MathF.Sin(x * 5.3f) : 0.05f * MathF.Sin(x * 0.9f);
            _outline[i] = new NVector2(x, y);
        }
        float depth = steep ? 0.4f : 20f;
        for (int k = 0; k < SurfacePoints; k++)
        {
            _outline[SurfacePoints + k] = _outline[SurfacePoints - 1 - k] - new NVector2(0f, depth);
        }
        // The library wants counter-clockwise corners; ours takes either winding.
        _libraryOutline = new AVector2[_outline.Length];
        for (int i = 0; i < _outline.Length; i++)
        {
            NVector2 p = _outline[_outline.Length - 1 - i];
            _libraryOutline[i] = new AVector2(p.X, p.Y);
        }
    }

    [Benchmark(Baseline = true)]
    public int Ours() => _decomposer.Decompose(_outline);

    [Benchmark]
    public int LibraryBayazit() => LibraryPartition(TriangulationAlgorithm.Bayazit);

    [Benchmark]
    public int LibraryEarclip() => LibraryPartition(TriangulationAlgorithm.Earclip);

    private int LibraryPartition(TriangulationAlgorithm algorithm)
    {
        var vertices = new Vertices(_libraryOutline);
        Vertices simplified = SimplifyTools.CollinearSimplify(vertices);
        List<Vertices> pieces = Triangulate.ConvexPartition(simplified, algorithm, true, 0.001f);
        return pieces.Count;
    }
}
