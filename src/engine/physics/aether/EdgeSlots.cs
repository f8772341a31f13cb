using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// Matches the edges of a rebuilt loop to the fixtures of the previous build whose broad-phase boxes still
/// hold them, so that reshaping those fixtures moves no proxy. Scratch buffers are kept between calls.
/// </summary>
/// <remarks>
/// The fixtures come in the previous build's loop order, so the match walks both loops side by side and
/// looks a few fixtures ahead for dropped edges; after a run of misses (added or changed edges) it searches
/// all fixtures once more to pick the thread up again. Edges left over take the fixtures left over.
/// </remarks>
internal sealed class EdgeSlots
{
    private const int LookAhead = 6;
    private const int MissesBeforeSearch = 2;
    private const int MaxSearches = 4;

    private readonly float _skin = new EdgeShape(default, new AVector2(1f, 0f)).Radius;

    public AABB[] Boxes = new AABB[64];
    public bool[] Boxed = new bool[64];
    public bool[] Taken = new bool[64];
    public int[] EdgeSlot = new int[64];
    public readonly List<nkast.Aether.Physics2D.Dynamics.Fixture> Arranged = new();

    /// <summary>Makes room for a pool of fixtures and a loop of edges.</summary>
    public void Prepare(int pool, int edges)
    {
        if (Boxes.Length < pool)
        {
            int size = Math.Max(pool, Boxes.Length * 2);
            Boxes = new AABB[size];
            Boxed = new bool[size];
            Taken = new bool[size];
        }
        if (EdgeSlot.Length < edges)
        {
            EdgeSlot = new int[Math.Max(edges, EdgeSlot.Length * 2)];
        }
    }

    /// <summary>Fills <see cref="EdgeSlot"/> with a distinct pool index for every edge of the loop.</summary>
    /// <remarks>The pool must hold at least as many fixtures as the loop has edges.</remarks>
    public void Match(ReadOnlySpan<System.Numerics.Vector2> loop, in ATransform pose, int pool)
    {
        int n = loop.Length;
        int cursor = -1;
        int misses = 0;
        int searches = 0;
        for (int j = 0; j < n; j++)
        {
            EdgeBox(loop[j], loop[(j + 1) % n], pose, out var box);
            int found = -1;
            if (cursor >= 0)
            {
                for (int k = 0; k < LookAhead && k < pool; k++)
                {
                    int p = (cursor + k) % pool;
                    if (Fits(p, ref box))
                    {
                        found = p;
                        break;
                    }
                }
            }
            if (found < 0 && (cursor < 0 || misses >= MissesBeforeSearch) && searches < MaxSearches)
            {
                searches++;
                for (int p = 0; p < pool; p++)
                {
                    if (Fits(p, ref box))
                    {
                        found = p;
                        break;
                    }
                }
            }
            if (found >= 0)
            {
                EdgeSlot[j] = found;
                Taken[found] = true;
                cursor = (found + 1) % pool;
                misses = 0;
            }
            else
            {
                EdgeSlot[j] = -1;
                misses++;
            }
        }
        int free = 0;
        for (int j = 0; j < n; j++)
        {
            if (EdgeSlot[j] >= 0)
            {
                continue;
            }
            while (Taken[free])
            {
                free++;
            }
            EdgeSlot[j] = free;
            Taken[free] = true;
        }
    }

    private bool Fits(int p, ref AABB box) => Boxed[p] && !Taken[p] && Boxes[p].Contains(ref box);

    // The proxy box the library gives edge a-b under the pose: its two corners, widened by its skin.
    private void EdgeBox(System.Numerics.Vector2 a, System.Numerics.Vector2 b, in ATransform pose, out AABB box)
    {
        float c = pose.q.R, s = pose.q.i;
        float ax = c * a.X - s * a.Y + pose.p.X, ay = s * a.X + c * a.Y + pose.p.Y;
        float bx = c * b.X - s * b.Y + pose.p.X, by = s * b.X + c * b.Y + pose.p.Y;
        box.LowerBound = new AVector2(MathF.Min(ax, bx) - _skin, MathF.Min(ay, by) - _skin);
        box.UpperBound = new AVector2(MathF.Max(ax, bx) + _skin, MathF.Max(ay, by) + _skin);
    }
}
