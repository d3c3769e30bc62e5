namespace Drovane.Platform;

/// <summary>An asynchronous scene load: done on a later frame.</summary>
public sealed class SceneLoad : IYieldCondition
{
    internal SceneLoad(string name) => Name = name;

    /// <summary>The scene being loaded.</summary>
    public string Name { get; }

    /// <summary>True once the new scene is built.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>0 to 1; 0.9 while waiting for <see cref="AllowSceneActivation"/>.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false the load waits at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal long RequestedFrame;

    /// <inheritdoc />
    public bool KeepWaiting => !IsDone;
}

/// <summary>Scene builders by name, and loading (always at the end of a frame).</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Runtime>> _builders = new(StringComparer.Ordinal);
    private string? _pendingName;
    private SceneLoad? _pendingAsync;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>The scene built last, or an empty text before the first.</summary>
    public string ActiveScene { get; private set; } = string.Empty;

    /// <summary>Number of scene loads done.</summary>
    public int LoadCount { get; private set; }

    /// <summary>True when a scene will be built at the end of this frame (<see cref="Load"/> was called in it).</summary>
    public bool LoadPending => _pendingName is not null;

    /// <summary>Raised after a scene is built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registered scene names, in registration order.</summary>
    public IReadOnlyCollection<string> Names => _builders.Keys;

    /// <summary>Registers the builder of a scene: it creates the scene's objects.</summary>
    public void Register(string name, Action<Runtime> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    /// <summary>True when a scene is registered under the name.</summary>
    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame: every object not kept across loads is destroyed, then the builder runs.</summary>
    public void Load(string name)
    {
        Require(name);
        _pendingName = name;
    }

    /// <summary>Starts loading a scene; it is built at the end of the frame after next at the earliest (when <see cref="SceneLoad.AllowSceneActivation"/> is true).</summary>
    public SceneLoad LoadAsync(string name)
    {
        Require(name);
        _pendingAsync = new SceneLoad(name) { RequestedFrame = _runtime.Clock.FrameCount };
        return _pendingAsync;
    }

    /// <summary>Builds a scene at once (start-up, tests, leaving a demo); a load asked for before is dropped, as it would replace the scene just built.</summary>
    public void LoadNow(string name)
    {
        Require(name);
        _pendingName = null;
        _pendingAsync = null;
        Build(name);
    }

    private void Require(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"Unknown scene '{name}'. Known scenes: {string.Join(", ", _builders.Keys)}.", nameof(name));
        }
    }

    internal void ProcessPending()
    {
        if (_pendingName is not null)
        {
            var name = _pendingName;
            _pendingName = null;
            Build(name);
            return;
        }

        if (_pendingAsync is { } load)
        {
            if (load.RequestedFrame + 1 >= _runtime.Clock.FrameCount)
            {
                load.Progress = 0.5f;
                return;
            }

            if (!load.AllowSceneActivation)
            {
                load.Progress = 0.9f;
                return;
            }

            _pendingAsync = null;
            Build(load.Name);
            load.Progress = 1f;
            load.IsDone = true;
        }
    }

    private void Build(string name)
    {
        _runtime.DestroyAllNow(includeKept: false);
        ActiveScene = name;
        LoadCount++;
        _runtime.Logger.Write(LogLevel.Info, $"Scene {name} loading.");
        _runtime.Construct(() => _builders[name](_runtime));
        SceneLoaded?.Invoke(name);
    }
}
