using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// Casts 3D rays against the 2D colliders taken as prisms along z: the ray's shadow in the plane is cast
/// in 2D and its fractions map back onto the 3D ray. The library reports hits in no order, so the
/// nearest is kept; its callback is made once so a cast allocates nothing.
/// </summary>
internal sealed class WorldRaycaster
{
    private readonly World _world;
    private readonly RayCastReportFixtureDelegate _report;
    private LayerMask _mask;
    private float _bestFraction;
    private Fixture? _bestFixture;
    private AVector2 _bestNormal;

    public WorldRaycaster(World world)
    {
        _world = world;
        _report = Report;
    }

    public bool Cast(in Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        Vector3 direction = ray.Direction;
        var planar = new Vector2(direction.X, direction.Y);
        if (maxDistance <= 0f || planar.LengthSquared() < 1e-12f || float.IsNaN(maxDistance))
        {
            return false;
        }
        if (float.IsInfinity(maxDistance))
        {
            maxDistance = 1e6f;
        }
        var start = new Vector2(ray.Origin.X, ray.Origin.Y);
        Vector2 end = start + planar * maxDistance;
        if (Vector2.DistanceSquared(start, end) < 1e-12f)
        {
            return false;
        }
        _mask = mask;
        _bestFraction = 2f;
        _bestFixture = null;
        _world.RayCast(_report, AetherMath.ToAether(start), AetherMath.ToAether(end));
        var fixture = _bestFixture;
        _bestFixture = null;
        if (fixture is null)
        {
            return false;
        }
        float distance = _bestFraction * maxDistance;
        hit.Distance = distance;
        hit.Point = ray.GetPoint(distance);
        hit.Normal = new Vector3(_bestNormal.X, _bestNormal.Y, 0f);
        hit.Collider = (Collider2D)fixture.Tag;
        return true;
    }

    private float Report(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.IsSensor || fixture.Tag is not Collider2D collider || !_mask.Contains(collider.SceneObject.Layer))
        {
            return -1f;
        }
        if (fraction < _bestFraction)
        {
            _bestFraction = fraction;
            _bestFixture = fixture;
            _bestNormal = normal;
        }
        return fraction;
    }
}
