/// <summary>
/// The planning player behind <see cref="AutoPlayer"/>: each frame it reads the level pieces in view ahead
/// of the ball, tries every height it could steer the road's leading point towards, follows each one a
/// second and a half ahead the way the road and the ball would move, and aims at the height that stays
/// clear the longest, acting on it a reaction time later, as a player's hand follows the eye. Like a
/// player's hand it is not exact: each move misses its height by a share of the move, taken back as the
/// eye sees it, and a held pointer trembles a little. It sees what a player sees (the road, the ball and
/// the pieces in view) and draws its unsteadiness from its own seeded source, never the game's.
/// </summary>
internal sealed class RoadPlanner
{
    private const float FrameTime = 1f / 60f;
    private const int LookAheadFrames = 96;
    // A skilled player still needs about a quarter of a second to act on what comes into view.
    private const int ReactionFrames = 15;
    // The heights tried run over the road's whole range in this many steps.
    private const int AimCount = 61;
    // A plan this many aim steps inside its lane is kept while it stays clear.
    private const int SettledDepth = 4;
    // The road's steering: the largest step per frame before drag, and the share of it taken.
    private const float MaxStep = 1.5f;
    private const float StepDrag = 0.1f;
    private const float BallRadius = 0.5f;
    // The ball's centre stands this high over the road's leading line when it rolls on it.
    private const float RideHeight = 0.5f;
    // A strip counts the ball as above it until its centre is this far below the surface; a ball that
    // climbs at least this much a frame rises through a strip and lands on it, a slower one is wedged.
    private const float StripTolerance = 0.2f;
    private const float RiseThrough = 0.03f;
    // Room kept between the ball and a hazard, and the height of a face the ball still rolls onto.
    private const float HazardMargin = 0.45f;
    private const float StepUp = 0.2f;
    private const float CeilingMargin = 0.45f;
    // Plans that stay clear within this distance of the best count as equally good.
    private const float SwitchGain = 0.6f;
    // The hand does not hold the pointer exactly where the eye means it. A move lands off by a share of
    // its length, in either direction, and the hand takes back that miss over about a third of a second as
    // the eye sees it; held still, the pointer trembles a little about the aim.
    private const float MoveMiss = 0.3f;
    private const float MissTakenBack = 0.35f;
    private const float Tremor = 0.2f;
    private const float TremorWander = 0.5f;

    private readonly List<Chunk> _chunks = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Obstacle> _obstacles = new();
    private readonly float[] _plan = new float[LookAheadFrames + 2];
    private readonly float[] _clear = new float[AimCount];
    // Curved strips carry the ball once it is on them; their collider is on only while the ball is above.
    private readonly List<PreBakedMeshGenerator> _strips = new();
    private bool[] _stripOn = new bool[8];
    private float[] _stripGap = new float[8];
    private GameManager? _chunksOf;
    private MeshGenerator? _road;
    private float _aim = float.NaN;
    private readonly float[] _decided = new float[ReactionFrames];
    private int _decidedAt;
    private bool _primed;
    private float _lowestAim;
    private float _aimStep;
    private readonly System.Random _hand;
    private float _tremor;
    private float _miss;
    private float _lastActed = float.NaN;

    /// <param name="seed">Seeds the hand's own unsteadiness, so a seeded game plays the same way every time.</param>
    public RoadPlanner(int seed)
    {
        _hand = new System.Random(seed);
    }

    /// <summary>Where to hold the pointer this frame; returns whether to hold it at all.</summary>
    public bool Steer(GameManager game, out float pixelY)
    {
        pixelY = Screen.Height * 0.5f;
        Transform? car = game.GetCarTransform();
        Camera? camera = Camera.Main;
        MeshGenerator? road = FindRoad(game);
        if (car == null || camera == null || road == null || !car.SceneObject.ActiveSelf)
        {
            _primed = false;
            _lastActed = float.NaN;
            _miss = 0f;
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

        _lowestAim = road.MinHeight;
        _aimStep = MathF.Max(road.MaxHeight - road.MinHeight, 0f) / (AimCount - 1);
        _aim = ChooseAim(road, ball, speed);
        float acted = React(_aim);
        pixelY = PixelOf(camera, acted + HandError(acted));
        return true;
    }

    // Where the hand misses the height it moves to: a miss drawn at every new move, in proportion to the
    // move, taken back over time, and a slow tremor on top. Drawn from the planner's own source only.
    private float HandError(float acted)
    {
        if (!float.IsNaN(_lastActed) && MathF.Abs(acted - _lastActed) > _aimStep * 0.5f)
        {
            _miss += (acted - _lastActed) * MoveMiss * Gaussian();
        }
        _lastActed = acted;
        _miss *= MathF.Exp(-FrameTime / MissTakenBack);
        const float pull = FrameTime / TremorWander;
        _tremor += -_tremor * pull + Tremor * MathF.Sqrt(2f * pull) * Gaussian();
        return _miss + _tremor;
    }

    // A draw of about unit spread: the sum of three even draws, centred and scaled.
    private float Gaussian() => (float)(_hand.NextDouble() + _hand.NextDouble() + _hand.NextDouble() - 1.5) * 2f;

    // The hand moves on what the eye saw a moment ago: the aim decided a reaction time back.
    private float React(float decided)
    {
        if (!_primed)
        {
            Array.Fill(_decided, decided);
            _primed = true;
        }
        float acted = _decided[_decidedAt];
        _decided[_decidedAt] = decided;
        _decidedAt = (_decidedAt + 1) % _decided.Length;
        return acted;
    }

    // Of the heights that stay clear the longest, the one deepest inside its band of such heights: the
    // middle of an open lane leaves the most room for what comes into view later.
    private float ChooseAim(MeshGenerator road, Vector3 ball, float speed)
    {
        float best = -1f;
        for (int i = 0; i < AimCount; i++)
        {
            _clear[i] = ClearDistance(road, ball, speed, _lowestAim + i * _aimStep);
            best = MathF.Max(best, _clear[i]);
        }
        int current = float.IsNaN(_aim) ? -1 : _aimStep > 0f ? (int)MathF.Round((_aim - _lowestAim) / _aimStep) : 0;
        int chosen = -1;
        int chosenDepth = -1;
        for (int i = 0; i < AimCount; i++)
        {
            if (_clear[i] < best - SwitchGain)
            {
                continue;
            }
            int depth = Depth(i, best - SwitchGain);
            if (depth > chosenDepth || (depth == chosenDepth && Math.Abs(i - current) < Math.Abs(chosen - current)))
            {
                chosen = i;
                chosenDepth = depth;
            }
        }
        // Keep to the plan under way while it is as good and still well inside its lane, so the road does not waver.
        if (current >= 0 && current < AimCount && _clear[current] >= best - SwitchGain && Depth(current, best - SwitchGain) >= Math.Min(chosenDepth, SettledDepth))
        {
            return _aim;
        }
        return _lowestAim + chosen * _aimStep;
    }

    // How many aim steps a height lies from the nearest height (or end of the range) that falls short.
    private int Depth(int index, float threshold)
    {
        int depth = 0;
        while (index - depth - 1 >= 0 && index + depth + 1 < AimCount
            && _clear[index - depth - 1] >= threshold && _clear[index + depth + 1] >= threshold)
        {
            depth++;
        }
        return depth;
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
        for (int j = 0; j < _strips.Count; j++)
        {
            bool over = _strips[j].TryGetSurfaceHeight(ball.X, out float h);
            _stripOn[j] = over && ball.Y - h >= -StripTolerance;
            _stripGap[j] = over ? ball.Y - h : float.NaN;
        }
        int riding = -1;
        float previousCentre = ball.Y;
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
            if (!RideStrips(x, previousCentre, ref centre))
            {
                return x - ball.X;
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
            previousCentre = centre;
        }
        return LookAheadFrames * step;
    }

    // The ball rides every strip it is above; a strip whose surface comes down onto the ball from above
    // switches its collider on inside the ball and wedges it.
    private bool RideStrips(float x, float previousCentre, ref float centre)
    {
        bool rising = centre - previousCentre > RiseThrough;
        for (int j = 0; j < _strips.Count; j++)
        {
            if (!_strips[j].TryGetSurfaceHeight(x, out float h))
            {
                _stripOn[j] = false;
                _stripGap[j] = float.NaN;
                continue;
            }
            float gap = centre - h;
            if (gap >= -StripTolerance)
            {
                if (!_stripOn[j] && !float.IsNaN(_stripGap[j]) && !rising)
                {
                    return false;
                }
                _stripOn[j] = true;
                centre = MathF.Max(centre, h + BallRadius);
            }
            else
            {
                _stripOn[j] = false;
            }
            _stripGap[j] = centre - h;
        }
        return true;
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
        _strips.Clear();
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
                if (collider is PolygonCollider2D)
                {
                    AddStrip(collider, fromX, toX);
                    continue;
                }
                if (collider.IsTrigger || !collider.Enabled)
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

    private void AddStrip(Collider2D collider, float fromX, float toX)
    {
        var strip = collider.SceneObject.GetComponent<PreBakedMeshGenerator>();
        if (strip == null)
        {
            return;
        }
        strip.GetSpan(out float from, out float to);
        if (from > to || to < fromX || from > toX)
        {
            return;
        }
        _strips.Add(strip);
        if (_strips.Count > _stripOn.Length)
        {
            Array.Resize(ref _stripOn, _stripOn.Length * 2);
            Array.Resize(ref _stripGap, _stripGap.Length * 2);
        }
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
