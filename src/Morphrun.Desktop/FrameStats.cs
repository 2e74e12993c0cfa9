using System.Diagnostics;
using System.Globalization;

namespace Morphrun.Desktop;

/// <summary>Frame times in milliseconds, kept for a summary at the end (allocates only when it grows).</summary>
public sealed class FrameStats(int warmupFrames)
{
    private double[] samples = new double[4096];
    private int count;
    private int seen;
    private long lastTicks;

    /// <summary>Marks the end of a frame; the time since the last mark is one sample.</summary>
    public void Mark()
    {
        long now = Stopwatch.GetTimestamp();
        if (lastTicks != 0 && seen++ >= warmupFrames) Add((now - lastTicks) * 1000.0 / Stopwatch.Frequency);
        lastTicks = now;
    }

    public void Add(double ms)
    {
        if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
        samples[count++] = ms;
    }

    public int Count => count;

    /// <summary>The mean of the samples (not a number when there are none).</summary>
    public double Mean
    {
        get
        {
            if (count == 0) return double.NaN;
            double sum = 0;
            foreach (var v in samples.AsSpan(0, count)) sum += v;
            return sum / count;
        }
    }

    public double Percentile(double p)
    {
        if (count == 0) return double.NaN;
        var sorted = samples.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        double rank = p / 100.0 * (count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public string Summary(string what) => count == 0
        ? $"{what}: no frames measured"
        : string.Create(CultureInfo.InvariantCulture,
            $"{what}: {count} frames, median {Percentile(50):0.00} ms, 99th percentile {Percentile(99):0.00} ms, max {Percentile(100):0.00} ms");
}
