using System.Numerics;

namespace Engine.Tests;

public class ConvexDecomposerTests
{
    public static TheoryData<string, Vector2[]> Outlines()
    {
        var band = new Vector2[200];
        PhysicsScene.Band(band, 100, -50f, 1f, x => MathF.Sin(x * 0.7f) * 2f + MathF.Sin(x * 0.13f) * 5f);
        var steps = new Vector2[40];
        PhysicsScene.Band(steps, 20, 0f, 0.5f, x => MathF.Floor(x), depth: 1f);
        return new TheoryData<string, Vector2[]>
        {
            { "square", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) } },
            { "L clockwise", new[] { new Vector2(0, 0), new Vector2(0, 3), new Vector2(1, 3), new Vector2(1, 1), new Vector2(3, 1), new Vector2(3, 0) } },
            { "wavy road band", band },
            { "stepped band", steps },
            { "C opening right", new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(3, 2), new Vector2(3, 3), new Vector2(0, 3) } },
            { "spiral", new[] { new Vector2(0, 0), new Vector2(5, 0), new Vector2(5, 5), new Vector2(1, 5), new Vector2(1, 2), new Vector2(3, 2), new Vector2(3, 3), new Vector2(2, 3), new Vector2(2, 4), new Vector2(4, 4), new Vector2(4, 1), new Vector2(0, 1) } },
            { "star", Star(7, 1f, 3f) },
            { "repeated and straight corners", new[] { new Vector2(0, 0), new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(0, 2), new Vector2(0, 0) } },
        };
    }

    [Theory]
    [MemberData(nameof(Outlines))]
    public void PiecesAreConvexSmallAndCoverTheOutlineExactly(string name, Vector2[] outline)
    {
        var decomposer = new ConvexDecomposer();
        int pieces = decomposer.Decompose(outline);

        Assert.True(pieces > 0, name);
        float area = 0f;
        for (int p = 0; p < pieces; p++)
        {
            var piece = decomposer.GetPiece(p);
            Assert.InRange(piece.Length, 3, ConvexDecomposer.MaxVertices);
            for (int i = 0; i < piece.Length; i++)
            {
                Vector2 a = piece[i], b = piece[(i + 1) % piece.Length], c = piece[(i + 2) % piece.Length];
                Assert.True(Cross(b - a, c - b) >= -1e-4f, $"{name}: piece {p} is not convex and counter-clockwise at corner {i + 1}");
            }
            area += SignedArea(piece);
        }
        Assert.Equal(MathF.Abs(SignedArea(outline)), area, 0.01f);

        // Equal areas leave only overlap paired with a gap; sample points to rule that out.
        var rng = new System.Random(3);
        Vector2 min = outline[0], max = outline[0];
        foreach (var p in outline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        for (int s = 0; s < 2000; s++)
        {
            var point = new Vector2(min.X + (float)rng.NextDouble() * (max.X - min.X), min.Y + (float)rng.NextDouble() * (max.Y - min.Y));
            int covering = 0;
            for (int p = 0; p < pieces; p++)
            {
                if (StrictlyInside(decomposer.GetPiece(p), point))
                {
                    covering++;
                }
            }
            Assert.True(covering <= 1, $"{name}: pieces overlap at {point}");
            if (covering == 1)
            {
                Assert.True(InsideOutline(outline, point), $"{name}: a piece reaches outside the outline at {point}");
            }
        }
    }

    [Fact]
    public void DegenerateOutlinesGiveNoPieces()
    {
        var decomposer = new ConvexDecomposer();
        Assert.Equal(0, decomposer.Decompose(ReadOnlySpan<Vector2>.Empty));
        Assert.Equal(0, decomposer.Decompose(new[] { new Vector2(0, 0), new Vector2(1, 1) }));
        Assert.Equal(0, decomposer.Decompose(new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2), new Vector2(3, 3) }));
    }

    [Fact]
    public void FlatRoadBandBecomesOnePieceAndAShiftedCopyKeepsItsPieceCount()
    {
        var band = new Vector2[200];
        var decomposer = new ConvexDecomposer();
        PhysicsScene.Band(band, 100, 0f, 1f, _ => 1f);
        Assert.Equal(1, decomposer.Decompose(band));

        PhysicsScene.Band(band, 100, 0f, 1f, x => MathF.Sin(x * 0.5f));
        int pieces = decomposer.Decompose(band);
        PhysicsScene.Band(band, 100, 0f, 1f, x => MathF.Sin(x * 0.5f) + 0.001f);
        Assert.Equal(pieces, decomposer.Decompose(band));
    }

    private static Vector2[] Star(int points, float inner, float outer)
    {
        var star = new Vector2[points * 2];
        for (int i = 0; i < star.Length; i++)
        {
            float angle = i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            star[i] = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
        return star;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        float area = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            area += Cross(polygon[i], polygon[(i + 1) % polygon.Length]);
        }
        return area * 0.5f;
    }

    private static bool StrictlyInside(ReadOnlySpan<Vector2> convex, Vector2 p)
    {
        for (int i = 0; i < convex.Length; i++)
        {
            if (Cross(convex[(i + 1) % convex.Length] - convex[i], p - convex[i]) <= 1e-4f)
            {
                return false;
            }
        }
        return true;
    }

    private static bool InsideOutline(Vector2[] outline, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            if ((outline[i].Y > p.Y) != (outline[j].Y > p.Y) &&
                p.X < (outline[j].X - outline[i].X) * (p.Y - outline[i].Y) / (outline[j].Y - outline[i].Y) + outline[i].X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
