using System.Diagnostics;

namespace Drovane.Bench;

/// <summary>Times a body many times and reports median, 99th percentile, maximum and bytes allocated per call.</summary>
public static class Measure
{
    /// <summary>The timing of a body; <paramref name="AllocatingCalls"/> counts the calls that allocated anything at all (-1 where not counted).</summary>
    public sealed record Result(double MedianMs, double P99Ms, double MaxMs, double BytesPerCall, int Gen0Collections, int AllocatingCalls = -1);

    public static Result Repeat(int warmup, int count, Action body) => Repeat(warmup, count, body, null);

    /// <summary>As <see cref="Repeat(int, int, Action)"/>; <paramref name="untimed"/> runs after each call of the body, outside the timing (work the body handed to another thread).</summary>
    public static Result Repeat(int warmup, int count, Action body, Action? untimed) => Repeat(warmup, count, body, untimed, null);

    /// <summary>As <see cref="Repeat(int, int, Action, Action?)"/>, also leaving each call's time, in call order, in <paramref name="timesInOrder"/> (at least <paramref name="count"/> long).</summary>
    public static Result Repeat(int warmup, int count, Action body, Action? untimed, double[]? timesInOrder)
    {
        ArgumentNullException.ThrowIfNull(body);
        for (int i = 0; i < warmup; i++)
        {
            body();
            untimed?.Invoke();
        }

        var samples = new double[count];
        int gc0 = GC.CollectionCount(0);
        int allocating = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long last = before;
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            untimed?.Invoke();
            long now = GC.GetAllocatedBytesForCurrentThread();
            allocating += now > last ? 1 : 0;
            last = now;
        }

        long after = last;
        if (timesInOrder is not null)
        {
            samples.AsSpan().CopyTo(timesInOrder);
        }

        Array.Sort(samples);
        return new Result(
            samples[count / 2],
            samples[Math.Min(count - 1, (int)(count * 0.99))],
            samples[^1],
            (after - before) / (double)count,
            GC.CollectionCount(0) - gc0,
            allocating);
    }

    /// <summary>
    /// The same timing of a fixed piece of work that lasts about <paramref name="targetMs"/>: the
    /// same reads and writes over 4 MB every call, so its spread is the machine's own (other
    /// processes, frequency changes, interrupts), what a frame of that length meets on this machine.
    /// </summary>
    public static Result FixedWork(double targetMs, int count)
    {
        var data = new float[1 << 20];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = i * 0.001f;
        }

        float sink = 0f;
        float Walk(int steps)
        {
            float sum = 0f;
            int at = 0;
            for (int i = 0; i < steps; i++)
            {
                at = (at + 4099) & (data.Length - 1);
                sum += data[at] * 1.0001f;
                data[at] = sum * 0.5f;
            }

            return sum;
        }

        // Sized on the median of a few tries at each length, not on one (the first is the slowest).
        int steps = 1024;
        sink += Walk(steps);
        while (steps < 1 << 28)
        {
            int n = steps;
            var tries = Repeat(3, 15, () => sink += Walk(n));
            if (tries.MedianMs >= targetMs)
            {
                break;
            }

            steps = (int)Math.Min(1 << 28, steps * Math.Clamp(targetMs / Math.Max(tries.MedianMs, 1e-4), 1.1, 4.0));
        }

        var result = Repeat(count / 10, count, () => sink += Walk(steps));
        GC.KeepAlive(sink);
        return result;
    }

    public static void Print(string label, Result r) =>
        Console.WriteLine($"{label}: median {r.MedianMs:0.000} ms, p99 {r.P99Ms:0.000} ms, max {r.MaxMs:0.000} ms, {r.BytesPerCall:0.0#} bytes/call{(r.AllocatingCalls >= 0 ? $" ({r.AllocatingCalls} calls allocated)" : "")}, gen0 GCs {r.Gen0Collections}");
}
