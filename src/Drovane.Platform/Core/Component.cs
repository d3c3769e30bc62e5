using System.Diagnostics;

namespace Drovane.Platform;

/// <summary>Where a component is in its life; it only ever moves forward.</summary>
internal enum LifeStage : byte
{
    /// <summary>Made, not awake yet (its object has not been active since).</summary>
    Created,

    /// <summary>Awake has run.</summary>
    Awoken,

    /// <summary>A behaviour's Start has begun (behaviours only).</summary>
    Started,

    /// <summary>Destroyed; it gets no further hooks.</summary>
    Destroyed,
}

/// <summary>
/// A piece of data or behaviour attached to one <see cref="SceneObject"/>. Components are created
/// with <see cref="SceneObject.AddComponent{T}"/> and live as long as their object, or until
/// <see cref="Runtime.Destroy(Component)"/> removes them at the end of a frame.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The runtime that owns the object.</summary>
    public Runtime Runtime => SceneObject.Runtime;

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The object's tag.</summary>
    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>True once the component or its object has been destroyed (at the end of a frame).</summary>
    public bool IsDestroyed => Stage == LifeStage.Destroyed;

    /// <summary>True when the component was asked to be destroyed and the end of frame has not come yet.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Where the component is in its life.</summary>
    internal LifeStage Stage { get; private set; }

    /// <summary>Whether the component's Awake has run and it is not destroyed.</summary>
    internal bool Awoken => Stage is LifeStage.Awoken or LifeStage.Started;

    /// <summary>Order of creation within the runtime; used to keep iteration order repeatable.</summary>
    public long InstanceId { get; internal set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Returns the first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Returns the first component of type <typeparamref name="T"/> on the object or its descendants, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Returns the first component of type <typeparamref name="T"/> on the object or its ancestors, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>True when the object carries the given tag.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>True when <paramref name="component"/> is not null and not destroyed.</summary>
    public static bool Exists(Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>Called by the object when it or a parent becomes active in the hierarchy, or inactive.</summary>
    internal virtual void HierarchyActiveChanged()
    {
    }

    /// <summary>
    /// Moves the component on to <paramref name="next"/>: created to awoken, awoken to started
    /// (behaviours), and from any stage but the last to destroyed.
    /// </summary>
    internal void Advance(LifeStage next)
    {
        Debug.Assert(
            next switch
            {
                LifeStage.Awoken => Stage == LifeStage.Created,
                LifeStage.Started => Stage == LifeStage.Awoken && this is Behaviour,
                LifeStage.Destroyed => Stage != LifeStage.Destroyed,
                _ => false,
            },
            $"{GetType().Name} cannot go from {Stage} to {next}.");
        Stage = next;
    }

    /// <summary>Called once when the component is created on an active object, or at the object's first activation.</summary>
    internal virtual void RunAwake() => Advance(LifeStage.Awoken);

    /// <summary>Called when the component is destroyed.</summary>
    internal virtual void RunDestroy() => Advance(LifeStage.Destroyed);

    /// <inheritdoc />
    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
