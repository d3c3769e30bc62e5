using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Drovane.Server.Verify;

/// <summary>
/// Processor time used by the calling thread, for bounding one verification: on Linux the
/// thread's own clock (CLOCK_THREAD_CPUTIME_ID), elsewhere the wall clock since the process
/// started, which bounds it from above.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    /// <summary>Seconds of processor time this thread has used (on Linux); a monotonic wall clock elsewhere.</summary>
    public static double Seconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0)
        {
            return t.Seconds + (t.Nanoseconds / 1e9);
        }

        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
