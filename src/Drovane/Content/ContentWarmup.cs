using System.Reflection;
using Drovane.Content.Items;

namespace Drovane.Content;

/// <summary>
/// Builds the generated content (sounds, pictures, meshes, car models) on a worker thread at
/// start-up, while the menu and the loading screen show, so the arena's first frame finds it
/// made. Every content class keeps what it builds in a process-wide cache that may be filled
/// from any thread, and building touches nothing of the runtime, so the main thread simply finds
/// a piece ready, waits for the one under way, or builds one the worker has not reached. The
/// menu's pictures go first (<see cref="StartMenu"/>, from the start of the process); the rest
/// once the menu shows (<see cref="Start"/>), so it takes nothing from the menu's first frame.
/// The worker writes no log: a piece that fails is asked for again on the main thread, which
/// meets the fault where it belongs.
/// </summary>
public static class ContentWarmup
{
    /// <summary>
    /// What the game builds before the menu's first frame, roughly in the order it needs it: the
    /// car models (the car templates count them), the menu's own pictures (the backdrop first),
    /// the panels' pictures, then the interface's (buttons, the home panel's frame and icons).
    /// </summary>
    private static readonly Type[] MenuClasses = [typeof(Cars.CarModels), typeof(Pictures.MenuPictures), typeof(Pictures.ShopPictures)];

    /// <summary>Built after the pieces given to <see cref="StartMenu"/>.</summary>
    private static readonly Type[] LaterMenuClasses = [typeof(Pictures.UiPictures)];

    /// <summary>Workers that share the menu's pieces: each takes the next piece not yet taken.</summary>
    private const int MenuWorkers = 3;

    private static readonly Lazy<Task> Running = new(() => Worker(BuildAll));

    private static Task? _menu;

    private static readonly object Gate = new();

    /// <summary>
    /// Starts building the menu's pictures on a few workers, once per process (later calls return
    /// the same task): the menu scene, built meanwhile on the game's thread, finds them made or
    /// waits for the one under way instead of making it a second time. <paramref name="more"/>
    /// are pieces that are not properties of a content class (the panels' sized cards), made
    /// after the panels' pictures.
    /// </summary>
    public static Task StartMenu(IEnumerable<Func<object>> more)
    {
        ArgumentNullException.ThrowIfNull(more);
        lock (Gate)
        {
            if (_menu is null)
            {
                Func<object?>[] pieces = [.. MenuClasses.SelectMany(Pieces).Select(Getter), .. more, .. LaterMenuClasses.SelectMany(Pieces).Select(Getter)];
                int next = -1;
                var workers = new Task[MenuWorkers];
                for (int w = 0; w < workers.Length; w++)
                {
                    workers[w] = Worker(() =>
                    {
                        for (int i = Interlocked.Increment(ref next); i < pieces.Length; i = Interlocked.Increment(ref next))
                        {
                            Build(pieces[i]);
                        }
                    });
                }

                _menu = Task.WhenAll(workers);
            }

            return _menu;
        }
    }

    /// <summary>Starts building everything else once per process; later calls return the same task.</summary>
    public static Task Start() => Running.Value;

    private static Task Worker(Action build) => Task.Factory.StartNew(
        () =>
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            build();
        },
        CancellationToken.None,
        TaskCreationOptions.LongRunning,
        TaskScheduler.Default);

    /// <summary>Every content class's pieces, by reading each of their public static properties, then the mission pictures and items.</summary>
    private static void BuildAll()
    {
        var classes = typeof(ContentWarmup).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: true, IsSealed: true } && t.Namespace?.StartsWith("Drovane.Content", StringComparison.Ordinal) == true && t != typeof(ContentWarmup))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in classes)
        {
            BuildClass(type);
        }

        // The arena's mission manager holds them all: made by its build, they took 130 ms of it.
        for (int id = 1; id <= Pictures.UiPictures.MissionPictures; id++)
        {
            _ = Pictures.UiPictures.Mission(id);
        }

        foreach (var tag in ItemMeshes.MissionTags)
        {
            for (int v = 0; v < ItemMeshes.VariantCount(tag); v++)
            {
                _ = ItemMeshes.MissionItem(tag, v);
            }
        }

        // The HUD's numbers as far as a long run's experience reaches (the police escalate at 1,505).
        Numbers.Prepare(4096);
    }

    private static void BuildClass(Type type)
    {
        foreach (var piece in Pieces(type))
        {
            Build(piece);
        }
    }

    /// <summary>A content class's pieces: its public static properties, in the order they are declared.</summary>
    private static IEnumerable<PropertyInfo> Pieces(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is not null);

    private static Func<object?> Getter(PropertyInfo piece) => () => piece.GetValue(null);

    private static void Build(PropertyInfo piece) => Build(Getter(piece));

    private static void Build(Func<object?> piece)
    {
        try
        {
            piece();
        }
#pragma warning disable CA1031 // A piece that fails here is met again where it is used.
        catch (Exception)
#pragma warning restore CA1031
        {
            // Left to the main thread, which asks for it again and meets the fault there.
        }
    }
}
