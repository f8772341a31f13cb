using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// Overlaps of two circles of which at least one is a trigger, tracked here instead of by the library's
/// sensor contacts: a sensor contact tests its overlap through a general distance query that builds two
/// small arrays every step, and a ball rolling past pickups (circle triggers) is the common case.
/// </summary>
/// <remarks>
/// The library still finds the candidates: its broad phase reports every pair whose boxes come to overlap
/// to <see cref="Accept"/>, the contact filter, which keeps circle trigger pairs here and tells the library
/// to make no contact for them. A kept pair lasts while the two broad-phase boxes overlap, as a contact
/// would, and touches while the circles overlap. Other trigger shapes keep the library's contacts.
/// </remarks>
internal sealed class CircleTriggerPairs
{
    private readonly FastList<Pair> _pairs = new(16);
    private readonly World _world;

    public CircleTriggerPairs(World world)
    {
        _world = world;
        Filter = Accept;
    }

    /// <summary>The contact filter to give the library; cached so that it is made once.</summary>
    public CollisionFilterDelegate Filter { get; }

    /// <summary>False, keeping the pair, for two circles of which one is a trigger; true for every other pair.</summary>
    public bool Accept(Fixture a, Fixture b)
    {
        if (!(a.IsSensor || b.IsSensor) || a.Shape is not CircleShape || b.Shape is not CircleShape)
        {
            return true;
        }
        if (a.Tag is not Collider2D colliderA || b.Tag is not Collider2D colliderB)
        {
            return false;
        }
        for (int i = 0; i < _pairs.Length; i++)
        {
            ref Pair known = ref _pairs.Buffer[i];
            if ((known.FixtureA == a && known.FixtureB == b) || (known.FixtureA == b && known.FixtureB == a))
            {
                return false;
            }
        }
        _pairs.Add(new Pair(a, b, colliderA, colliderB));
        return false;
    }

    /// <summary>Drops pairs that came apart in the broad phase or lost a side, and calls back for each touching one.</summary>
    public void Update(ContactEvents events)
    {
        var broadPhase = _world.ContactManager.BroadPhase;
        int kept = 0;
        for (int i = 0; i < _pairs.Length; i++)
        {
            Pair pair = _pairs.Buffer[i];
            if (!pair.IsCurrent || !broadPhase.TestOverlap(pair.FixtureA.Proxies[0].ProxyId, pair.FixtureB.Proxies[0].ProxyId))
            {
                continue;
            }
            _pairs.Buffer[kept++] = pair;
            if (Touching(pair.FixtureA, pair.FixtureB))
            {
                events.TriggerTouching(pair.ColliderA, pair.ColliderB);
            }
        }
        for (int i = kept; i < _pairs.Length; i++)
        {
            _pairs.Buffer[i] = default;
        }
        _pairs.Length = kept;
    }

    private static bool Touching(Fixture a, Fixture b)
    {
        var circleA = (CircleShape)a.Shape;
        var circleB = (CircleShape)b.Shape;
        AVector2 localA = circleA.Position;
        AVector2 localB = circleB.Position;
        AVector2 centreA = a.Body.GetWorldPoint(ref localA);
        AVector2 centreB = b.Body.GetWorldPoint(ref localB);
        float dx = centreB.X - centreA.X, dy = centreB.Y - centreA.Y;
        float reach = circleA.Radius + circleB.Radius;
        return dx * dx + dy * dy < reach * reach;
    }

    private readonly record struct Pair(Fixture FixtureA, Fixture FixtureB, Collider2D ColliderA, Collider2D ColliderB)
    {
        // Both fixtures still in the simulation for the colliders that met (spare fixtures move to new
        // colliders), and both still triggers or circles as they were.
        public bool IsCurrent =>
            FixtureA.Body is { Enabled: true } && FixtureB.Body is { Enabled: true } &&
            ReferenceEquals(FixtureA.Tag, ColliderA) && ReferenceEquals(FixtureB.Tag, ColliderB) &&
            FixtureA.ProxyCount > 0 && FixtureB.ProxyCount > 0 &&
            (FixtureA.IsSensor || FixtureB.IsSensor) &&
            FixtureA.Shape is CircleShape && FixtureB.Shape is CircleShape;
    }
}
