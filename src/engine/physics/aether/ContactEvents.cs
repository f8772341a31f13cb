using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Engine;

/// <summary>
/// Turns the library's touching contacts into begins at collider-pair level: a pair begins when it touches
/// after a step in which it did not. A collider whose outline is split into several fixtures, or whose
/// fixtures are reshaped, therefore begins a contact once however its pieces come and go underneath.
/// </summary>
internal sealed class ContactEvents
{
    private HashSet<long> _touching = new(64);
    private HashSet<long> _wasTouching = new(64);
    private readonly FastList<Begin> _begins = new(16);

    /// <summary>Finds the pairs that began touching in the step just taken.</summary>
    public void Collect(World world, CircleTriggerPairs circleTriggers)
    {
        (_touching, _wasTouching) = (_wasTouching, _touching);
        _touching.Clear();
        ContactListHead head = world.ContactList;
        for (Contact contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching || contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
            {
                continue;
            }
            if (!BeginsNow(a, b))
            {
                continue;
            }
            if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
            {
                _begins.Add(new Begin(a, b, true, default, default));
                continue;
            }
            contact.GetWorldManifold(out var worldNormal, out nkast.Aether.Physics2D.Common.FixedArray2<nkast.Aether.Physics2D.Common.Vector2> points);
            _begins.Add(new Begin(a, b, false, AetherMath.ToEngine(points[0]), AetherMath.ToEngine(worldNormal)));
        }
        circleTriggers.Update(this);
    }

    /// <summary>Records that a trigger pair overlaps after this step; it begins if it did not after the last one.</summary>
    public void TriggerTouching(Collider2D a, Collider2D b)
    {
        if (BeginsNow(a, b))
        {
            _begins.Add(new Begin(a, b, true, default, default));
        }
    }

    // Marks the pair as touching after this step; true when it did not touch after the last one.
    private bool BeginsNow(Collider2D a, Collider2D b)
    {
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        return _touching.Add(key) && !_wasTouching.Contains(key);
    }

    /// <summary>Calls the begin hooks on both sides; handlers may change or destroy anything meanwhile.</summary>
    public void Dispatch()
    {
        for (int i = 0; i < _begins.Length; i++)
        {
            Begin begin = _begins.Buffer[i];
            _begins.Buffer[i] = default;

            // An earlier handler may have switched either side off; such a pair no longer touches.
            if (!IsOn(begin.A) || !IsOn(begin.B))
            {
                continue;
            }
            if (begin.Trigger)
            {
                Notify(begin.A, begin.B);
                Notify(begin.B, begin.A);
            }
            else
            {
                // The library's normal points from A to B.
                Notify(begin.A, new Contact2D(begin.B.SceneObject, begin.A, begin.B, begin.Point, -begin.Normal));
                Notify(begin.B, new Contact2D(begin.A.SceneObject, begin.B, begin.A, begin.Point, begin.Normal));
            }
        }
        _begins.Length = 0;
    }

    private static bool IsOn(Collider2D collider) => collider != null && collider.IsLive && collider.Enabled;

    private static void Notify(Collider2D self, Collider2D other)
    {
        if (self == null)
        {
            return;
        }
        NotifyObject(self.SceneObject, other, contact: default, trigger: true);
        var body = self.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.SceneObject, self.SceneObject))
        {
            NotifyObject(body.SceneObject, other, contact: default, trigger: true);
        }
    }

    private static void Notify(Collider2D self, in Contact2D contact)
    {
        if (self == null)
        {
            return;
        }
        NotifyObject(self.SceneObject, null, contact, trigger: false);
        var body = self.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.SceneObject, self.SceneObject))
        {
            NotifyObject(body.SceneObject, null, contact, trigger: false);
        }
    }

    private static void NotifyObject(SceneObject target, Collider2D? other, in Contact2D contact, bool trigger)
    {
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Live || component.IsDestroyed)
            {
                continue;
            }
            if (trigger)
            {
                component.CallOverlapBegin(other!);
            }
            else
            {
                component.CallContactBegin(contact);
            }
        }
    }

    private readonly record struct Begin(Collider2D A, Collider2D B, bool Trigger, System.Numerics.Vector2 Point, System.Numerics.Vector2 Normal);
}
