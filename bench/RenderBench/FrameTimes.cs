using System.Diagnostics;

namespace RenderBench;

/// <summary>The length of each measured frame, and the rate and percentiles over all of them.</summary>
internal sealed class FrameTimes
{
    private readonly double[] _ms;
    private int _count;
    private TimeSpan _cpuStart;

    public FrameTimes(int frames)
    {
        _ms = new double[frames];
    }

    public int Count => _count;

    /// <summary>Processor time of every thread of the process (the software rasteriser's too) per measured frame.</summary>
    public double CpuMsPerFrame { get; private set; }

    /// <summary>Starts counting processor time; called as the first measured frame begins.</summary>
    public void StartCpu() => _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;

    /// <summary>
    /// Stops counting processor time; called as the last measured frame ends. <paramref name="notOursTicks"/>
    /// is time the caller spent on its own work in between, on one thread, which is left out.
    /// </summary>
    public void StopCpu(long notOursTicks = 0)
    {
        double spent = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalMilliseconds - notOursTicks * 1000.0 / Stopwatch.Frequency;
        CpuMsPerFrame = _count == 0 ? 0.0 : spent / _count;
    }

    public void Add(long ticks)
    {
        if (_count < _ms.Length)
        {
            _ms[_count++] = ticks * 1000.0 / Stopwatch.Frequency;
        }
    }

    public double TotalMs
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < _count; i++)
            {
                sum += _ms[i];
            }
            return sum;
        }
    }

    public double FramesPerSecond => _count == 0 ? 0.0 : _count * 1000.0 / TotalMs;

    /// <summary>The frame time below which <paramref name="share"/> of the frames lie (nearest rank).</summary>
    public double Percentile(double share)
    {
        if (_count == 0)
        {
            return double.NaN;
        }
        double[] sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(share * _count) - 1;
        return sorted[Math.Clamp(rank, 0, _count - 1)];
    }

    public double Max
    {
        get
        {
            double max = 0;
            for (int i = 0; i < _count; i++)
            {
                max = Math.Max(max, _ms[i]);
            }
            return max;
        }
    }
}
