/// <summary>
/// The planning player behind <see cref="AutoPlayer"/>: each frame it reads the level pieces in view ahead
/// of the ball, tries every height it could steer the road's leading point towards, follows each one a
/// second and a half ahead the way the road and the ball would move, and aims at the height that stays
/// clear the longest. It sees what a player sees (the road, the ball and the pieces in view), never the
/// random source.
/// </summary>
internal sealed class RoadPlanner
{
    private const float FrameTime = 1f / 60f;
    private const int LookAheadFrames = 96;
    private const float LowestAim = -3f;
    private const float HighestAim = 12f;
    private const float AimStep = 0.25f;
    // The road's steering: the largest step per frame before drag, and the share of it taken.
    private const float MaxStep = 1.5f;
    private const float StepDrag = 0.1f;
    private const float BallRadius = 0.5f;
    // The ball's centre stands this high over the road's leading line when it rolls on it.
    private const float RideHeight = 0.5f;
    // Room kept between the ball and a hazard, and the height of a face the ball still rolls onto.
    private const float HazardMargin = 0.45f;
    private const float StepUp = 0.2f;
    private const float CeilingMargin = 0.15f;
    // A plan that stays clear this much further wins over the current one; shorter gains are not worth a change.
    private const float SwitchGain = 0.6f;
    private const float PreferredHeight = 3f;

    private readonly List<Chunk> _chunks = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Obstacle> _obstacles = new();
    private readonly float[] _plan = new float[LookAheadFrames + 2];
    private GameManager? _chunksOf;
    private MeshGenerator? _road;
    private float _aim = float.NaN;

    /// <summary>Where to hold the pointer this frame; returns whether to hold it at all.</summary>
    public bool Steer(GameManager game, out float pixelY)
    {
        pixelY = Screen.Height * 0.5f;
        Transform? car = game.GetCarTransform();
        Camera? camera = Camera.Main;
        MeshGenerator? road = FindRoad(game);
        if (car == null || camera == null || road == null || !car.SceneObject.ActiveSelf)
        {
            return false;
        }
        FindChunks(game);
        Vector3 ball = car.Position;
        float speed = 12f;
        var body = car.SceneObject.GetComponent<Rigidbody2D>();
        if (body != null && body.Velocity.X > 6f)
        {
            speed = body.Velocity.X;
        }
        float horizon = ball.X + speed * LookAheadFrames * FrameTime + BallRadius;
        float viewRight = ViewEdge.X(camera, 1f);
        GatherObstacles(ball.X - BallRadius - 2f, MathF.Min(horizon, viewRight));

        _aim = ChooseAim(road, ball, speed);
        pixelY = PixelOf(camera, _aim);
        return true;
    }

    private float ChooseAim(MeshGenerator road, Vector3 ball, float speed)
    {
        float leadY = road.TargetPosition.Y;
        float bestAim = leadY;
        float bestClear = -1f;
        float bestCost = float.MaxValue;
        float currentClear = float.NaN;
        int count = (int)MathF.Round((HighestAim - LowestAim) / AimStep);
        for (int i = 0; i <= count; i++)
        {
            float aim = LowestAim + i * AimStep;
            float clear = ClearDistance(road, ball, speed, aim);
            float cost = MathF.Abs(aim - PreferredHeight) * 0.05f + MathF.Abs(aim - leadY) * 0.1f;
            if (clear > bestClear + 0.01f || (clear > bestClear - 0.01f && cost < bestCost))
            {
                bestClear = clear;
                bestCost = cost;
                bestAim = aim;
            }
            if (!float.IsNaN(_aim) && MathF.Abs(aim - _aim) < AimStep * 0.5f)
            {
                currentClear = clear;
            }
        }
        // Keep to the plan under way unless another is clearly better, so the road does not waver.
        if (!float.IsNaN(currentClear) && currentClear >= bestClear - SwitchGain)
        {
            return _aim;
        }
        return bestAim;
    }

    // How far the ball gets before it meets a piece, when the road is steered towards the aim from now on.
    private float ClearDistance(MeshGenerator road, Vector3 ball, float speed, float aim)
    {
        Vector3 lead = road.TargetPosition;
        float step = speed * FrameTime;
        // The leading point's height after each frame of steering; the road behind it keeps that shape.
        float y = lead.Y;
        for (int f = 0; f < _plan.Length; f++)
        {
            _plan[f] = y;
            y += Math.Clamp(aim - y, -MaxStep, MaxStep) * StepDrag;
        }
        int riding = -1;
        for (int f = 1; f <= LookAheadFrames; f++)
        {
            float x = ball.X + f * step;
            // The stretch between the ball and the leading point is laid already; past it the aim shapes the road.
            float roadY = x <= lead.X
                ? RoadHeightAt(road, x, lead.Y)
                : _plan[Math.Min(_plan.Length - 1, (int)MathF.Ceiling((x - lead.X) / step))];
            float centre = roadY + RideHeight;
            if (riding >= 0)
            {
                var r = _obstacles[riding];
                if (x - BallRadius > r.MaxX)
                {
                    riding = -1;
                }
                else
                {
                    centre = MathF.Max(centre, r.MaxY + BallRadius);
                }
            }
            for (int i = 0; i < _obstacles.Count; i++)
            {
                var o = _obstacles[i];
                if (o.Hazard)
                {
                    float dx = x - o.CentreX;
                    float dy = centre - o.CentreY;
                    float reach = o.Radius + BallRadius + HazardMargin;
                    if (dx * dx + dy * dy < reach * reach)
                    {
                        return x - ball.X;
                    }
                    continue;
                }
                if (i == riding || x + BallRadius <= o.MinX || x - BallRadius >= o.MaxX)
                {
                    continue;
                }
                if (centre - BallRadius >= o.MaxY - StepUp)
                {
                    // Rolled onto its top: the ball rides it until it runs off the far end.
                    centre = MathF.Max(centre, o.MaxY + BallRadius);
                    riding = i;
                    continue;
                }
                if (centre + BallRadius <= o.MinY - CeilingMargin)
                {
                    continue;
                }
                return x - ball.X;
            }
        }
        return LookAheadFrames * step;
    }

    private static float RoadHeightAt(MeshGenerator road, float x, float fallback)
    {
        int count = road.CubeCount;
        for (int i = count - 1; i > 0; i--)
        {
            Vector3 a = road.GetCubePosition(i - 1);
            if (a.X <= x)
            {
                Vector3 b = road.GetCubePosition(i);
                float t = b.X > a.X ? Math.Clamp((x - a.X) / (b.X - a.X), 0f, 1f) : 1f;
                return Lerp(a.Y, b.Y, t);
            }
        }
        return fallback;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // The screen row whose pointer the road reads as this world height.
    private static float PixelOf(Camera camera, float height)
    {
        float depth = -camera.Transform.Position.Z;
        float bottom = camera.ScreenToWorldPoint(new Vector3(0f, 0f, depth)).Y;
        float top = camera.ScreenToWorldPoint(new Vector3(0f, Screen.Height, depth)).Y;
        if (!(top > bottom))
        {
            return Screen.Height * 0.5f;
        }
        return Math.Clamp((height - bottom) / (top - bottom), 0f, 1f) * Screen.Height;
    }

    private MeshGenerator? FindRoad(GameManager game)
    {
        if (_road != null)
        {
            return _road;
        }
        Scene? scene = game.SceneObject.Scene;
        if (scene == null)
        {
            return null;
        }
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var road = roots[i].GetComponent<MeshGenerator>();
            if (road != null && roots[i].ActiveSelf)
            {
                _road = road;
                return road;
            }
        }
        return null;
    }

    private void FindChunks(GameManager game)
    {
        if (_chunksOf == game)
        {
            return;
        }
        _chunksOf = game;
        _chunks.Clear();
        Scene? scene = game.SceneObject.Scene;
        if (scene == null)
        {
            return;
        }
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(true, _chunks);
        }
    }

    private void GatherObstacles(float fromX, float toX)
    {
        _obstacles.Clear();
        for (int c = 0; c < _chunks.Count; c++)
        {
            var chunk = _chunks[c];
            if (chunk == null || !chunk.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            _colliders.Clear();
            chunk.SceneObject.GetComponentsInChildren(false, _colliders);
            for (int i = 0; i < _colliders.Count; i++)
            {
                var collider = _colliders[i];
                if (collider.IsTrigger || !collider.Enabled || collider is PolygonCollider2D)
                {
                    continue;
                }
                var o = Obstacle.Of(collider);
                if (o.MaxX < fromX || o.MinX > toX)
                {
                    continue;
                }
                _obstacles.Add(o);
            }
        }
        _colliders.Clear();
    }

    /// <summary>A piece as the planner sees it: a box, or for hazards (which may turn) the circle around it.</summary>
    private readonly struct Obstacle
    {
        public readonly float MinX, MaxX, MinY, MaxY, CentreX, CentreY, Radius;
        public readonly bool Hazard;

        private Obstacle(float minX, float maxX, float minY, float maxY, float cx, float cy, float radius, bool hazard)
        {
            MinX = minX;
            MaxX = maxX;
            MinY = minY;
            MaxY = maxY;
            CentreX = cx;
            CentreY = cy;
            Radius = radius;
            Hazard = hazard;
        }

        public static Obstacle Of(Collider2D collider)
        {
            bool hazard = collider.SceneObject.GetComponent<global::Hazard>() != null;
            var e = PieceExtent.Of(collider);
            if (hazard)
            {
                // A hazard may turn, so it counts as the circle it sweeps.
                return new Obstacle(e.Centre.X - e.Radius, e.Centre.X + e.Radius, e.Centre.Y - e.Radius, e.Centre.Y + e.Radius,
                    e.Centre.X, e.Centre.Y, e.Radius, true);
            }
            return new Obstacle(e.Min.X, e.Max.X, e.Min.Y, e.Max.Y, e.Centre.X, e.Centre.Y, e.Radius, false);
        }
    }
}
