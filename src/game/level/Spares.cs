/// <summary>
/// Copies of pickups and effects that have done their job, kept switched off for the next copy of the same
/// template. A run takes and passes hundreds of pickups; making and dropping a fresh object for each would
/// keep the collector busy in the middle of play.
/// </summary>
/// <remarks>
/// A copy handed back is switched off and moved to the scene root; taken again, it gets its template's local
/// pose back and is switched on, so its components see the usual deactivation and activation hooks. A part
/// that removed itself when done (the pulse of a pickup's flash) is added back as a fresh copy of the
/// template's, so it plays again; a copy that gained components or lost a child no longer matches its
/// template and is destroyed instead of kept, and so is anything that did not come from here.
/// Every take of a copy is a new issue: a holder that keeps a copy for later remembers its issue and hands it
/// back with it, so a copy someone else took up in the meantime is left alone.
/// </remarks>
public static class Spares
{
    // More idle copies of one template than this are not worth keeping.
    private const int MaxIdlePerTemplate = 64;

    private static readonly Dictionary<SceneObject, Stack<SceneObject>> Idle = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<SceneObject, Record> Records = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Component> ScratchA = new();
    private static readonly List<Component> ScratchB = new();
    private static readonly List<SceneObject> ScratchGone = new();
    private static Runtime? _owner;
    private static int _purgeAt = 256;

    private sealed class Record(SceneObject template)
    {
        public SceneObject Template { get; } = template;
        public int Issue { get; set; } = 1;
        public bool IsIdle { get; set; }
    }

    /// <summary>A copy of <paramref name="template"/>: an idle one switched back on, or a new one.</summary>
    public static SceneObject Take(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        ForgetOtherRuntimes();
        if (Idle.TryGetValue(template, out var idle))
        {
            while (idle.Count > 0)
            {
                var copy = idle.Pop();
                if (copy == null || !Records.TryGetValue(copy, out var record))
                {
                    // Went with its scene.
                    Records.Remove(copy!);
                    continue;
                }
                record.IsIdle = false;
                record.Issue++;
                Restore(template.Transform, copy.Transform);
                copy.SetActive(template.ActiveSelf);
                return copy;
            }
        }
        var made = EngineObject.Instantiate(template);
        Remember(made, template);
        return made;
    }

    /// <summary>A copy of the template's component <typeparamref name="T"/>, as <see cref="Take(SceneObject)"/>.</summary>
    public static T Take<T>(T template) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = Take(template.SceneObject);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"The copy of '{template.Name}' has no {typeof(T).Name}.");
    }

    /// <summary>Which take of its copy an object is; 0 for an object that did not come from here.</summary>
    public static int IssueOf(SceneObject target) =>
        target != null && IsCurrent && Records.TryGetValue(target, out var record) ? record.Issue : 0;

    /// <summary>Hands a copy back if it is still the given issue (see <see cref="IssueOf"/>); otherwise leaves it alone.</summary>
    public static void Give(SceneObject target, int issue)
    {
        if (target != null && IssueOf(target) == issue)
        {
            Give(target);
        }
    }

    /// <summary>Switches a copy off and keeps it for its template; anything else is destroyed.</summary>
    public static void Give(SceneObject target)
    {
        if (target == null)
        {
            return;
        }
        ForgetOtherRuntimes();
        if (!Records.TryGetValue(target, out var record))
        {
            EngineObject.Destroy(target);
            return;
        }
        if (record.IsIdle)
        {
            return;
        }
        var template = record.Template;
        var idle = template == null ? null : IdleStack(template);
        if (idle is null || idle.Count >= MaxIdlePerTemplate || !CanRestore(template!.Transform, target.Transform))
        {
            Records.Remove(target);
            EngineObject.Destroy(target);
            return;
        }
        record.IsIdle = true;
        target.SetActive(false);
        target.Transform.SetParent(null, keepWorldPose: false);
        var body = target.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
        }
        idle.Push(target);
    }

    /// <summary>How many switched-off copies of the template wait to be taken.</summary>
    public static int IdleCount(SceneObject template) =>
        IsCurrent && Idle.TryGetValue(template, out var idle) ? idle.Count : 0;

    // Whether what is kept belongs to the runtime now running.
    private static bool IsCurrent => _owner is not null && Runtime.HasCurrent && ReferenceEquals(_owner, Runtime.Current);

    private static Stack<SceneObject> IdleStack(SceneObject template)
    {
        if (!Idle.TryGetValue(template, out var idle))
        {
            idle = new Stack<SceneObject>();
            Idle.Add(template, idle);
        }
        return idle;
    }

    private static void Remember(SceneObject copy, SceneObject template)
    {
        if (Records.Count >= _purgeAt)
        {
            // Copies destroyed with their scene or by hand leave records behind; drop them now and then.
            foreach (var (made, _) in Records)
            {
                if (made == null)
                {
                    ScratchGone.Add(made!);
                }
            }
            for (int i = 0; i < ScratchGone.Count; i++)
            {
                Records.Remove(ScratchGone[i]);
            }
            ScratchGone.Clear();
            _purgeAt = Math.Max(256, Records.Count * 2);
        }
        Records[copy] = new Record(template);
    }

    // Everything kept belongs to one runtime; a new one (a test, a restarted game) starts empty.
    private static void ForgetOtherRuntimes()
    {
        var current = Runtime.Current;
        if (_owner == current)
        {
            return;
        }
        _owner = current;
        Idle.Clear();
        Records.Clear();
        _purgeAt = 256;
    }

    // The template's local pose, and a fresh copy of every template component the copy no longer has.
    private static void Restore(Transform template, Transform copy)
    {
        copy.LocalPosition = template.LocalPosition;
        copy.LocalRotation = template.LocalRotation;
        copy.LocalScale = template.LocalScale;
        var model = template.SceneObject;
        var made = copy.SceneObject;
        model.GetComponents(ScratchA);
        made.GetComponents(ScratchB);
        for (int i = 0; i < ScratchA.Count; i++)
        {
            var part = ScratchA[i];
            if (RankOfType(ScratchA, i) >= CountOfType(ScratchB, part.GetType()))
            {
                made.AddComponentCopy(part);
            }
        }
        ScratchA.Clear();
        ScratchB.Clear();
        for (int i = 0; i < copy.ChildCount; i++)
        {
            Restore(template.GetChild(i), copy.GetChild(i));
            copy.GetChild(i).SceneObject.SetActive(template.GetChild(i).SceneObject.ActiveSelf);
        }
    }

    // Whether Restore can make the copy its template's again: the same children, and no component the
    // template does not have.
    private static bool CanRestore(Transform template, Transform copy)
    {
        if (template.ChildCount != copy.ChildCount)
        {
            return false;
        }
        template.SceneObject.GetComponents(ScratchA);
        copy.SceneObject.GetComponents(ScratchB);
        bool fits = true;
        for (int i = 0; fits && i < ScratchB.Count; i++)
        {
            var type = ScratchB[i].GetType();
            fits = CountOfType(ScratchB, type) <= CountOfType(ScratchA, type);
        }
        ScratchA.Clear();
        ScratchB.Clear();
        for (int i = 0; fits && i < copy.ChildCount; i++)
        {
            fits = CanRestore(template.GetChild(i), copy.GetChild(i));
        }
        return fits;
    }

    private static int CountOfType(List<Component> components, Type type)
    {
        int count = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].GetType() == type)
            {
                count++;
            }
        }
        return count;
    }

    // How many components of the same type come before the one at the index.
    private static int RankOfType(List<Component> components, int index)
    {
        var type = components[index].GetType();
        int rank = 0;
        for (int i = 0; i < index; i++)
        {
            if (components[i].GetType() == type)
            {
                rank++;
            }
        }
        return rank;
    }
}
