/*
 * Checks that ConvexDecomposer cuts outlines into convex pieces that tile them without overlap,
 * and that its cleaning step matches a plain reference version. Outlines supplies the shapes for
 * the main theory, which judges the pieces by SignedArea and by random points put through
 * StrictlyInside and InsideOutline. CleanJudgingEveryCorner is the slow reference that
 * CleanOutline must equal corner for corner. Random numbers come from fixed seeds, so a failure
 * can be repeated.
 */
using System.Numerics;

namespace Engine.Tests;

public class ConvexDecomposerTests
{
    /// <summary>
    /// Mixes windings on purpose: the square and the star run counter-clockwise, while the L and
    /// both bands run clockwise, since Band lays its surface left to right and returns underneath.
    /// The name goes into the failure messages.
    /// </summary>
    public static TheoryData<string, Vector2[]> Outlines()
    {
        var band = new Vector2[200];
        PhysicsScene.Band(band, 100, -50f, 1f, x => MathF.Sin(x * 0.7f) * 2f + MathF.Sin(x * 0.13f) * 5f);
        var steps = new Vector2[40];
        // Twenty surface points from x = 0 to 9.5 give heights 0, 0, 1, 1, 2 and so on, so treads
        // alternate with slanting risers.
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
            // Indexing below relies on this: fewer than 3 corners enclose nothing, and MaxVertices
            // is the decomposer's own upper limit.
            Assert.InRange(piece.Length, 3, ConvexDecomposer.MaxVertices);
            for (int i = 0; i < piece.Length; i++)
            {
                Vector2 a = piece[i], b = piece[(i + 1) % piece.Length], c = piece[(i + 2) % piece.Length];
                // Two successive sides must turn left or go straight on. The small negative
                // allowance absorbs float rounding, and the remainders above wrap the last sides
                // round to the first corners.
                Assert.True(Cross(b - a, c - b) >= -1e-4f, $"{name}: piece {p} is not convex and counter-clockwise at corner {i + 1}");
            }
            area += SignedArea(piece);
        }
        // The outline may be clockwise and so have a negative area, whereas the pieces, just shown
        // to be counter-clockwise, add up as positive.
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
                // A point on or very near a seam counts for neither neighbour, so rounding there
                // can't look like an overlap. Zero coverage is therefore accepted, as it is for
                // points of the bounding box that lie outside the outline.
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

    /// <summary>
    /// Nothing here encloses an area: no points, a single segment, and four points along one
    /// diagonal. The answer must be zero pieces rather than an exception.
    /// </summary>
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
        // All 100 surface points lie on one line, as do the 100 below, so only the four end
        // corners matter and one piece is enough.
        Assert.Equal(1, decomposer.Decompose(band));

        PhysicsScene.Band(band, 100, 0f, 1f, x => MathF.Sin(x * 0.5f));
        int pieces = decomposer.Decompose(band);
        // Raises the whole band by 0.001 without altering its shape, so the piece count must not
        // hinge on how the coordinates happen to round.
        PhysicsScene.Band(band, 100, 0f, 1f, x => MathF.Sin(x * 0.5f) + 0.001f);
        Assert.Equal(pieces, decomposer.Decompose(band));
    }

    /// <summary>
    /// Corners alternate between the two radii at equal angles, counter-clockwise from (outer, 0).
    /// With 7 points and radii 1 and 3 that is 14 corners, and the 7 inner ones are reflex.
    /// </summary>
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

    /// <summary>
    /// Positive when b points to the left of a, zero when they are parallel; the convexity, area
    /// and inside tests rest on this sign.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise corners. For the unit square the crosses are 0,
    /// 1, 1 and 0, which halve to an area of 1.
    /// </summary>
    private static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        float area = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            area += Cross(polygon[i], polygon[(i + 1) % polygon.Length]);
        }
        return area * 0.5f;
    }

    // The cleaning judges again only the corners whose neighbours changed in the pass before; it must give
    // exactly what judging every corner in every pass gives. Outlines walked on a small grid have long
    // straight runs, corners that double back and corners that turn straight only once a neighbour goes;
    // the same walks nudged by a hair have corners just either side of the straightness limit.
    [Fact]
    public void CleaningGivesWhatJudgingEveryCornerInEveryPassGives()
    {
        var random = new System.Random(20);
        var decomposer = new ConvexDecomposer();
        Vector2[] steps = [new(1, 0), new(0, 1), new(-1, 0), new(0, -1), new(1, 1), new(2, 1), new(1, 0), new(1, 0)];
        int dropped = 0;
        for (int walk = 0; walk < 3000; walk++)
        {
            var outline = new Vector2[random.Next(3, 60)];
            var at = Vector2.Zero;
            // A third of the walks stay exactly on the grid; the others shift each corner by at
            // most half the nudge on either axis.
            float nudge = walk % 3 == 0 ? 0f : walk % 3 == 1 ? 1e-6f : 3e-4f;
            for (int i = 0; i < outline.Length; i++)
            {
                outline[i] = at + new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * nudge;
                // One step in four is multiplied by zero, which leaves the next corner on top of
                // this one, or a nudge away from it.
                at += steps[random.Next(steps.Length)] * (random.Next(4) == 0 ? 0f : 1f);
            }
            var expected = CleanJudgingEveryCorner(outline);
            var cleaned = decomposer.CleanOutline(outline).ToArray();
            // The comparison is exact, so the starting corner, the direction and the coordinates
            // must agree as well as the count.
            Assert.True(expected.AsSpan().SequenceEqual(cleaned), $"walk {walk}: {cleaned.Length} corners, expected {expected.Length}");
            dropped += outline.Length - cleaned.Length;
        }
        // Guards the test itself: if the walks seldom lost corners, agreement would prove little.
        Assert.True(dropped > 10_000);
    }

    /// <summary>
    /// Reference for CleanOutline: merges near-duplicates, drops straight corners pass by pass
    /// until a pass drops none, then returns the rest counter-clockwise, or nothing if they enclose
    /// too little.
    /// </summary>
    private static Vector2[] CleanJudgingEveryCorner(Vector2[] outline)
    {
        const float epsilon2 = OutlineMath.Epsilon * OutlineMath.Epsilon;
        var points = new List<Vector2>();
        foreach (var p in outline)
        {
            if (points.Count == 0 || Vector2.DistanceSquared(points[^1], p) > epsilon2)
            {
                points.Add(p);
            }
        }
        // The loop above compares only successive points, so a closing point that repeats the
        // first one has to be trimmed here.
        while (points.Count > 1 && Vector2.DistanceSquared(points[^1], points[0]) <= epsilon2)
        {
            points.RemoveAt(points.Count - 1);
        }
        bool removed = true;
        while (removed && points.Count >= 3)
        {
            removed = false;
            var pass = points.ToArray();
            var kept = new List<Vector2>();
            for (int i = 0; i < pass.Length; i++)
            {
                // A corner is judged against the last one kept, not the one just dropped;
                // otherwise a run of slight bends could vanish as a whole.
                Vector2 prev = kept.Count > 0 ? kept[^1] : pass[^1];
                // The pass writes over the corners it has read: the last corner's next is the first one kept.
                Vector2 next = i + 1 < pass.Length ? pass[i + 1] : kept.Count > 0 ? kept[0] : pass[0];
                if (OutlineMath.IsStraight(prev, pass[i], next))
                {
                    removed = true;
                    continue;
                }
                kept.Add(pass[i]);
            }
            points = kept;
        }
        float area = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            area += Cross(points[i], points[(i + 1) % points.Count]);
        }
        // The sum is not halved, so Epsilon is held against twice the area.
        if (points.Count < 3 || MathF.Abs(area) <= OutlineMath.Epsilon)
        {
            return [];
        }
        if (area < 0f)
        {
            points.Reverse();
        }
        return points.ToArray();
    }

    /// <summary>
    /// Needs a convex, counter-clockwise polygon. The cross product is side length times distance,
    /// so with a side of length 1 the point must lie more than 0.0001 inside it.
    /// </summary>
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

    /// <summary>
    /// Even-odd rule: each side crossed to the right of the point flips the answer, so either
    /// winding works. Horizontal and zero-length sides never pass the first test, which also keeps
    /// the division from meeting zero.
    /// </summary>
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
