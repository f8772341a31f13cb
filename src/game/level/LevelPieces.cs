/// <summary>Finds the level's chunks in a scene and names the piece of a chunk that stands at a place.</summary>
public static class LevelPieces
{
    // Further than this from every piece, the ball was on open road.
    private const float NearReach = 4f;

    /// <summary>Adds every chunk object of the scene, laid or not, to the list.</summary>
    public static void FindChunks(Scene scene, List<Chunk> into)
    {
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(true, into);
        }
    }

    /// <summary>
    /// The chunk and piece an object belongs to: the chunk's name and the name of its child that holds the
    /// object (the piece as the chunk lays it out); false for an object in no chunk.
    /// </summary>
    public static bool NameOf(SceneObject obj, out string chunk, out string piece)
    {
        chunk = "";
        piece = "";
        Transform? child = null;
        for (Transform? at = obj.Transform; at != null; at = at.Parent)
        {
            if (at.SceneObject.GetComponent<Chunk>() != null)
            {
                chunk = at.SceneObject.Name;
                piece = child == null ? "" : child.SceneObject.Name;
                return true;
            }
            child = at;
        }
        return false;
    }

    /// <summary>
    /// The laid chunk and piece nearest to a point (touching it, when the point's ball touches one);
    /// the piece is empty when the nearest is further than a few units, and the chunk then is the one
    /// laid nearest, or empty. <paramref name="colliders"/> is the caller's list to gather in.
    /// </summary>
    public static void Nearest(Vector2 point, IReadOnlyList<Chunk> chunks, List<Collider2D> colliders, out string chunk, out string piece)
    {
        chunk = "";
        piece = "";
        float best = NearReach;
        SceneObject? nearest = null;
        float under = float.MaxValue;
        for (int c = 0; c < chunks.Count; c++)
        {
            var laid = chunks[c];
            if (laid == null || !laid.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            float dx = MathF.Abs(laid.Transform.Position.X - point.X);
            if (dx < under)
            {
                under = dx;
                chunk = laid.SceneObject.Name;
            }
            colliders.Clear();
            laid.SceneObject.GetComponentsInChildren(false, colliders);
            for (int i = 0; i < colliders.Count; i++)
            {
                if (colliders[i].IsTrigger)
                {
                    continue;
                }
                float d = PieceExtent.Of(colliders[i]).DistanceTo(point);
                if (d < best)
                {
                    best = d;
                    nearest = colliders[i].SceneObject;
                }
            }
        }
        colliders.Clear();
        if (nearest != null)
        {
            NameOf(nearest, out chunk, out piece);
        }
    }
}
