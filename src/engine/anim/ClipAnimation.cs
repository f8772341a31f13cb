namespace Engine;

/// <summary>Plays one of a set of named clips on its object and the objects below it, one at a time.</summary>
public sealed class ClipAnimation : Component, IContentChecked
{
    private readonly ClipLibrary _library = new();
    private readonly ClipPlayer _player = new();

    [Setting]
    public AnimationClip[] Clips { get; set; } = Array.Empty<AnimationClip>();

    /// <summary>Clip played whenever the object becomes active; empty for none.</summary>
    [Setting]
    public string DefaultClip { get; set; } = "";

    public bool IsPlaying => _player.IsPlaying;

    /// <summary>Name of the clip playing or last played, empty when none.</summary>
    public string CurrentClipName => _player.Clip?.Name ?? "";

    public bool HasClip(string name) => ClipLibrary.Find(Clips, name) is not null;

    /// <summary>Starts the named clip from its beginning; false, and nothing changes, when there is no such clip.</summary>
    public bool Play(string name)
    {
        AnimationClip? clip = ClipLibrary.Find(Clips, name);
        if (clip is null)
        {
            return false;
        }
        _player.Start(_library.Bind(clip, SceneObject, "Clip animation", Name));
        return true;
    }

    public void Stop() => _player.Stop();

    public ContentProblem? FindContentProblem()
    {
        AnimationClip[] clips = Clips ?? [];
        for (int i = 0; i < clips.Length; i++)
        {
            if (clips[i] is null)
            {
                return new ContentProblem($"Clips[{i}]", "expected a clip, found null");
            }
            if (ClipBinding.FindProblem(clips[i], SceneObject) is { } problem)
            {
                return problem with { Setting = $"Clips[{i}].{problem.Setting}", Problem = $"clip '{clips[i].Name}': {problem.Problem}" };
            }
        }
        if (!string.IsNullOrEmpty(DefaultClip) && !HasClip(DefaultClip))
        {
            return new ContentProblem(nameof(DefaultClip), $"there is no clip '{DefaultClip}'; the clips are {ClipLibrary.Names(clips)}");
        }
        return null;
    }

    protected override void OnActivated()
    {
        if (!string.IsNullOrEmpty(DefaultClip))
        {
            Play(DefaultClip);
        }
    }

    protected override void OnFrame() => _player.Advance(Time.DeltaTime);
}
