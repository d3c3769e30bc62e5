// Must not build: game time comes from the runtime's clock, a real-time measure from WallClock.
namespace Drovane.LayeringProbe;

internal static class GameReadsClock
{
    internal static DateTime Now => DateTime.Now;

    internal static long Ticks => System.Diagnostics.Stopwatch.GetTimestamp();
}
