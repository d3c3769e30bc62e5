using System.Reflection;
using Drovane.Content.Items;

namespace Drovane.Content;

/// <summary>
/// Builds the generated content (sounds, pictures, meshes, car models) on a worker thread at
/// start-up, while the menu and the loading screen show, so the arena's first frame finds it
/// made. Every content class keeps what it builds in a process-wide cache that may be filled
/// from any thread, and building touches nothing of the runtime, so the main thread simply finds
/// a piece ready or, if it gets there first, builds that piece itself. The worker writes no log:
/// a piece that fails is built again on the main thread, which reports the fault where it belongs.
/// </summary>
public static class ContentWarmup
{
    private static Task? _running;

    private static readonly object Gate = new();

    /// <summary>Milliseconds the worker took, once it is done (0 before).</summary>
    public static double ElapsedMs { get; private set; }

    /// <summary>Starts the build once per process; later calls return the same task.</summary>
    public static Task Start()
    {
        lock (Gate)
        {
            return _running ??= Task.Factory.StartNew(BuildAll, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Every content class's pieces, by reading each of their public static properties, then the mission items.</summary>
    private static void BuildAll()
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        var started = System.Diagnostics.Stopwatch.StartNew();
        var classes = typeof(ContentWarmup).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: true, IsSealed: true } && t.Namespace?.StartsWith("Drovane.Content", StringComparison.Ordinal) == true && t != typeof(ContentWarmup))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in classes)
        {
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
            {
                if (property.GetIndexParameters().Length > 0 || property.GetMethod is null)
                {
                    continue;
                }

                try
                {
                    property.GetValue(null);
                }
                catch (TargetInvocationException)
                {
                    // Left to the main thread, which builds it again and meets the fault there.
                }
            }
        }

        foreach (var tag in ItemMeshes.MissionTags)
        {
            for (int v = 0; v < ItemMeshes.VariantCount(tag); v++)
            {
                _ = ItemMeshes.MissionItem(tag, v);
            }
        }

        ElapsedMs = started.Elapsed.TotalMilliseconds;
    }
}
