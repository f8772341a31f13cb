using System.Numerics;

namespace Engine;

/// <summary>
/// The path of a run's ball: its position at even steps of run time from the run's start to its end, read
/// back at any time in between by straight lines between the steps.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Seconds of run time between two points.</summary>
    public const float Step = 1f / 60f;

    /// <summary>Positions are kept to this fraction of a unit.</summary>
    public const float Resolution = 1f / 256f;

    private readonly Vector2[] _points;

    public GhostTrack(Vector2[] points, float duration)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0)
        {
            throw new ArgumentException("A track needs at least one point.", nameof(points));
        }
        _points = points;
        Duration = duration;
    }

    /// <summary>Seconds from the run's start to its end.</summary>
    public float Duration { get; }

    public ReadOnlySpan<Vector2> Points => _points;

    /// <summary>Where the ball was <paramref name="runTime"/> seconds after its run started (held at the ends).</summary>
    public Vector2 PositionAt(float runTime)
    {
        if (!(runTime > 0f))
        {
            return _points[0];
        }
        float at = runTime / Step;
        int i = (int)at;
        if (i >= _points.Length - 1)
        {
            return _points[^1];
        }
        return Vector2.Lerp(_points[i], _points[i + 1], at - i);
    }
}
