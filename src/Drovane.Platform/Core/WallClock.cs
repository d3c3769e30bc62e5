using System.Diagnostics;

namespace Drovane.Platform;

/// <summary>
/// The system's own clock, for what is measured or stamped in real time: how long a piece of work
/// took, the time on a log line, a wait that must also hold on the wall. Game time and the
/// calendar come from the runtime (<see cref="Clock"/>, <see cref="CalendarClock"/>), so that a
/// test can step them; everything else in the game and the engine that reads the system clock
/// reads it here (the window backend too, which times each frame with it), and the build refuses
/// any other reader.
/// </summary>
public static class WallClock
{
#pragma warning disable RS0030 // This is the one reader of the system clock the build allows.

    /// <summary>A moment of a monotonic high-resolution counter, to give to <see cref="Since"/>; meaningless on its own.</summary>
    public static long Timestamp() => Stopwatch.GetTimestamp();

    /// <summary>The real time since <paramref name="timestamp"/>, taken from <see cref="Timestamp"/>.</summary>
    public static TimeSpan Since(long timestamp) => Stopwatch.GetElapsedTime(timestamp);

    /// <summary>The real time from <paramref name="start"/> to <paramref name="end"/>, both taken from <see cref="Timestamp"/>.</summary>
    public static TimeSpan Between(long start, long end) => Stopwatch.GetElapsedTime(start, end);

    /// <summary>The system's date and time in universal time.</summary>
    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>The system's date and time in its own time zone, as the process's start time is given.</summary>
    public static DateTime LocalNow => DateTime.Now;

#pragma warning restore RS0030
}
