using System.Diagnostics;
using System.Globalization;

namespace Novaspire;

/// <summary>
/// The window's frame periods over a run of frames, for <c>--fps-report</c>: the time from the end of one frame's
/// presentation to the end of the next, and the process's CPU time (every thread: the renderer's too) over the same
/// span. Keeps its periods in one array made up front, so measuring adds nothing to the frames.
/// </summary>
internal sealed class FrameReport
{
    private readonly double[] _periods;
    private int _count;
    private long _last;
    private TimeSpan _cpuStart;

    public FrameReport(int frames) => _periods = new double[Math.Max(1, frames)];

    /// <summary>True once every period asked for is in.</summary>
    public bool done => _count >= _periods.Length;

    /// <summary>Marks the end of a frame; the first mark only starts the clocks (it ends the scene's first frame).</summary>
    public void FrameEnded()
    {
        long now = Stopwatch.GetTimestamp();
        if (_last == 0)
        {
            _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        }
        else if (_count < _periods.Length)
        {
            _periods[_count++] = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        }
        _last = now;
    }

    /// <summary>The report line: frames, mean frames per second, p50/p95/p99 frame period in ms, CPU seconds.</summary>
    public string Json()
    {
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalSeconds;
        return Format(_periods.AsSpan(0, _count), cpu);
    }

    internal static string Format(ReadOnlySpan<double> periods, double cpuSeconds)
    {
        var sorted = periods.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var p in sorted) sum += p;
        double mean = sorted.Length > 0 ? sum / sorted.Length : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"frames\":{sorted.Length},\"meanFps\":{(mean > 0 ? 1000.0 / mean : 0):0.00},\"p50Ms\":{Percentile(sorted, 0.50):0.000}," +
            $"\"p95Ms\":{Percentile(sorted, 0.95):0.000},\"p99Ms\":{Percentile(sorted, 0.99):0.000},\"cpuSeconds\":{cpuSeconds:0.000}}}");
    }

    /// <summary>The nearest-rank percentile of sorted values (0 for none).</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
