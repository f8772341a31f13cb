/*
 * Resolves each track of a clip to a component once, then writes the clip's values to those
 * components on each call to Apply. Owners first report bad content through FindProblem, while the
 * constructor throws on a missing track, object or component. ClipLibrary keeps the finished
 * binding and builds another when IsIntact turns false. ClipPlayer calls CaptureStartPose before
 * the first Apply of every start, because rotations are composed on top of the captured angles.
 * Targets and rotation slots match the clip's tracks by index, so the order and properties of the
 * tracks must stay as they were when bound.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A clip's tracks resolved to the components they drive under one animated object, made once per clip
/// so that playing it every frame looks nothing up.
/// </summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// Held by reference: Apply reads its tracks and curves afresh, so a changed curve key shows in
    /// the next pose without rebinding.
    /// </summary>
    private readonly AnimationClip _clip;
    private readonly Component[] _targets;
    /// <summary>
    /// Per track, an index into the three rotation arrays below, or -1 for a track that does not
    /// rotate. Tracks turning the same transform share a slot: rotation x, position x and rotation
    /// y on one object give 0, -1, 0.
    /// </summary>
    private readonly int[] _rotationSlot;
    private readonly Transform[] _rotated;
    private readonly Vector3[] _rotationBase;
    /// <summary>
    /// Scratch angles, rebuilt from the base by each Apply; nothing carries over from one call to
    /// the next.
    /// </summary>
    private readonly Vector3[] _rotationNow;

    public ClipBinding(AnimationClip clip, SceneObject root, string owner)
    {
        _clip = clip;
        AnimationTrack[] tracks = clip.Tracks;
        _targets = new Component[tracks.Length];
        _rotationSlot = new int[tracks.Length];
        var rotated = new List<Transform>();
        for (int i = 0; i < tracks.Length; i++)
        {
            AnimationTrack track = tracks[i] ?? throw new InvalidOperationException($"{owner}: clip '{clip.Name}' track {i} is missing.");
            Transform at = Find(root.Transform, track.Path)
                ?? throw new InvalidOperationException($"{owner}: clip '{clip.Name}' track {i} names '{track.Path}', which is not an object under '{root.Name}'.");
            _targets[i] = TargetOn(at.SceneObject, track.Property)
                ?? throw new InvalidOperationException($"{owner}: clip '{clip.Name}' track {i} drives {track.Property}, but '{at.Name}' has no {NeededKind(track.Property)}.");
            _rotationSlot[i] = -1;
            if (IsRotation(track.Property))
            {
                int slot = rotated.IndexOf(at);
                if (slot < 0)
                {
                    slot = rotated.Count;
                    rotated.Add(at);
                }
                _rotationSlot[i] = slot;
            }
        }
        _rotated = rotated.ToArray();
        _rotationBase = new Vector3[_rotated.Length];
        _rotationNow = new Vector3[_rotated.Length];
    }

    public AnimationClip Clip => _clip;

    /// <summary>
    /// The first track of <paramref name="clip"/> that cannot bind under <paramref name="root"/>, as the
    /// setting at fault below the clip and the problem, or null when every track binds.
    /// </summary>
    public static ContentProblem? FindProblem(AnimationClip clip, SceneObject root)
    {
        AnimationTrack[] tracks = clip.Tracks ?? [];
        for (int i = 0; i < tracks.Length; i++)
        {
            AnimationTrack track = tracks[i];
            if (track is null)
            {
                return new ContentProblem($"Tracks[{i}]", "expected a track, found null");
            }
            Transform? at = Find(root.Transform, track.Path);
            if (at is null)
            {
                return new ContentProblem($"Tracks[{i}].Path", $"'{track.Path}' is not an object under '{root.Name}'");
            }
            if (TargetOn(at.SceneObject, track.Property) is null)
            {
                return new ContentProblem($"Tracks[{i}].Property", $"{track.Property} needs a {NeededKind(track.Property)} on '{at.Name}', which has none");
            }
            if (track.Curve is null)
            {
                return new ContentProblem($"Tracks[{i}].Curve", "expected a curve, found null");
            }
        }
        return null;
    }

    /// <summary>False once a target was destroyed, so the binding must be made again.</summary>
    public bool IsIntact
    {
        get
        {
            for (int i = 0; i < _targets.Length; i++)
            {
                // The constructor stores no null reference here, so this can be true only through
                // an equality operator that Component itself defines. Writing "is null" instead
                // would make the property true for good.
                if (_targets[i] == null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Notes the rotations the clip starts from, so axes it does not animate keep their angles.</summary>
    public void CaptureStartPose()
    {
        for (int i = 0; i < _rotated.Length; i++)
        {
            _rotationBase[i] = _rotated[i].LocalEulerAngles;
        }
    }

    /// <summary>
    /// Rotations are gathered per transform and written once after all tracks, without reading
    /// angles back in between. Axes with no track therefore return to the start pose on every call,
    /// overwriting turns made by other code, whereas positions, scales and colours keep the live
    /// value of their other parts. When two tracks drive the same property of one object, the later
    /// one wins.
    /// </summary>
    public void Apply(float time)
    {
        AnimationTrack[] tracks = _clip.Tracks;
        for (int i = 0; i < _rotated.Length; i++)
        {
            _rotationNow[i] = _rotationBase[i];
        }
        // The second bound guards against the clip having been given a shorter track array since
        // binding.
        for (int i = 0; i < _targets.Length && i < tracks.Length; i++)
        {
            float v = tracks[i].Curve.Evaluate(time);
            ApplyOne(_targets[i], tracks[i].Property, v, _rotationSlot[i]);
        }
        for (int i = 0; i < _rotated.Length; i++)
        {
            _rotated[i].LocalEulerAngles = _rotationNow[i];
        }
    }

    /// <summary>
    /// The casts hold because TargetOn picked the component for this same property when the clip
    /// was bound.
    /// </summary>
    private void ApplyOne(Component target, AnimatedProperty property, float v, int slot)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPositionX:
            case AnimatedProperty.LocalPositionY:
            case AnimatedProperty.LocalPositionZ:
            {
                var t = (Transform)target;
                // Subtracting the group's first member gives the axis, so x, y and z must stay
                // consecutive in the enum: LocalPositionZ gives 2.
                t.LocalPosition = With(t.LocalPosition, property - AnimatedProperty.LocalPositionX, v);
                break;
            }
            case AnimatedProperty.LocalScaleX:
            case AnimatedProperty.LocalScaleY:
            case AnimatedProperty.LocalScaleZ:
            {
                var t = (Transform)target;
                t.LocalScale = With(t.LocalScale, property - AnimatedProperty.LocalScaleX, v);
                break;
            }
            case AnimatedProperty.LocalRotationX:
            case AnimatedProperty.LocalRotationY:
            case AnimatedProperty.LocalRotationZ:
                _rotationNow[slot] = With(_rotationNow[slot], property - AnimatedProperty.LocalRotationX, v);
                break;
            case AnimatedProperty.GroupAlpha:
                ((CanvasGroup)target).Alpha = v;
                break;
            case AnimatedProperty.ColorR:
            case AnimatedProperty.ColorG:
            case AnimatedProperty.ColorB:
            case AnimatedProperty.ColorA:
            {
                var g = (Graphic)target;
                Color c = g.Color;
                switch (property)
                {
                    case AnimatedProperty.ColorR: c.R = v; break;
                    case AnimatedProperty.ColorG: c.G = v; break;
                    case AnimatedProperty.ColorB: c.B = v; break;
                    default: c.A = v; break;
                }
                g.Color = c;
                break;
            }
            case AnimatedProperty.RectPositionX:
            case AnimatedProperty.RectPositionY:
            {
                var r = (RectTransform)target;
                Vector2 p = r.AnchoredPosition;
                if (property == AnimatedProperty.RectPositionX)
                {
                    p.X = v;
                }
                else
                {
                    p.Y = v;
                }
                r.AnchoredPosition = p;
                break;
            }
        }
    }

    /// <summary>
    /// Works on its own copy of the vector, so the caller has to store the result.
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }

    private static bool IsRotation(AnimatedProperty p) => p is >= AnimatedProperty.LocalRotationX and <= AnimatedProperty.LocalRotationZ;

    /// <summary>
    /// Depends on both the enum's order and the order of these arms. ColorG (11) is above
    /// LocalRotationZ (8), is not GroupAlpha (9) and is within ColorA (13), so it needs a Graphic.
    /// A member added at the end of the enum would fall through to RectTransform.
    /// </summary>
    private static Component? TargetOn(SceneObject obj, AnimatedProperty p) => p switch
    {
        <= AnimatedProperty.LocalRotationZ => obj.Transform,
        AnimatedProperty.GroupAlpha => obj.GetComponent<CanvasGroup>(),
        <= AnimatedProperty.ColorA => obj.GetComponent<Graphic>(),
        _ => obj.GetComponent<RectTransform>(),
    };

    /// <summary>
    /// Asked only after TargetOn found nothing, to word the message.
    /// </summary>
    private static string NeededKind(AnimatedProperty p) => p switch
    {
        AnimatedProperty.GroupAlpha => nameof(CanvasGroup),
        <= AnimatedProperty.ColorA and >= AnimatedProperty.ColorR => "Image or TextLabel",
        _ => nameof(RectTransform),
    };

    /// <summary>
    /// Descends one level per name, matching case exactly and taking the first child that fits,
    /// with no backtracking: if two children are called "Arm" and just the second has a "Hand",
    /// "Arm/Hand" gives null.
    /// </summary>
    private static Transform? Find(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return root;
        }
        Transform? at = root;
        foreach (string name in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < at.ChildCount; i++)
            {
                if (string.Equals(at.GetChild(i).Name, name, StringComparison.Ordinal))
                {
                    next = at.GetChild(i);
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            at = next;
        }
        return at;
    }
}
