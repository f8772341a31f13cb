namespace Engine;

/// <summary>Finds clips by name and keeps each clip's binding to the animated object once it has been made.</summary>
internal sealed class ClipLibrary
{
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);

    public static AnimationClip? Find(AnimationClip[]? clips, string name)
    {
        if (clips is null)
        {
            return null;
        }
        for (int i = 0; i < clips.Length; i++)
        {
            if (clips[i] is not null && string.Equals(clips[i].Name, name, StringComparison.Ordinal))
            {
                return clips[i];
            }
        }
        return null;
    }

    /// <summary>The clips' names for a message: "'A', 'B'", or "none".</summary>
    public static string Names(AnimationClip[] clips)
    {
        var names = new List<string>();
        foreach (AnimationClip clip in clips)
        {
            if (clip is not null)
            {
                names.Add($"'{clip.Name}'");
            }
        }
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    public ClipBinding Bind(AnimationClip clip, SceneObject root, string ownerKind, string ownerName)
    {
        if (!_bindings.TryGetValue(clip, out ClipBinding? binding) || !binding.IsIntact)
        {
            // The owner's description is for error messages; a binding kept from before needs none.
            binding = new ClipBinding(clip, root, $"{ownerKind} on '{ownerName}'");
            _bindings[clip] = binding;
        }
        return binding;
    }
}
