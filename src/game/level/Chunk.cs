/// <summary>
/// The root of a level chunk: measures the chunk's width once, and each time the chunk is laid gives its
/// simple pieces a short pop-in that starts as they come near the right edge of the view.
/// </summary>
public sealed partial class Chunk : Component
{
    // Pieces start their pop-in this far before they reach the right edge of the view.
    private const float PopInLead = 3f;

    private float _cachedWidth = -1f;
    private readonly Dictionary<Transform, Animation> _anims = new(ReferenceEqualityComparer.Instance);

    // A pool chunk is laid again and again; its pieces keep their animation records between lays.
    private readonly Dictionary<Transform, Animation> _builtAnims = new(ReferenceEqualityComparer.Instance);

    // Where each piece stands in the chunk's design. A lay cut short (the reset cleans up chunks still
    // popping in) leaves pieces shifted; building the next lay's keys from there would walk the bricks
    // away from their colliders run after run.
    private readonly Dictionary<Transform, Vector3> _homePositions = new(ReferenceEqualityComparer.Instance);

    protected override void OnActivated()
    {
        _anims.Clear();
        PrepareRecursive(Transform);
    }

    protected override void OnFrame()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        float edge = ViewEdge.X(camera, 1f) + PopInLead;
        float dt = Time.DeltaTime;
        foreach (var (item, anim) in _anims)
        {
            if (item == null)
            {
                continue;
            }
            if (item.Position.X < edge)
            {
                anim._current += dt;
            }
            AnimScale(item, anim);
            AnimRotation(item, anim);
            AnimMove(item, anim);
        }
    }

    /// <summary>The chunk's width along x, over every renderer in it, measured once for the life of the chunk object.</summary>
    public float GetWidth()
    {
        if (_cachedWidth != -1f)
        {
            return _cachedWidth;
        }
        var bounds = default(Bounds);
        bool firstBoundSet = false;
        GatherObjectBoundsRecursive(SceneObject, ref bounds, ref firstBoundSet);
        _cachedWidth = firstBoundSet ? bounds.Size.X : 0f;
        return _cachedWidth;
    }

    private static void GatherObjectBoundsRecursive(SceneObject obj, ref Bounds bounds, ref bool firstBoundSet)
    {
        var renderer = obj.GetComponent<Renderer>();
        if (renderer != null)
        {
            if (firstBoundSet)
            {
                bounds.Encapsulate(renderer.Bounds);
            }
            else
            {
                bounds = renderer.Bounds;
                firstBoundSet = true;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GatherObjectBoundsRecursive(children[i].SceneObject, ref bounds, ref firstBoundSet);
        }
    }

    private void PrepareRecursive(Transform item)
    {
        if (!item.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (IsAnimatedPiece(item))
        {
            _anims[item] = BuildAnimation(item);
        }
        var children = item.Children;
        for (int i = 0; i < children.Count; i++)
        {
            PrepareRecursive(children[i]);
        }
    }

    // Only rendered leaves pop in: hazards, pickups and curved strips stay where the ball expects them.
    private static bool IsAnimatedPiece(Transform item)
    {
        var obj = item.SceneObject;
        return item.ChildCount == 0 &&
            obj.GetComponent<Renderer>() != null &&
            obj.GetComponent<Hazard>() == null &&
            obj.GetComponent<PreBakedMeshGenerator>() == null &&
            obj.GetComponent<Collectible>() == null;
    }

    private Animation BuildAnimation(Transform item)
    {
        if (!_homePositions.TryGetValue(item, out Vector3 p))
        {
            p = item.LocalPosition;
            _homePositions[item] = p;
        }
        // The draws keep this order so a seeded run lays out the same pop-ins.
        float end = Random.Range(0.2f, 0.4f);
        float scale0 = Random.Range(0.4f, 0.8f);
        float scaleMid = Random.Range(0.9f, 0.9f);
        float tilt = Random.Range(-5f, 5f);
        float shiftX = Random.Range(0f, 1f);
        float shiftY = Random.Range(-1f, 1f);

        if (!_builtAnims.TryGetValue(item, out var anim))
        {
            anim = new Animation();
            anim._keys.Add(new ScaleAnimKey(0f, 0f));
            anim._keys.Add(new ScaleAnimKey(0f, 0f));
            anim._keys.Add(new ScaleAnimKey(0f, 1f));
            anim._keys.Add(new RotationAnimKey(0f, Vector3.Zero));
            anim._keys.Add(new RotationAnimKey(0f, Vector3.Zero));
            anim._keys.Add(new MoveAnimKey(0f, Vector3.Zero));
            anim._keys.Add(new MoveAnimKey(0f, Vector3.Zero));
            _builtAnims[item] = anim;
        }
        var keys = anim._keys;
        anim._start = 0f;
        anim._end = end;
        anim._current = 0f;
        SetKey(keys[0], 0f, scale0);
        SetKey(keys[1], end * 0.5f, scaleMid);
        SetKey(keys[2], end, 1f);
        keys[3]._time = 0f;
        keys[3]._rotation = new Vector3(0f, 0f, tilt);
        keys[4]._time = end;
        keys[4]._rotation = Vector3.Zero;
        keys[5]._time = 0f;
        keys[5]._position = p + new Vector3(shiftX, shiftY, 0f);
        keys[6]._time = end;
        keys[6]._position = p;
        return anim;
    }

    private static void SetKey(AnimKey key, float time, float scale)
    {
        key._time = time;
        key._scale = scale;
    }

    private static void AnimScale(Transform item, Animation anim)
    {
        if (FindKeys(anim, AnimType.SCALE, out var first, out var prev, out var next, out float t))
        {
            float s = prev == null ? first._scale : next == null ? prev._scale : prev._scale + (next._scale - prev._scale) * t;
            item.LocalScale = new Vector3(s, s, s);
        }
    }

    private static void AnimRotation(Transform item, Animation anim)
    {
        if (FindKeys(anim, AnimType.ROTATE, out var first, out var prev, out var next, out float t))
        {
            Vector3 r = prev == null ? first._rotation : next == null ? prev._rotation : Vector3.Lerp(prev._rotation, next._rotation, t);
            item.LocalRotation = MathUtil.Euler(r);
        }
    }

    private static void AnimMove(Transform item, Animation anim)
    {
        if (FindKeys(anim, AnimType.MOVE, out var first, out var prev, out var next, out float t))
        {
            item.LocalPosition = prev == null ? first._position : next == null ? prev._position : Vector3.Lerp(prev._position, next._position, t);
        }
    }

    /// <summary>
    /// The keys of one type around the clock: the last earlier key and the first later one (a key exactly at
    /// the clock is neither), and the blend fraction between them. False when the animation has no key of the type.
    /// </summary>
    private static bool FindKeys(Animation anim, AnimType type, out AnimKey first, out AnimKey? prev, out AnimKey? next, out float fraction)
    {
        float c = anim._current;
        AnimKey? firstFound = null;
        prev = null;
        next = null;
        var keys = anim._keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k._type != type)
            {
                continue;
            }
            firstFound ??= k;
            if ((prev == null || k._time > prev._time) && k._time < c)
            {
                prev = k;
            }
            else if ((next == null || k._time < next._time) && k._time > c)
            {
                next = k;
            }
        }
        first = firstFound!;
        fraction = prev != null && next != null ? Math.Clamp((c - prev._time) / (next._time - prev._time), 0f, 1f) : 0f;
        return firstFound != null;
    }
}
