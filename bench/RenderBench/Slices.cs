namespace RenderBench;

/// <summary>
/// The slices one loop took turns with: the frame rate and processor time of each, and the median and
/// spread over them.
/// </summary>
internal sealed class Slices
{
    private readonly List<double> _fps = new();
    private double _wallMs;
    private double _cpuMs;
    private long _frames;

    public int Count => _fps.Count;

    public double this[int i] => _fps[i];

    /// <summary>Adds a slice of <paramref name="frames"/> frames that took the given wall and processor time.</summary>
    public void Add(int frames, double wallMs, double cpuMs)
    {
        _fps.Add(frames * 1000.0 / wallMs);
        _wallMs += wallMs;
        _cpuMs += cpuMs;
        _frames += frames;
    }

    public double MedianFps => Stats.Percentile(_fps, 0.5);

    public double FpsAt(double share) => Stats.Percentile(_fps, share);

    /// <summary>Processor time of every thread of the process (the software rasteriser's too) per frame.</summary>
    public double CpuMsPerFrame => _frames == 0 ? double.NaN : _cpuMs / _frames;

    /// <summary>Wall time per frame over all the slices.</summary>
    public double WallMsPerFrame => _frames == 0 ? double.NaN : _wallMs / _frames;

    /// <summary>How many cores' worth of processor time the loop kept busy.</summary>
    public double Cores => _cpuMs / _wallMs;
}

internal static class Stats
{
    /// <summary>The value below which <paramref name="share"/> of the values lie (nearest rank); NaN for none.</summary>
    public static double Percentile(IReadOnlyList<double> values, double share)
    {
        double[] sorted = values.Where(v => !double.IsNaN(v)).ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
