namespace Drovane.Platform;

/// <summary>A named factory that builds an object tree (what an editor would call a prefab).</summary>
public sealed class Template
{
    private readonly Func<Runtime, SceneObject> _factory;

    /// <summary>Creates a template from a resource path and a factory.</summary>
    public Template(string path, Func<Runtime, SceneObject> factory)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    /// <summary>The resource path, e.g. "PlayerCar1", "Police2", "vehicles/Bot".</summary>
    public string Path { get; }

    internal SceneObject Build(Runtime runtime) => _factory(runtime);

    /// <inheritdoc />
    public override string ToString() => Path;
}

/// <summary>The templates of a runtime by resource path.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(Runtime runtime) => _ = runtime;

    /// <summary>Registers (or replaces) a template and returns it.</summary>
    public Template Register(string path, Func<Runtime, SceneObject> factory)
    {
        var t = new Template(path, factory);
        _templates[path] = t;
        return t;
    }

    /// <summary>True when a template is registered under the path.</summary>
    public bool Contains(string path) => _templates.ContainsKey(path);

    /// <summary>The template registered under the path, or null.</summary>
    public Template? TryGet(string path) => _templates.GetValueOrDefault(path);

    /// <summary>The template registered under the path; throws <see cref="ArgumentException"/> when there is none.</summary>
    public Template Get(string path) =>
        _templates.TryGetValue(path, out var t) ? t : throw new ArgumentException($"No template is registered as '{path}'.", nameof(path));
}
