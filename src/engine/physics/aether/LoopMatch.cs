using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// Pairs the edges of a closed loop with those of the loop it replaces, so that only the edges that differ
/// need reshaping. Scratch buffers are kept between calls.
/// </summary>
/// <remarks>
/// An outline that is laid ahead and dropped behind (the road) keeps most of its corners from one build to
/// the next, shifted along: a run of equal corners from the loop's start and another back from its end
/// find them. An edge between two corners of one run is the old edge, unchanged when its neighbours are
/// too. The edges left over on both sides are paired in loop order from where the first run ends, a few
/// ahead tried for one whose broad-phase box still holds the new edge, so an edge that moved a little keeps
/// a fixture near it (and any contact on it) and moves no proxy; new edges beyond those take fresh fixtures
/// and old edges beyond them go.
/// </remarks>
internal sealed class LoopMatch
{
    // Corners near the expected place are tried before the whole loop is searched.
    private const int Window = 8;

    // How many corners at either end may be new before a run is given up on.
    private const int StartTries = 4;

    // How many leftover old edges past the next are tried for one whose box holds a new edge.
    private const int LookAhead = 6;

    private readonly float _skin = new EdgeShape(default, new AVector2(1f, 0f)).Radius;
    private int _restStart;
    private int _oldStart;
    private int _restEnd;
    private int _oldCount;
    private int _oldEnd;

    private bool[] _cornerTaken = new bool[64];
    private int[] _cornerOf = new int[64];

    /// <summary>For each new edge, the old edge whose fixture it takes, or -1 for a fixture of its own.</summary>
    public int[] Source = new int[64];

    /// <summary>For each new edge, whether it is the old edge with the same corners and neighbours.</summary>
    public bool[] Unchanged = new bool[64];

    /// <summary>For each old edge, whether a new edge took its fixture.</summary>
    public bool[] Taken = new bool[64];


    /// <summary>Pairs the edges of <paramref name="after"/> (edge j runs from corner j to j + 1) with those of <paramref name="before"/>.</summary>
    public void Match(ReadOnlySpan<Vector2> before, ReadOnlySpan<Vector2> after)
    {
        int na = before.Length, nb = after.Length;
        _oldCount = na;
        Prepare(na, nb);
        Array.Clear(_cornerTaken, 0, na);
        Array.Clear(Taken, 0, na);
        Array.Fill(_cornerOf, -1, 0, nb);

        // A run forwards from the start...
        int forwardEnd = 0;
        for (int j = 0; j < Math.Min(nb, StartTries); j++)
        {
            int i = Find(before, after[j], j, forwards: true);
            if (i < 0)
            {
                continue;
            }
            while (j < nb && !_cornerTaken[i] && before[i] == after[j])
            {
                _cornerOf[j] = i;
                _cornerTaken[i] = true;
                j++;
                i = i + 1 < na ? i + 1 : 0;
            }
            forwardEnd = j;
            break;
        }
        // ...and one backwards from the end.
        int backwardStart = -1;
        for (int j = nb - 1; j >= Math.Max(forwardEnd, nb - StartTries); j--)
        {
            int i = Find(before, after[j], na - nb + j, forwards: false);
            if (i < 0)
            {
                continue;
            }
            while (j >= forwardEnd && !_cornerTaken[i] && before[i] == after[j])
            {
                _cornerOf[j] = i;
                _cornerTaken[i] = true;
                backwardStart = j;
                j--;
                i = i > 0 ? i - 1 : na - 1;
            }
            break;
        }

        for (int j = 0; j < nb; j++)
        {
            int a = _cornerOf[j];
            int b = _cornerOf[j + 1 < nb ? j + 1 : 0];
            int next = a + 1 < na ? a + 1 : 0;
            if (a >= 0 && b == next && !Taken[a])
            {
                Source[j] = a;
                Taken[a] = true;
                int beforeA = a > 0 ? a - 1 : na - 1;
                int afterNext = next + 1 < na ? next + 1 : 0;
                Unchanged[j] = before[beforeA] == after[j > 0 ? j - 1 : nb - 1] && before[afterNext] == after[j + 2 < nb ? j + 2 : j + 2 - nb];
            }
            else
            {
                Source[j] = -1;
                Unchanged[j] = false;
            }
        }
        // Where the edges left over begin and end: after the forward run, before the backward one.
        _restStart = forwardEnd > 0 ? forwardEnd - 1 : 0;
        _oldStart = forwardEnd > 0 ? _cornerOf[forwardEnd - 1] : 0;
        _restEnd = backwardStart > 0 ? backwardStart - 1 : (backwardStart == 0 ? nb - 1 : -1);
        _oldEnd = backwardStart >= 0 ? (_cornerOf[backwardStart] > 0 ? _cornerOf[backwardStart] - 1 : na - 1) : -1;
    }

    /// <summary>
    /// Gives the new edges left without an old one the old edges left over: from where the forward run
    /// ended on, and from where the backward run began back, each as long as one of the next few leftover
    /// old edges has a broad-phase box (<paramref name="boxes"/>, one per old edge) that already holds the
    /// new edge, so that reshaping it moves no proxy; then whatever is left in loop order. Call after
    /// <see cref="Match"/>.
    /// </summary>
    public void PairTheRest(ReadOnlySpan<Vector2> after, ReadOnlySpan<AABB> boxes, in ATransform pose)
    {
        int na = _oldCount;
        int nb = after.Length;
        int untaken = 0;
        for (int i = 0; i < na; i++)
        {
            if (!Taken[i])
            {
                untaken++;
            }
        }
        if (untaken == 0)
        {
            return;
        }
        int unpaired = 0;
        for (int j = 0; j < nb; j++)
        {
            if (Source[j] < 0)
            {
                unpaired++;
            }
        }
        PairWhileBoxesHold(after, boxes, na, pose, forwards: true, ref untaken, ref unpaired);
        if (_restEnd >= 0)
        {
            PairWhileBoxesHold(after, boxes, na, pose, forwards: false, ref untaken, ref unpaired);
        }
        int oldCursor = _oldStart;
        for (int k = 0, j = _restStart; k < nb && untaken > 0 && unpaired > 0; k++, j = j + 1 < nb ? j + 1 : 0)
        {
            if (Source[j] >= 0)
            {
                continue;
            }
            while (Taken[oldCursor])
            {
                oldCursor = oldCursor + 1 < na ? oldCursor + 1 : 0;
            }
            Source[j] = oldCursor;
            Taken[oldCursor] = true;
            untaken--;
            unpaired--;
        }
    }

    private void PairWhileBoxesHold(ReadOnlySpan<Vector2> after, ReadOnlySpan<AABB> boxes, int na, in ATransform pose, bool forwards, ref int untaken, ref int unpaired)
    {
        int nb = after.Length;
        int j = forwards ? _restStart : _restEnd;
        int oldCursor = forwards ? _oldStart : _oldEnd;
        for (int k = 0; k < nb && untaken > 0 && unpaired > 0; k++, j = Step(j, nb, forwards))
        {
            if (Source[j] >= 0)
            {
                continue;
            }
            EdgeBox(after[j], after[j + 1 < nb ? j + 1 : 0], pose, out var box);
            int chosen = -1;
            for (int c = oldCursor, seen = 0, steps = 0; seen < LookAhead && steps < na; c = Step(c, na, forwards), steps++)
            {
                if (Taken[c])
                {
                    continue;
                }
                if (boxes[c].Contains(ref box))
                {
                    chosen = c;
                    break;
                }
                seen++;
            }
            if (chosen < 0)
            {
                return;
            }
            Source[j] = chosen;
            Taken[chosen] = true;
            untaken--;
            unpaired--;
            oldCursor = Step(chosen, na, forwards);
        }
    }

    private static int Step(int i, int n, bool forwards) => forwards ? (i + 1 < n ? i + 1 : 0) : (i > 0 ? i - 1 : n - 1);

    // The proxy box the library gives edge a-b under the pose: its two corners, widened by its skin.
    private void EdgeBox(Vector2 a, Vector2 b, in ATransform pose, out AABB box)
    {
        float c = pose.q.R, s = pose.q.i;
        float ax = c * a.X - s * a.Y + pose.p.X, ay = s * a.X + c * a.Y + pose.p.Y;
        float bx = c * b.X - s * b.Y + pose.p.X, by = s * b.X + c * b.Y + pose.p.Y;
        box.LowerBound = new AVector2(MathF.Min(ax, bx) - _skin, MathF.Min(ay, by) - _skin);
        box.UpperBound = new AVector2(MathF.Max(ax, bx) + _skin, MathF.Max(ay, by) + _skin);
    }

    // The index of an untaken old corner equal to p: near the expected index first, then anywhere.
    private int Find(ReadOnlySpan<Vector2> before, Vector2 p, int expected, bool forwards)
    {
        int na = before.Length;
        for (int k = 0; k < Window; k++)
        {
            int i = ((forwards ? expected + k : expected - k) % na + na) % na;
            if (!_cornerTaken[i] && before[i] == p)
            {
                return i;
            }
        }
        for (int i = 0; i < na; i++)
        {
            if (!_cornerTaken[i] && before[i] == p)
            {
                return i;
            }
        }
        return -1;
    }

    private void Prepare(int na, int nb)
    {
        if (_cornerTaken.Length < na || Taken.Length < na)
        {
            int size = Math.Max(na, _cornerTaken.Length * 2);
            _cornerTaken = new bool[size];
            Taken = new bool[size];
        }
        if (_cornerOf.Length < nb)
        {
            int size = Math.Max(nb, _cornerOf.Length * 2);
            _cornerOf = new int[size];
            Source = new int[size];
            Unchanged = new bool[size];
        }
    }
}
