using Vantrel;
using Vantrel.Patterns.Observer;

/// <summary>
/// The player's ball: holds its horizontal speed, leans towards the ground below it, ends the run on a
/// hazard, a stall or a lack of forward progress, takes collectibles and asks for new colours when it
/// lands on a new level piece.
/// </summary>
public sealed partial class Car : Component
{
    private const float GroundRayLength = 100f;

    [Setting] private float _forwardForce = 0f;
    [Setting] private LayerMask groundMask = default;
    [Setting] private SceneObject? _explosionFXTemplate = null;
    [Setting] private float _nomalisingForce = 0f;
    [Setting] private float _distFromGroundforNormalising = 0f;
    [Setting] private SceneObject? _collectionFXTemplate = null;
    [Setting] private SceneObject? _collectionSmallFXTemplate = null;
    [Setting] private float _moveKillThreshold = 1f;
    [Setting] private float _moveKillTime = 0.5f;
    [Setting] private float _maxTimeAtZeroVelocity = 0.5f;
    // A ball that slips under the road's start keeps its forward speed while it falls, so neither the
    // stall nor the progress test would ever end its run; below this height it counts as lost.
    [Setting] private float _fallKillHeight = -50f;

    private Rigidbody2D? _bodyRef;
    private GameEventService? _events;
    private Ray _groundTestRay;
    private RaycastHit _groundHitInfo;
    private readonly List<PositionAtTime> _positionHistory = new();
    private float _zeroVelocityKillCountDown;
    private SceneObject? _lastCollider;
    private Vector2 _velocityBeforeStep;
    private float _lastLandingSound = float.NegativeInfinity;

    /// <summary>The horizontal speed the ball is held at, in units per second.</summary>
    internal float ForwardSpeed => _forwardForce;

    /// <summary>How long the ball has been held at or below half speed without a break.</summary>
    internal float StallTime => _zeroVelocityKillCountDown;

    /// <summary>How many position samples the forward-progress test holds.</summary>
    internal int HistoryCount => _positionHistory.Count;

    protected override void OnFirstFrame()
    {
        SceneObject.Layer = Layers.NameToLayer("Car");
        _bodyRef = GetComponent<Rigidbody2D>();
        if (_bodyRef == null)
        {
            throw new InvalidOperationException($"The ball '{Name}' needs a Rigidbody2D on its own object.");
        }
        _events = ServiceManager.GetInstance().GetService<GameEventService>()
            ?? throw new InvalidOperationException("The ball needs the GameEventService registered before its first frame.");
        _events.OnHazardCollision.Add(OnCollidedWithHazard);
        _events.OnCollectibleCollision.Add(OnCollection);
        _bodyRef.Velocity = new Vector2(_forwardForce, _bodyRef.Velocity.Y);
        _positionHistory.Clear();
    }

    // The game-event service outlives the scene; a ball left subscribed would keep its whole scene alive
    // and explode again at every later run's end.
    protected override void OnRemoved()
    {
        if (_events != null)
        {
            _events.OnHazardCollision.Remove(OnCollidedWithHazard);
            _events.OnCollectibleCollision.Remove(OnCollection);
            _events = null;
        }
    }

    protected override void OnPhysicsStep()
    {
        var body = _bodyRef!;
        Vector2 v = body.Velocity;
        if (v.X <= 0.5f * _forwardForce)
        {
            _zeroVelocityKillCountDown += Time.FixedDeltaTime;
            if (_zeroVelocityKillCountDown >= _maxTimeAtZeroVelocity)
            {
                NoteEnd(RunEndCause.STALL, null);
                _events!.OnHazardCollision.Call(CallbackData.Empty);
                return;
            }
        }
        else
        {
            _zeroVelocityKillCountDown = 0f;
        }
        if (Transform.Position.Y < _fallKillHeight)
        {
            NoteEnd(RunEndCause.FALL, null);
            _events!.OnHazardCollision.Call(CallbackData.Empty);
            return;
        }

        body.Velocity = new Vector2(_forwardForce, v.Y);
        _velocityBeforeStep = body.Velocity;
        AlignToGround(body);
        UpdatePositionHistory();
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        SceneObject other = contact.Other;
        if (other.GetComponent<Hazard>() != null)
        {
            NoteEnd(RunEndCause.HAZARD, other);
            _events!.OnHazardCollision.Call(CallbackData.Empty);
            return;
        }
        SetUp(_groundHitInfo.Normal);
        SoundLanding(contact.Normal);
        if (other.GetComponent<MeshGenerator>() != null || other.GetComponent<Collectible>() != null)
        {
            return;
        }
        if (other == _lastCollider)
        {
            return;
        }
        // Pieces of one group count as one landing; pieces without a parent form one group too.
        if (_lastCollider != null && _lastCollider.Transform.Parent == other.Transform.Parent)
        {
            return;
        }
        var manager = GameManager.Instance;
        if (manager != null)
        {
            manager.ChangeColor();
            Audio.Play(SoundEffect.ColorStep);
        }
        _lastCollider = other;
    }

    protected override void OnOverlapBegin(Collider2D other)
    {
        var collectible = other.SceneObject.GetComponent<Collectible>();
        if (collectible == null)
        {
            return;
        }
        SceneObject? effect;
        if (collectible.GetCollectibleType() == Collectible.CollectibleType.REGULAR)
        {
            _events!.OnCollectibleCollision.Call(CallbackData.Empty);
            effect = _collectionFXTemplate;
        }
        else
        {
            _events!.OnCollectibleSmallCollision.Call(CallbackData.Empty);
            effect = _collectionSmallFXTemplate;
        }
        Spawn(effect, other.Transform.Position);
        Spares.Give(other.SceneObject);
    }

    /// <summary>Puts the ball's own run state back for the next run.</summary>
    public void Reset()
    {
        _zeroVelocityKillCountDown = 0f;
        NoteEnd(RunEndCause.NONE, null);
        _lastCollider = null;
        var body = _bodyRef != null ? _bodyRef : GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.Velocity = Vector2.Zero;
            body.Velocity = new Vector2(_forwardForce, body.Velocity.Y);
        }
        _positionHistory.Clear();
    }

    // The thump grows with the speed the ball came in at across the surface it met. Rolling over the
    // road's small steps meets it at a few units a second and stays quiet; a ball pressed against a
    // piece begins contact again every few frames, so thumps keep a short gap.
    private void SoundLanding(Vector2 normal)
    {
        const float softest = 4.5f;
        const float hardest = 20f;
        const float gap = 0.15f;
        float impact = MathF.Abs(Vector2.Dot(_velocityBeforeStep, normal));
        if (impact > softest && Time.Now - _lastLandingSound >= gap)
        {
            _lastLandingSound = Time.Now;
            Audio.Play(SoundEffect.Land, Math.Clamp(impact / hardest, 0.25f, 1f));
        }
    }

    private void AlignToGround(Rigidbody2D body)
    {
        Vector2 centre = body.CenterOfMass;
        Vector3 origin = Transform.TransformPoint(new Vector3(centre.X, centre.Y, 0f));
        _groundTestRay = new Ray(origin, -Vector3.UnitY);
        if (!Physics.Raycast(_groundTestRay, out _groundHitInfo, GroundRayLength, groundMask))
        {
            return;
        }
        float reach = _distFromGroundforNormalising;
        float d = _groundHitInfo.Distance;
        if (!(d < reach))
        {
            return;
        }
        float t = Math.Clamp(Time.FixedDeltaTime * reach - d / reach, 0f, 1f);
        float step = _nomalisingForce * t;
        SetUp(MoveTowards(Transform.Up, _groundHitInfo.Normal, step));
    }

    private void UpdatePositionHistory()
    {
        float now = Time.Now;
        float windowStart = now - _moveKillTime;
        int drop = 0;
        while (_positionHistory.Count - drop > 1 && _positionHistory[drop + 1]._time < windowStart)
        {
            drop++;
        }
        Vector3 position = Transform.Position;
        if (drop > 0)
        {
            _positionHistory.RemoveRange(0, drop);
            if (Vector3.Distance(position, _positionHistory[0]._pos) < _moveKillThreshold)
            {
                NoteEnd(RunEndCause.NO_PROGRESS, null);
                var manager = GameManager.Instance;
                if (manager != null)
                {
                    manager.OnCollidedWithHazard(CallbackData.Empty);
                }
                OnCollidedWithHazard(CallbackData.Empty);
                return;
            }
        }
        _positionHistory.Add(new PositionAtTime(now, position));
    }

    private void OnCollidedWithHazard(CallbackData? data)
    {
        Spawn(_explosionFXTemplate, Transform.Position);
        if (_bodyRef != null)
        {
            _bodyRef.Velocity = Vector2.Zero;
        }
        SceneObject.SetActive(false);
    }

    private void OnCollection(CallbackData? data)
    {
    }

    /// <summary>
    /// Sets aside, while loading, spare copies of the effects the ball plays: one explosion (a run ends once),
    /// and as many pickup flashes as <paramref name="pickupsAtOnce"/> (pickups taken while earlier flashes still play).
    /// </summary>
    internal void ReserveEffects(int pickupsAtOnce)
    {
        if (_explosionFXTemplate != null)
        {
            Spares.Reserve(_explosionFXTemplate, 1);
        }
        if (_collectionFXTemplate != null)
        {
            Spares.Reserve(_collectionFXTemplate, pickupsAtOnce);
        }
        if (_collectionSmallFXTemplate != null)
        {
            Spares.Reserve(_collectionSmallFXTemplate, pickupsAtOnce);
        }
    }

    private static void Spawn(SceneObject? template, Vector3 position)
    {
        if (template == null)
        {
            return;
        }
        var instance = Spares.Take(template);
        instance.Transform.Position = position;
    }

    // The ball turns only about z, so its up direction is one angle; body and transform are set together
    // so the next physics step does not undo the lean.
    private void SetUp(Vector3 up)
    {
        float degrees = up.X == 0f && up.Y == 0f ? 0f : MathF.Atan2(-up.X, up.Y) * MathUtil.Rad2Deg;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
        if (_bodyRef != null)
        {
            _bodyRef.Rotation = degrees;
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        Vector3 delta = target - current;
        float distance = delta.Length();
        return distance <= maxStep || distance == 0f ? target : current + delta / distance * maxStep;
    }
}
