using Platform.Crash;
using Platform.Social;
using Vantrel;
using Vantrel.Patterns.Observer;

/// <summary>
/// The one controller of the game scene: wires the game together at start-up, starts a run on a tap,
/// counts the score, ends the run on the hazard event, records and reports it, and resets the world
/// after a short time-out.
/// </summary>
public sealed partial class GameManager : Component
{
    private const string OverlaySceneName = "MenuScene";
    private const float RunGravityScale = 22f;
    private const float GravityResetDelay = 0.3f;
    // About what the road and the pieces streamed in the first ten minutes hold at most.
    private const int ReservedEdgeFixtures = 2048;
    // Somewhat more than the pooled pieces and pickups held at most at once in ten-minute runs (about 125 polygon
    // fixtures, 100 circles and 235 static colliders).
    private const int ReservedPolygonFixtures = 256;
    private const int ReservedCircleFixtures = 160;
    private const int ReservedStaticColliders = 320;
    // Pickup flashes playing at once: pickups taken in a row while the first flashes still play.
    private const int PickupEffectsAtOnce = 16;
    private readonly List<SpawnPoint> _spawnPointScratch = new();
    private const int AssetCleanUpPeriod = 500;
    private static readonly Vector3 CarStartPosition = new(-4.309f, 1f, 0f);
    // How far back from the ball a fresh road is laid, and how far apart its cubes are: about the view's
    // left edge, and the step the road lays at the ball's speed.
    private const float RoadBehindCar = -20f;
    private const float GroundStep = 0.2f;

    [Setting] private ChunkManager? _chunkManagerTemplate = null;
    [Setting] private Car? _car = null;
    [Setting] private Transform? _carTail = null;
    [Setting] private int _scorePerCollectible = 0;
    [Setting] private int _scorePerSmallCollectible = 0;
    [Setting] private float _scorePerSecond = 0f;
    [Setting] private float _gameOverTimeout = 0.5f;
    [Setting] private MeshGenerator? _roadTemplate = null;
    [Setting] private UIController? _uiController = null;
    [Setting] private SceneObject[] _objectPool = Array.Empty<SceneObject>();
    [Setting] private SceneObject? _collectibleTemplate = null;
    [Setting] private CrashReporter? _crashReporterAndroid = null;
    [Setting] private CrashReporter? _crashReporterAndroidDev = null;
    [Setting] private CrashReporter? _crashReporterIOS = null;
    [Setting] private CrashReporter? _crashReporterIOSDev = null;
    [Setting] private CarCamera? _carCamera = null;

    private float _score;
    private bool _gameRunning;
    private float _currentGameStartTime;
    private float _currentGameOverTimeout = -1f;
    private float _gravityResetCooldown = -1f;
    private int _lastClearTime;
    private ChunkManager? _currentChunkManager;
    private MeshGenerator? _currentRoad;
    private Scene? _currentOverlayScene;
    private GameEventService? _events;
    private RunRequest? _runRequest;
    private Vector3 _carTailPosition;

    /// <summary>The live controller of the game scene in the current runtime, or null before start-up.</summary>
    public static GameManager? Instance
    {
        get => Runtime.HasCurrent ? Runtime.Current.Local<LiveController>().Manager : null;
        set
        {
            if (Runtime.HasCurrent)
            {
                Runtime.Current.Local<LiveController>().Manager = value;
            }
        }
    }

    private sealed class LiveController
    {
        public GameManager? Manager;
    }

    // Set in the scene for the other platform and the camera; play never reads them, the scene checks do.
    internal CrashReporter? CrashReporterIOS => _crashReporterIOS;

    internal CrashReporter? CrashReporterIOSDev => _crashReporterIOSDev;

    internal CarCamera? CarCamera => _carCamera;

    /// <summary>The road of the current run: made at start-up and put back as new at every reset.</summary>
    internal MeshGenerator? CurrentRoad => _currentRoad;

    // Tests drive the score directly to check the rounding and storing rules.
    internal float RawScore
    {
        get => _score;
        set => _score = value;
    }

    /// <summary>Whether a run is in progress.</summary>
    public bool IsGameRunning() => _gameRunning;

    /// <summary>Seconds since the current (or last) run started; keeps counting after the run ends.</summary>
    public float GetCurrentGameTime() => Time.Now - _currentGameStartTime;

    /// <summary>The score rounded to the nearest integer, halves to even.</summary>
    public int GetScore() => MathUtil.RoundToInt(_score);

    /// <summary>The ball's transform, or null once the ball is gone.</summary>
    public Transform? GetCarTransform() => _car == null ? null : _car.Transform;

    /// <summary>The template spawn points make collectibles from.</summary>
    public SceneObject? GetCollectibleTemplate() => _collectibleTemplate;

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(this);
            return;
        }
        ActivateCrashReporter();
        // Every run's road and the streamed pieces' outlines take edge fixtures, and a piece laid for the first
        // time takes polygons, circles and static bodies; they are made now, at loading, not a few at a time
        // in the middle of the first minutes of play.
        Physics.ReserveEdgeFixtures(ReservedEdgeFixtures);
        Physics.ReserveColliders(ReservedPolygonFixtures, ReservedCircleFixtures, ReservedStaticColliders);
        ServiceManager.GetInstance().AddService(new AnalyticsService(BuildAnalyticsConfig()));
        if (!SocialSdk.IsInitialized)
        {
            SocialSdk.Init(OnSocialSdkInitialised);
        }
        Instance = this;
        if (_car != null)
        {
            Replays.Subject = _car.Transform;
        }
        if (_carTail != null)
        {
            _carTailPosition = _carTail.LocalPosition;
        }
        CreateRoad();
        ReserveSpares();
        // The ball floats at launch as after every reset, so a first tap cannot drop it before the new
        // road is under it.
        SetCarGravity(0f);
        _gravityResetCooldown = GravityResetDelay;
        SubscribeGameEvents();
        _runRequest = ServiceManager.GetInstance().AddService(new RunRequest());
        _currentOverlayScene = Scenes.Load(OverlaySceneName, LoadMode.Additive);
        ChangeToFirstColors();
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 60;
    }

    // The game-event service lives on across scene loads, so the controller takes its handlers with it
    // however the scene is left.
    protected override void OnRemoved()
    {
        if (_events != null)
        {
            _events.OnHazardCollision.Remove(OnCollidedWithHazard);
            _events.OnCollectibleCollision.Remove(OnCollectibleCollision);
            _events.OnCollectibleSmallCollision.Remove(OnCollectibleSmallCollision);
            _events = null;
        }
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnFrame()
    {
        CleanUpAssets();
        TickColors();
        if (!_gameRunning && _currentGameOverTimeout < 0f && _car != null && !_car.SceneObject.ActiveSelf)
        {
            // The ball ended itself while no run was on (it stalled or fell on the menu); a run started
            // now would have no ball to end it, so the world is reset first, as after a run.
            _currentGameOverTimeout = _gameOverTimeout;
        }
        if ((Input.PointerDown || RunAskedFromMenu()) && !_gameRunning && _currentGameOverTimeout < 0f)
        {
            StartRun();
        }
        TickGravityRestore();
        if (!_gameRunning)
        {
            TickResetTimeout();
            return;
        }
        _score += _scorePerSecond * Time.DeltaTime;
    }

    // The tap on the menu shown alone loaded this scene; it counts as this frame's tap.
    private bool RunAskedFromMenu() => _runRequest != null && _runRequest.Take();

    /// <summary>Ends the run; later reports of the same run change nothing.</summary>
    public void OnCollidedWithHazard(CallbackData? data)
    {
        if (!_gameRunning)
        {
            return;
        }
        if (_currentChunkManager != null)
        {
            _currentChunkManager.SceneObject.SetActive(false);
        }
        _gameRunning = false;
        _currentGameOverTimeout = _gameOverTimeout;
        RecordAndReportRun();
        Replays.RunEnded(GetScore());
        if (_uiController != null)
        {
            _uiController.GameEnd();
        }
    }

    private void OnCollectibleCollision(CallbackData? data) => _score += _scorePerCollectible;

    private void OnCollectibleSmallCollision(CallbackData? data) => _score += _scorePerSmallCollectible;

    private void ActivateCrashReporter()
    {
        CrashReporter? reporter = Application.IsDebugBuild ? _crashReporterAndroidDev : _crashReporterAndroid;
        if (reporter != null)
        {
            reporter.SceneObject.SetActive(true);
        }
    }

    private void CreateRoad()
    {
        if (_roadTemplate == null)
        {
            throw new InvalidOperationException("GameManager needs a road template (_roadTemplate).");
        }
        _currentRoad = Instantiate(_roadTemplate);
        if (_car != null)
        {
            _currentRoad.SetCarTransform(_car.Transform);
            PutCarOnRoad(_car, _currentRoad);
        }
    }

    // A new road's first build stands the ball a unit above its leading point, over a chain of one cube:
    // the ball would hang there until gravity came back and then drop onto the road's raw start. The road
    // is laid level back to the view's left instead, and the ball set down on it already turning at its
    // rolling rate, so when gravity returns the road's grip has no spin to give it and takes no speed.
    private static void PutCarOnRoad(Car car, MeshGenerator road)
    {
        float radius = 0.5f;
        CircleCollider2D? circle = car.GetComponent<CircleCollider2D>();
        if (circle != null)
        {
            radius = circle.Radius * MathF.Abs(car.Transform.LossyScale.Y);
        }
        Vector3 lead = road.TargetPosition;
        road.LayLevelGround(car.Transform.Position.X + RoadBehindCar, GroundStep);
        Vector3 p = car.Transform.Position;
        car.Transform.Position = new Vector3(p.X, lead.Y + radius, p.Z);
        Rigidbody2D? body = car.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.AngularVelocity = -car.ForwardSpeed / radius * MathUtil.Rad2Deg;
        }
    }

    // The pickups and effects of play come from the spares; as many as the level can have out at once are
    // made now, at loading, rather than one at a time the first time a run has more out than any run before.
    private void ReserveSpares()
    {
        if (_collectibleTemplate != null)
        {
            int spawnPoints = 0;
            for (int i = 0; i < _objectPool.Length; i++)
            {
                if (_objectPool[i] != null)
                {
                    _objectPool[i].GetComponentsInChildren(includeInactive: true, _spawnPointScratch);
                    spawnPoints += _spawnPointScratch.Count;
                    _spawnPointScratch.Clear();
                }
            }
            Spares.Reserve(_collectibleTemplate, spawnPoints);
        }
        if (_chunkManagerTemplate != null)
        {
            foreach (CollectibleField field in _chunkManagerTemplate.SceneObject.GetComponentsInChildren<CollectibleField>(includeInactive: true))
            {
                field.ReserveSpares();
            }
        }
        if (_car != null)
        {
            _car.ReserveEffects(PickupEffectsAtOnce);
        }
    }

    private void SubscribeGameEvents()
    {
        GameEventService events = ServiceManager.GetInstance().AddService(new GameEventService());
        events.OnHazardCollision.Add(OnCollidedWithHazard);
        events.OnCollectibleCollision.Add(OnCollectibleCollision);
        events.OnCollectibleSmallCollision.Add(OnCollectibleSmallCollision);
        _events = events;
    }

    private void CleanUpAssets()
    {
        if (!_gameRunning)
        {
            return;
        }
        int runTime = MathUtil.RoundToInt(Time.Now - _currentGameStartTime);
        if (runTime % AssetCleanUpPeriod == 0 && runTime != _lastClearTime)
        {
            Assets.UnloadUnused();
            _lastClearTime = runTime;
        }
    }

    private void StartRun()
    {
        if (_chunkManagerTemplate != null)
        {
            if (_currentChunkManager != null)
            {
                // The last run's streamer, put back as it was made at the reset.
                RestorePose(_chunkManagerTemplate.Transform, _currentChunkManager.Transform);
                _currentChunkManager.SetObjectPool(_objectPool);
                _currentChunkManager.SceneObject.SetActive(_chunkManagerTemplate.SceneObject.ActiveSelf);
            }
            else
            {
                _currentChunkManager = Instantiate(_chunkManagerTemplate);
                _currentChunkManager.SetObjectPool(_objectPool);
            }
        }
        MenuSceneController? menu = FindMenu();
        if (menu != null)
        {
            menu.FadeOut();
        }
        // Right after a reset the ball floats until the new road is under it; a quick tap must not drop it
        // early, so a pending restore keeps the gravity off until it runs out.
        if (_gravityResetCooldown <= 0f)
        {
            SetCarGravity(RunGravityScale);
        }
        _gameRunning = true;
        _currentGameStartTime = Time.Now;
        Replays.RunStarted();
        if (_uiController != null)
        {
            _uiController.GameStart();
        }
    }

    private void TickGravityRestore()
    {
        if (_gravityResetCooldown <= 0f)
        {
            return;
        }
        _gravityResetCooldown -= Time.DeltaTime;
        if (_gravityResetCooldown <= 0f)
        {
            SetCarGravity(RunGravityScale);
        }
    }

    private void TickResetTimeout()
    {
        if (_currentGameOverTimeout < 0f)
        {
            return;
        }
        _currentGameOverTimeout -= Time.DeltaTime;
        if (_currentGameOverTimeout < 0f)
        {
            Reset();
        }
    }

    private void Reset()
    {
        // The streamer and the road are put back as they were made rather than destroyed and copied anew,
        // so that a reset makes no garbage: the next run starts with them exactly as with new ones.
        if (_currentChunkManager != null)
        {
            _currentChunkManager.StartAfresh();
        }
        MenuSceneController? menu = FindMenu();
        if (menu != null)
        {
            menu.FadeIn();
        }
        if (_uiController != null)
        {
            _uiController.GameFinalEnd();
        }
        if (_roadTemplate == null)
        {
            if (_currentRoad != null)
            {
                Destroy(_currentRoad.SceneObject);
            }
            _currentRoad = null;
        }
        else if (_currentRoad != null)
        {
            _currentRoad.StartAfresh();
            RestorePose(_roadTemplate.Transform, _currentRoad.Transform);
        }
        else
        {
            _currentRoad = Instantiate(_roadTemplate);
        }
        if (_car != null)
        {
            PutCarBack(_car);
            if (_currentRoad != null)
            {
                _currentRoad.SetCarTransform(_car.Transform);
                PutCarOnRoad(_car, _currentRoad);
            }
        }
        _score = 0f;
        Assets.UnloadUnused();
        _lastClearTime = 0;
    }

    // A copy's local pose, and its children's, back to its template's.
    private static void RestorePose(Transform template, Transform copy)
    {
        copy.LocalPosition = template.LocalPosition;
        copy.LocalRotation = template.LocalRotation;
        copy.LocalScale = template.LocalScale;
        int children = Math.Min(template.ChildCount, copy.ChildCount);
        for (int i = 0; i < children; i++)
        {
            RestorePose(template.GetChild(i), copy.GetChild(i));
        }
    }

    private void PutCarBack(Car car)
    {
        car.SceneObject.SetActive(true);
        Rigidbody2D? body = car.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.Rotation = 0f;
        }
        car.Reset();
        car.Transform.Rotation = Quaternion.Identity;
        car.Transform.Position = CarStartPosition;
        if (_carTail != null)
        {
            // The tail rides the ball, so its place is relative to the ball; a world position would
            // leave it 4.3 units ahead of a ball that has just been put back at the start. The scene
            // says where on the ball it sits.
            _carTail.LocalPosition = _carTailPosition;
        }
        SetCarGravity(0f);
        _gravityResetCooldown = GravityResetDelay;
    }

    private void SetCarGravity(float scale)
    {
        if (_car == null)
        {
            return;
        }
        Rigidbody2D? body = _car.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.GravityScale = scale;
        }
    }

    // The first root object of the overlay with a menu controller on itself or an active descendant.
    private MenuSceneController? FindMenu()
    {
        if (_currentOverlayScene == null)
        {
            return null;
        }
        IReadOnlyList<SceneObject> roots = _currentOverlayScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            MenuSceneController? menu = roots[i].GetComponentInChildren<MenuSceneController>();
            if (menu != null)
            {
                return menu;
            }
        }
        return null;
    }
}
