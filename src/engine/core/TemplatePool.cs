using System.Numerics;

namespace Engine;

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
public sealed class TemplatePool
{
    // More idle copies of one template than this are not worth keeping.
    private const int MaxIdlePerTemplate = 64;

    private readonly Dictionary<SceneObject, Stack<SceneObject>> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Record> _records = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, int> _reserved = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _scratchA = new();
    private readonly List<Component> _scratchB = new();
    private readonly List<SceneObject> _scratchGone = new();
    private int _purgeAt = 256;

    private sealed class Record(SceneObject template)
    {
        public SceneObject Template { get; } = template;
        public int Issue { get; set; } = 1;
        public bool IsIdle { get; set; }
    }

    /// <summary>A copy of <paramref name="template"/>: an idle one switched back on, or a new one.</summary>
    public SceneObject Take(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_idle.TryGetValue(template, out var idle))
        {
            while (idle.Count > 0)
            {
                var copy = idle.Pop();
                if (copy == null || !_records.TryGetValue(copy, out var record))
                {
                    // Went with its scene.
                    _records.Remove(copy!);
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

    /// <summary>
    /// Makes idle copies of <paramref name="template"/> now, while loading, until <paramref name="count"/> wait
    /// to be taken, and keeps up to that many idle from then on: what play takes up to that count then comes
    /// from here instead of being made in the middle of a run.
    /// </summary>
    public void Reserve(SceneObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _reserved[template] = Math.Max(count, _reserved.GetValueOrDefault(template));
        var idle = IdleStack(template);
        if (idle.Count < count)
        {
            // Grown once to its size, so handing copies back later does not grow it.
            idle.EnsureCapacity(count);
        }
        while (idle.Count < count)
        {
            var made = EngineObject.Instantiate(template);
            Remember(made, template);
            Give(made);
        }
    }

    /// <summary>A copy of the template's component <typeparamref name="T"/>, as <see cref="Take(SceneObject)"/>.</summary>
    public T Take<T>(T template) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = Take(template.SceneObject);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"The copy of '{template.Name}' has no {typeof(T).Name}.");
    }

    /// <summary>Which take of its copy an object is; 0 for an object that did not come from here.</summary>
    public int IssueOf(SceneObject target) =>
        target != null && _records.TryGetValue(target, out var record) ? record.Issue : 0;

    /// <summary>Hands a copy back if it is still the given issue (see <see cref="IssueOf"/>); otherwise leaves it alone.</summary>
    public void Give(SceneObject target, int issue)
    {
        if (target != null && IssueOf(target) == issue)
        {
            Give(target);
        }
    }

    /// <summary>Switches a copy off and keeps it for its template; anything else is destroyed.</summary>
    public void Give(SceneObject target)
    {
        if (target == null)
        {
            return;
        }
        if (!_records.TryGetValue(target, out var record))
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
        if (idle is null || idle.Count >= Math.Max(MaxIdlePerTemplate, _reserved.GetValueOrDefault(template!)) ||
            !CanRestore(template!.Transform, target.Transform))
        {
            _records.Remove(target);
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
    public int IdleCount(SceneObject template) =>
        _idle.TryGetValue(template, out var idle) ? idle.Count : 0;

    private Stack<SceneObject> IdleStack(SceneObject template)
    {
        if (!_idle.TryGetValue(template, out var idle))
        {
            idle = new Stack<SceneObject>();
            _idle.Add(template, idle);
        }
        return idle;
    }

    private void Remember(SceneObject copy, SceneObject template)
    {
        if (_records.Count >= _purgeAt)
        {
            // Copies destroyed with their scene or by hand leave records behind; drop them now and then.
            foreach (var (made, _) in _records)
            {
                if (made == null)
                {
                    _scratchGone.Add(made!);
                }
            }
            for (int i = 0; i < _scratchGone.Count; i++)
            {
                _records.Remove(_scratchGone[i]);
            }
            _scratchGone.Clear();
            _purgeAt = Math.Max(256, _records.Count * 2);
        }
        _records[copy] = new Record(template);
    }

    // The template's local pose, and a fresh copy of every template component the copy no longer has.
    private void Restore(Transform template, Transform copy)
    {
        copy.LocalPosition = template.LocalPosition;
        copy.LocalRotation = template.LocalRotation;
        copy.LocalScale = template.LocalScale;
        var model = template.SceneObject;
        var made = copy.SceneObject;
        model.GetComponents(_scratchA);
        made.GetComponents(_scratchB);
        for (int i = 0; i < _scratchA.Count; i++)
        {
            var part = _scratchA[i];
            if (RankOfType(_scratchA, i) >= CountOfType(_scratchB, part.GetType()))
            {
                made.AddComponentCopy(part);
            }
        }
        _scratchA.Clear();
        _scratchB.Clear();
        for (int i = 0; i < copy.ChildCount; i++)
        {
            Restore(template.GetChild(i), copy.GetChild(i));
            copy.GetChild(i).SceneObject.SetActive(template.GetChild(i).SceneObject.ActiveSelf);
        }
    }

    // Whether Restore can make the copy its template's again: the same children, and no component the
    // template does not have.
    private bool CanRestore(Transform template, Transform copy)
    {
        if (template.ChildCount != copy.ChildCount)
        {
            return false;
        }
        template.SceneObject.GetComponents(_scratchA);
        copy.SceneObject.GetComponents(_scratchB);
        bool fits = true;
        for (int i = 0; fits && i < _scratchB.Count; i++)
        {
            var type = _scratchB[i].GetType();
            fits = CountOfType(_scratchB, type) <= CountOfType(_scratchA, type);
        }
        _scratchA.Clear();
        _scratchB.Clear();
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
