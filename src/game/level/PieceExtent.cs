/// <summary>
/// Where a level piece's collider stands in the play plane: its box, and the circle around it that a
/// turning piece sweeps. Pieces are boxes and circles; a curved strip's outline counts as the box of the
/// strip it belongs to.
/// </summary>
public readonly struct PieceExtent
{
    public readonly Vector2 Min;
    public readonly Vector2 Max;
    public readonly Vector2 Centre;
    public readonly float Radius;

    private PieceExtent(Vector2 min, Vector2 max, Vector2 centre, float radius)
    {
        Min = min;
        Max = max;
        Centre = centre;
        Radius = radius;
    }

    /// <summary>The extent of a collider in world coordinates.</summary>
    public static PieceExtent Of(Collider2D collider)
    {
        Transform t = collider.Transform;
        Vector2 offset = collider.Offset;
        Vector3 c3 = t.TransformPoint(new Vector3(offset.X, offset.Y, 0f));
        var centre = new Vector2(c3.X, c3.Y);
        if (collider is CircleCollider2D circle)
        {
            Vector3 rim = t.TransformPoint(new Vector3(offset.X + circle.Radius, offset.Y, 0f));
            float r = Vector3.Distance(c3, rim);
            return new PieceExtent(centre - new Vector2(r), centre + new Vector2(r), centre, r);
        }
        if (collider is BoxCollider2D box)
        {
            Vector2 half = box.Size * 0.5f;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            float radius = 0f;
            for (int k = 0; k < 4; k++)
            {
                float sx = (k & 1) == 0 ? -half.X : half.X;
                float sy = (k & 2) == 0 ? -half.Y : half.Y;
                Vector3 p = t.TransformPoint(new Vector3(offset.X + sx, offset.Y + sy, 0f));
                var p2 = new Vector2(p.X, p.Y);
                min = Vector2.Min(min, p2);
                max = Vector2.Max(max, p2);
                radius = MathF.Max(radius, Vector2.Distance(centre, p2));
            }
            return new PieceExtent(min, max, centre, radius);
        }
        Renderer? drawn = StripRenderer(t);
        if (drawn == null)
        {
            return new PieceExtent(centre, centre, centre, 0f);
        }
        Bounds b = drawn.Bounds;
        var bMin = new Vector2(b.Min.X, b.Min.Y);
        var bMax = new Vector2(b.Max.X, b.Max.Y);
        var bCentre = (bMin + bMax) * 0.5f;
        return new PieceExtent(bMin, bMax, bCentre, Vector2.Distance(bCentre, bMax));
    }

    /// <summary>How far a point lies outside the box; 0 inside it.</summary>
    public float DistanceTo(Vector2 point)
    {
        float dx = MathF.Max(0f, MathF.Max(Min.X - point.X, point.X - Max.X));
        float dy = MathF.Max(0f, MathF.Max(Min.Y - point.Y, point.Y - Max.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static Renderer? StripRenderer(Transform t)
    {
        for (Transform? at = t; at != null; at = at.Parent)
        {
            var renderer = at.SceneObject.GetComponent<Renderer>();
            if (renderer != null)
            {
                return renderer;
            }
        }
        return null;
    }
}
