using System.Numerics;

namespace Engine;

/// <summary>Queries and settings of the current runtime's 2D physics.</summary>
public static class Physics
{
    /// <summary>World gravity in units per second squared; (0, -9.81) unless changed.</summary>
    public static Vector2 Gravity
    {
        get => Runtime.Current.Physics.Gravity;
        set => Runtime.Current.Physics.Gravity = value;
    }

    /// <summary>
    /// Casts a ray against the solid colliders on the masked layers, seen as prisms along z, and reports the
    /// nearest within the distance; a ray in the plane z = 0 is a plain 2D cast. Triggers are not hit.
    /// On a miss the hit record is all zeros.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask) =>
        Runtime.Current.Physics.Raycast(ray, out hit, maxDistance, mask);

    /// <summary>Casts a ray against the solid colliders on every layer.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Runtime.Current.Physics.Raycast(ray, out hit, maxDistance, LayerMask.Everything);

    /// <summary>
    /// Makes spare edge fixtures up to <paramref name="count"/>, for outlines to take up later instead of
    /// making their own in the middle of play. Meant for loading time.
    /// </summary>
    public static void ReserveEdgeFixtures(int count) => Runtime.Current.Physics.FixturePool.ReserveEdges(count);

    /// <summary>
    /// Makes spare polygon and circle fixtures and spare static bodies (with their fixture lists) up to the
    /// counts given, for colliders laid for the first time in play to take up instead of making their own.
    /// Meant for loading time.
    /// </summary>
    public static void ReserveColliders(int polygons, int circles, int staticColliders) =>
        Runtime.Current.Physics.FixturePool.ReserveColliders(polygons, circles, staticColliders);
}
