namespace Engine;

/// <summary>
/// Plays named states (clips of property tracks) on its object and the objects below it, one state per
/// layer; later layers write over earlier ones. States are data, set in content files.
/// </summary>
public sealed class Animator : Component, IContentChecked
{
    private const int MaxLayers = 8;

    private readonly ClipLibrary _library = new();
    private ClipPlayer[] _layers = Array.Empty<ClipPlayer>();

    [Setting]
    public AnimationClip[] States { get; set; } = Array.Empty<AnimationClip>();

    /// <summary>State played on layer 0 whenever the object becomes active; empty for none.</summary>
    [Setting]
    public string DefaultState { get; set; } = "";

    /// <summary>Multiplies the passing of time for every layer.</summary>
    [Setting]
    public float Speed { get; set; } = 1f;

    /// <summary>Name of the state on layer 0, empty when none plays.</summary>
    public string CurrentStateName => GetCurrentStateName(0);

    public bool HasState(string name) => ClipLibrary.Find(States, name) is not null;

    /// <summary>Starts a state from its beginning on a layer (0..7), replacing what that layer played.</summary>
    public void Play(string state, int layer = 0)
    {
        if ((uint)layer >= MaxLayers)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animator on '{Name}': layers run from 0 to {MaxLayers - 1}.");
        }
        AnimationClip clip = ClipLibrary.Find(States, state)
            ?? throw new ArgumentException($"Animator on '{Name}' has no state '{state}'.", nameof(state));
        if (layer >= _layers.Length)
        {
            int old = _layers.Length;
            Array.Resize(ref _layers, layer + 1);
            for (int i = old; i < _layers.Length; i++)
            {
                _layers[i] = new ClipPlayer();
            }
        }
        _layers[layer].Start(_library.Bind(clip, SceneObject, "Animator", Name));
    }

    public string GetCurrentStateName(int layer = 0) =>
        layer >= 0 && layer < _layers.Length && _layers[layer].Clip is { } clip ? clip.Name : "";

    /// <summary>How far through its state a layer is (0..1; for a looping state, through the current loop).</summary>
    public float GetNormalizedTime(int layer = 0) =>
        layer >= 0 && layer < _layers.Length ? _layers[layer].NormalizedTime : 0f;

    /// <summary>True while a layer's state has not yet reached its end (always, for a looping state).</summary>
    public bool IsPlaying(int layer = 0) => layer >= 0 && layer < _layers.Length && _layers[layer].IsPlaying;

    public ContentProblem? FindContentProblem()
    {
        AnimationClip[] states = States ?? [];
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i] is null)
            {
                return new ContentProblem($"States[{i}]", "expected a state, found null");
            }
            if (ClipBinding.FindProblem(states[i], SceneObject) is { } problem)
            {
                return problem with { Setting = $"States[{i}].{problem.Setting}", Problem = $"state '{states[i].Name}': {problem.Problem}" };
            }
        }
        if (!string.IsNullOrEmpty(DefaultState) && !HasState(DefaultState))
        {
            return new ContentProblem(nameof(DefaultState), $"there is no state '{DefaultState}'; the states are {ClipLibrary.Names(states)}");
        }
        return null;
    }

    /// <summary>The problem when this animator lacks one of <paramref name="names"/>, for the components that play them.</summary>
    public string? MissingState(params string[] names)
    {
        foreach (string name in names)
        {
            if (!HasState(name))
            {
                return $"the animator on '{Name}' has no state '{name}'; it has {ClipLibrary.Names(States ?? [])}";
            }
        }
        return null;
    }

    protected override void OnActivated()
    {
        if (!string.IsNullOrEmpty(DefaultState))
        {
            Play(DefaultState);
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime * Speed;
        for (int i = 0; i < _layers.Length; i++)
        {
            _layers[i].Advance(dt);
        }
    }
}
