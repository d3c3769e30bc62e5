using System.Reflection;
using System.Runtime.CompilerServices;

namespace Drovane;

/// <summary>
/// Compiles the code that runs before the menu's first frame (opening the save, building the menu
/// and its panels, the interface and the window's drawing) on a few worker threads while the
/// game's thread starts up. The game is compiled once, fully optimised, at a method's first call
/// (see Drovane.Desktop.csproj), and at start-up that compiling is about half of the wait for the menu;
/// here it is spread over other cores, so the game's thread mostly finds the code ready. Once
/// the first frame is on the screen the arena's code follows, while the menu shows, so the arena's
/// build after the loading screen's wait finds it ready too. What is compiled is exactly what the
/// game's thread would have compiled, so nothing changes once the game runs. Windowed runs only:
/// without a window nothing waits on a first frame. A build compiled ahead of time (the Linux
/// package) has nothing left to compile, and there the workers would only slow the start down.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>
    /// One list per worker, each in the order the game's thread first needs it. A name takes its
    /// namespace and those under it; a name ending in '!' takes that namespace alone.
    /// </summary>
    private static readonly string[][] Lists =
    [
        ["Drovane.Save", "Drovane.Config", "Drovane.Platform.Storage", "Drovane.Platform.Services", "Drovane.FrontEnd.Ads", "Drovane.Run.Audio", "Drovane.Progression"],
        ["Drovane.FrontEnd.Menu", "Drovane.FrontEnd.Settings", "Drovane.FrontEnd.Social", "Drovane.FrontEnd", "Drovane.Platform.Animation"],
        ["Drovane.Platform.UI", "Drovane.Platform.Rendering", "Drovane.Platform.Raylib", "Drovane.Platform.Audio", "Drovane.Platform.Input"],
        ["Drovane.Platform!", "Drovane.Platform.Kit", "Drovane.Platform.Hosting", "Drovane!"],
    ];

    /// <summary>The arena's code, compiled while the menu shows, so the arena's build after the loading screen's wait finds it ready.</summary>
    private static readonly string[][] ArenaLists =
    [
        ["Drovane.Scenes", "Drovane.Run.Arena", "Drovane.Run.Vehicles", "Drovane.Run.Director", "Drovane.Run.Hud", "Drovane.Run", "Drovane.Platform.Physics"],
        ["Drovane.Pickups", "Drovane.Missiles", "Drovane.Effects", "Drovane.Platform.Kit"],
    ];

    private static int _started;
    private static int _arenaStarted;

    /// <summary>False in a build compiled ahead of time: its code is all there before the first call.</summary>
    private static bool Compiles => RuntimeFeature.IsDynamicCodeSupported;

    private static Assembly[] Assemblies => [typeof(Game).Assembly, typeof(Platform.Runtime).Assembly, typeof(Platform.Raylib.Hosting.RaylibHost).Assembly];

    /// <summary>Starts the workers for the menu's first frame, once per process.</summary>
    public static void Start()
    {
        if (Compiles && Interlocked.Exchange(ref _started, 1) == 0)
        {
            StartWorkers(Lists, warmSerializer: true);
        }
    }

    /// <summary>Starts the workers for the arena's code, once per process; called once the first frame is on the screen.</summary>
    public static void StartArena()
    {
        if (Compiles && Interlocked.Exchange(ref _arenaStarted, 1) == 0)
        {
            StartWorkers(ArenaLists, warmSerializer: false);
        }
    }

    private static void StartWorkers(string[][] lists, bool warmSerializer)
    {
        var assemblies = Assemblies;
        for (int i = 0; i < lists.Length; i++)
        {
            var list = lists[i];
            bool first = warmSerializer && i == 0;
            var thread = new Thread(() =>
            {
                // The preference file is read while the runtime is made, before anything else.
                if (first)
                {
                    Quietly(Platform.Storage.PreferenceStore.WarmUpSerializer);
                }

                Compile(assemblies, list);
            })
            {
                IsBackground = true,
                Name = "Code warm-up",
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
    }

    private static void Compile(Assembly[] assemblies, string[] namespaces)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (string name in namespaces)
        {
            foreach (var assembly in assemblies)
            {
                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    types = [.. e.Types.OfType<Type>()];
                }

                foreach (var type in types)
                {
                    if (type.ContainsGenericParameters || !InNamespace(type.Namespace, name))
                    {
                        continue;
                    }

                    Quietly(() =>
                    {
                        foreach (var method in type.GetMethods(declared))
                        {
                            if (!method.IsAbstract && !method.ContainsGenericParameters && (method.Attributes & MethodAttributes.PinvokeImpl) == 0)
                            {
                                Quietly(() => RuntimeHelpers.PrepareMethod(method.MethodHandle));
                            }
                        }

                        foreach (var constructor in type.GetConstructors(declared))
                        {
                            Quietly(() => RuntimeHelpers.PrepareMethod(constructor.MethodHandle));
                        }
                    });
                }
            }
        }
    }

    private static bool InNamespace(string? ns, string name)
    {
        if (ns is null)
        {
            return false;
        }

        if (name.EndsWith('!'))
        {
            return ns.AsSpan().SequenceEqual(name.AsSpan(0, name.Length - 1));
        }

        return ns == name || (ns.StartsWith(name, StringComparison.Ordinal) && ns[name.Length] == '.');
    }

    /// <summary>Runs <paramref name="step"/>; whatever stops it leaves that code to be compiled on the game's thread at its first call, as ever.</summary>
    private static void Quietly(Action step)
    {
        try
        {
            step();
        }
#pragma warning disable CA1031 // Nothing that fails here may end the game: the worker only saves time.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }
}
