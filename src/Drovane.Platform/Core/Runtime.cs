using Drovane.Platform.Input;
using Drovane.Platform.Physics;
using Drovane.Platform.Services;
using Drovane.Platform.Storage;

namespace Drovane.Platform;

/// <summary>Settings for a new <see cref="Runtime"/>.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Seed of the random source; null picks one from the system clock.</summary>
    public int? Seed { get; init; }

    /// <summary>The writable data folder (save database, preferences, log); null resolves the default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The read-only data folder; null is the "data" folder beside the executable.</summary>
    public string? ReadOnlyDataDirectory { get; init; }

    /// <summary>Re-throw exceptions from hooks instead of logging them and disabling the component (tests).</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>Write log lines to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Write log lines to a rolling file in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>True when no window is open (the headless backend).</summary>
    public bool Headless { get; init; } = true;

    /// <summary>
    /// Runs the simulation alone, as a server verifying a run or a bench does: frame hooks marked
    /// <see cref="PresentationAttribute"/> are not called and the interface only passes on the
    /// clicks a replay makes. A run plays exactly as with presentation; only what is seen and heard
    /// is not worked out. Needs <see cref="Headless"/>.
    /// </summary>
    public bool SimulationOnly { get; init; }

    /// <summary>Receives every log line from the very start (before preferences are read).</summary>
    public Action<LogLevel, string>? LogListener { get; init; }

    /// <summary>Outside services; null gives the desktop implementations.</summary>
    public PlatformServices? Services { get; init; }

    /// <summary>The log's first line for this session (the game's name and version), written before anything else is; null writes none.</summary>
    public string? LogFirstLine { get; init; }
}

/// <summary>
/// One game runtime: the objects of the scene, the clock, the random source, routines, the
/// physics world, input, preferences, folders and services. Static facades (<see cref="Time"/>,
/// <see cref="Rng"/>, <see cref="Log"/>) read the current runtime of the calling thread.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? _current;

    private long _nextId;
    private bool _disposed;

    /// <summary>Creates a runtime and makes it current on this thread.</summary>
    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        RethrowExceptions = options.RethrowExceptions;
        Headless = options.Headless;
        if (options.SimulationOnly && !options.Headless)
        {
            throw new ArgumentException("Only a headless runtime can run the simulation alone.", nameof(options));
        }

        SimulationOnly = options.SimulationOnly;
        Folders = new AppFolders(options.DataDirectory, options.ReadOnlyDataDirectory);
        Logger = new Logger(options.LogToConsole, options.LogToFile ? Folders.WritableData : null);
        if (options.LogListener is not null)
        {
            Logger.Written += options.LogListener;
        }

        if (options.LogFirstLine is not null)
        {
            Logger.Write(LogLevel.Info, options.LogFirstLine);
        }

        Random = new RandomSource(options.Seed ?? System.Random.Shared.Next());
        Clock = new Clock();
        Calendar = new CalendarClock(Clock);
        Routines = new RoutineScheduler(this);
        Invocations = new Invocations(this);
        Layers = new LayerTable();
        Templates = new TemplateRegistry(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Screen = new ScreenInfo();
        Services = options.Services ?? PlatformServices.CreateDesktop();
        Services.GameServices ??= new LocalGameServices(Folders.WritableData);
        Application = new ApplicationState(this);
        Preferences = new PreferenceStore(Path.Combine(Folders.WritableData, PreferenceStore.FileName), Logger);
        Web = new WebRequests(this);
        Report = new SessionReport();
        _current = this;
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The runtime of the calling thread, or null.</summary>
    public static Runtime? Current => _current;

    /// <summary>The runtime of the calling thread; throws when there is none.</summary>
    public static Runtime RequireCurrent() => _current ?? throw new InvalidOperationException("No runtime is current on this thread.");

    /// <summary>Makes this runtime current on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>True: exceptions from hooks are re-thrown (tests); false: logged and the component disabled.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>True when no window is open.</summary>
    public bool Headless { get; }

    /// <summary>True when only the simulation runs: presentation-only hooks are skipped (see <see cref="RuntimeOptions.SimulationOnly"/>).</summary>
    public bool SimulationOnly { get; }

    /// <summary>The clock.</summary>
    public Clock Clock { get; }

    /// <summary>The local date and time (the device's, unless a session or a test set it).</summary>
    public CalendarClock Calendar { get; }

    /// <summary>The random source.</summary>
    public RandomSource Random { get; }

    /// <summary>The log.</summary>
    public Logger Logger { get; }

    /// <summary>Layer names.</summary>
    public LayerTable Layers { get; }

    /// <summary>Templates by resource path.</summary>
    public TemplateRegistry Templates { get; }

    /// <summary>Scene builders and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Keyboard, mouse and gamepad state of this frame.</summary>
    public InputState Input { get; }

    /// <summary>Size of the window or of the headless screen.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>Application folders.</summary>
    public AppFolders Folders { get; }

    /// <summary>The integer preference store.</summary>
    public PreferenceStore Preferences { get; }

    /// <summary>Web and file requests polled once per frame.</summary>
    public WebRequests Web { get; }

    /// <summary>The rigid-body world: bodies, colliders, ray casts, overlap queries, layers, gravity.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Outside services (web address, reachability, vibration…).</summary>
    public PlatformServices Services { get; }

    /// <summary>Application-wide settings (target frame rate, quality, quit).</summary>
    public ApplicationState Application { get; }

    /// <summary>Fields written to the session report at exit.</summary>
    public SessionReport Report { get; }

    internal RoutineScheduler Routines { get; }

    internal Invocations Invocations { get; }

    /// <summary>Number of routines currently running.</summary>
    public int RunningRoutineCount => Routines.Count;

    internal long NextInstanceId() => ++_nextId;

    /// <summary>Logs a hook's failure with the component's type and object name and disables it, unless exceptions are re-thrown.</summary>
    internal void ReportFault(Component component, string hook, Exception e)
    {
        Logger.Write(LogLevel.Error, $"{component.GetType().Name} on '{SafeName(component)}' failed in {hook} and was disabled: {e}");
        if (component is Behaviour b)
        {
            b.Enabled = false;
        }
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.SceneObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    /// <summary>Destroys every object, saves the preferences and closes the physics world and the log.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _current = this;
        try
        {
            DestroyAllNow(includeKept: true);
        }
        finally
        {
            Preferences.Dispose();
            Physics.Dispose();
            Web.Dispose();
            Services.GameServices?.Dispose();
            Logger.Dispose();
            if (_current == this)
            {
                _current = null;
            }
        }
    }
}
