using Vantrel;
using Vantrel.Patterns.Observer;

/// <summary>
/// The game's sound cues: a chime for each pickup (climbing in pitch while pickups follow each other
/// quickly) and a tick for small ones, a burst when the ball is lost, a fanfare at each score milestone,
/// a click when a run starts, the tone of the road while the player raises or lowers it, and the
/// music's mood for the state of the session. It only raises sounds; the engine mixes them.
/// </summary>
public sealed class GameSounds : Component
{
    [Setting] private float _pickupChainTime = 1f;
    [Setting] private float _pickupChainSemitones = 1f;
    [Setting] private int _pickupChainLongest = 12;
    [Setting] private int _milestoneScore = 100;
    // How fast the leading point has to climb (units per second) to raise the road's tone an octave.
    [Setting] private float _riseSpeedPerOctave = 12f;

    private GameEventService? _events;
    private float _lastPickupTime = float.NegativeInfinity;
    private int _pickupChain;
    private bool _wasRunning;
    private bool _ballWasActive = true;
    private int _lastMilestone;
    private MeshGenerator? _road;
    private float _roadHeight;

    protected override void OnFirstFrame()
    {
        _events = ServiceManager.GetInstance().GetService<GameEventService>()
            ?? throw new InvalidOperationException("The game's sounds need the GameEventService registered before their first frame.");
        _events.OnCollectibleCollision.Add(OnCollectible);
        _events.OnCollectibleSmallCollision.Add(OnSmallCollectible);
    }

    protected override void OnRemoved()
    {
        if (_events != null)
        {
            _events.OnCollectibleCollision.Remove(OnCollectible);
            _events.OnCollectibleSmallCollision.Remove(OnSmallCollectible);
        }
    }

    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        if (game == null)
        {
            return;
        }
        bool running = game.IsGameRunning();
        FollowRunStart(running);
        bool ballActive = FollowBall(game);
        FollowMilestones(game, running);
        FollowRoad(game, running);
        Audio.SetMusicMood(running ? MusicMood.Run : ballActive ? MusicMood.Menu : MusicMood.GameOver);
    }

    private void OnCollectible(CallbackData? data)
    {
        float now = Time.Now;
        _pickupChain = now - _lastPickupTime <= _pickupChainTime ? Math.Min(_pickupChain + 1, _pickupChainLongest) : 0;
        _lastPickupTime = now;
        Audio.Play(SoundEffect.Pickup, 1f, MathF.Pow(2f, _pickupChain * _pickupChainSemitones / 12f));
    }

    private void OnSmallCollectible(CallbackData? data) => Audio.Play(SoundEffect.SmallPickup, 0.8f);

    private void FollowRunStart(bool running)
    {
        if (running && !_wasRunning)
        {
            Audio.Play(SoundEffect.Click);
            _lastMilestone = 0;
            _pickupChain = 0;
        }
        _wasRunning = running;
    }

    // Every way a run can end takes the ball out of play, so the burst goes with the ball going.
    private bool FollowBall(GameManager game)
    {
        Transform? ball = game.GetCarTransform();
        bool active = ball != null && ball.SceneObject.ActiveSelf;
        if (_ballWasActive && !active)
        {
            Audio.Play(SoundEffect.Crash);
        }
        _ballWasActive = active;
        return active;
    }

    private void FollowMilestones(GameManager game, bool running)
    {
        if (!running || _milestoneScore <= 0)
        {
            return;
        }
        int milestone = game.GetScore() / _milestoneScore;
        if (milestone > _lastMilestone)
        {
            _lastMilestone = milestone;
            Audio.Play(SoundEffect.Milestone, 0.9f);
        }
    }

    // The tone sounds while the player holds during a run; its pitch follows how fast the leading point
    // climbs or falls, and it fades out when the pointer is let go.
    private void FollowRoad(GameManager game, bool running)
    {
        MeshGenerator? road = game.CurrentRoad;
        if (road == null)
        {
            Audio.SetRoadRise(0f, 1f);
            _road = null;
            return;
        }
        float height = road.TargetPosition.Y;
        if (road != _road)
        {
            _road = road;
            _roadHeight = height;
        }
        float dt = Time.DeltaTime;
        float speed = dt > 0f ? (height - _roadHeight) / dt : 0f;
        _roadHeight = height;
        if (!running || !Input.PointerHeld)
        {
            Audio.SetRoadRise(0f, 1f);
            return;
        }
        float pitch = Math.Clamp(MathF.Pow(2f, speed / _riseSpeedPerOctave), 0.5f, 2f);
        float loudness = 0.5f + 0.5f * Math.Clamp(MathF.Abs(speed) / _riseSpeedPerOctave, 0f, 1f);
        Audio.SetRoadRise(loudness, pitch);
    }
}
