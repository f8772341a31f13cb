public sealed partial class PreBakedMeshGenerator
{
    /// <summary>The world x range the strip's cubes span now; empty (from &gt; to) for a strip without cubes.</summary>
    internal void GetSpan(out float from, out float to)
    {
        if (_cubes.Count < 2)
        {
            from = 1f;
            to = 0f;
            return;
        }
        float x = Transform.Position.X;
        from = x + _cubes[0].pos.X;
        to = x + _cubes[^1].pos.X;
    }

    /// <summary>The strip's surface height under a world x, as its collider switching reads it; false off the strip.</summary>
    internal bool TryGetSurfaceHeight(float x, out float height)
    {
        Vector3 p = Transform.Position;
        for (int i = 0; i + 1 < _cubes.Count; i++)
        {
            Vector3 a = _cubes[i].pos;
            Vector3 b = _cubes[i + 1].pos;
            float ax = p.X + a.X;
            float bx = p.X + b.X;
            if (ax <= x && x <= bx)
            {
                height = bx > ax ? p.Y + a.Y + (b.Y - a.Y) * (x - ax) / (bx - ax) : p.Y + a.Y;
                return true;
            }
        }
        height = 0f;
        return false;
    }
}
