using System.Diagnostics;

namespace Drovane.Bench;

/// <summary>Times a body many times and reports median, 99th percentile, maximum and bytes allocated per call.</summary>
public static class Measure
{
    public sealed record Result(double MedianMs, double P99Ms, double MaxMs, double BytesPerCall, int Gen0Collections);

    public static Result Repeat(int warmup, int count, Action body) => Repeat(warmup, count, body, null);

    /// <summary>As <see cref="Repeat(int, int, Action)"/>; <paramref name="untimed"/> runs after each call of the body, outside the timing (work the body handed to another thread).</summary>
    public static Result Repeat(int warmup, int count, Action body, Action? untimed)
    {
        ArgumentNullException.ThrowIfNull(body);
        for (int i = 0; i < warmup; i++)
        {
            body();
            untimed?.Invoke();
        }

        var samples = new double[count];
        int gc0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            untimed?.Invoke();
        }

        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(samples);
        return new Result(
            samples[count / 2],
            samples[Math.Min(count - 1, (int)(count * 0.99))],
            samples[^1],
            (after - before) / (double)count,
            GC.CollectionCount(0) - gc0);
    }

    public static void Print(string label, Result r) =>
        Console.WriteLine($"{label}: median {r.MedianMs:0.000} ms, p99 {r.P99Ms:0.000} ms, max {r.MaxMs:0.000} ms, {r.BytesPerCall:0.#} bytes/call, gen0 GCs {r.Gen0Collections}");
}
