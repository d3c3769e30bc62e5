/*
 * Reads a running total of processor time, so a cost is the difference between two readings, taken
 * on the same thread where the figure is per thread.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Drovane.Bench;

/// <summary>Processor time used by the calling thread (Linux), or by the whole process elsewhere.</summary>
public static partial class ProcessThreadTime
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static TimeSpan Current()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
        {
            // A tick is 100 ns: 2 s and 350 ns give 20,000,003 ticks, the last 50 ns dropped.
            return TimeSpan.FromTicks((t.Seconds * TimeSpan.TicksPerSecond) + (t.Nanoseconds / 100));
        }

        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }
}
