namespace Drovane.Platform;

/// <summary>
/// An object of the scene: a name, a tag, a layer (0–31), an active flag, a <see cref="Transform"/>
/// with parent and children, and a list of components. Created with <c>new SceneObject(name)</c>
/// on the current runtime, or by <see cref="Runtime.Instantiate(string, System.Numerics.Vector3, System.Numerics.Quaternion)"/>
/// from a template.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private int _layer;
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    /// <summary>Creates an active object at the origin of <paramref name="runtime"/>, optionally under a parent.</summary>
    public SceneObject(Runtime runtime, string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        Name = name ?? "SceneObject";
        Transform = new Transform(this);
        InstanceId = runtime.NextInstanceId();
        ActiveInHierarchy = true;
        runtime.RegisterObject(this);
        if (parent is not null)
        {
            Transform.SetParent(parent.Transform, false);
        }
    }

    /// <summary>The runtime this object lives in.</summary>
    public Runtime Runtime { get; }

    /// <summary>Order of creation within the runtime.</summary>
    public long InstanceId { get; }

    /// <summary>The object's name, used by <see cref="Runtime.Find"/>.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag; "Untagged" unless set. The runtime indexes objects by tag.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(Tag));
            if (string.Equals(_tag, value, StringComparison.Ordinal))
            {
                return;
            }

            string old = _tag;
            _tag = value;
            Runtime.Tags.Moved(this, old);
        }
    }

    /// <summary>The object's layer, 0 to 31 (see <see cref="LayerTable"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentException("A layer is a number from 0 to 31.", nameof(value));
            }

            if (_layer != value)
            {
                _layer = value;

                // Contacts of the object's colliders that the new layer forbids end at once.
                Runtime.Physics.LayerChanged(this);
                LayerChanged?.Invoke(this);
            }
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes, after the physics world has followed it.</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The parent object, or null for a root object.</summary>
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <see cref="Runtime.Destroy(SceneObject)"/> was called and the end of frame has not come yet.</summary>
    public bool DestroyPending { get; internal set; }

    /// <summary>True when <see cref="ObjectPool.RecycleAtEndOfFrame"/> was called and the end of frame has not come yet.</summary>
    public bool ReleasePending { get; internal set; }

    /// <summary>True when the object survives scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when <paramref name="obj"/> is not null and not destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True when the object carries the given tag.</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Switches the object on or off. Behaviours below it get <see cref="Behaviour.OnEnable"/> or
    /// <see cref="Behaviour.OnDisable"/> when their effective state changes; components never
    /// awoken get their Awake at the first activation.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.Awoken || c.IsDestroyed)
                {
                    continue;
                }

                // Switched on while a build runs: wake with the build's own components, once it is complete.
                if (Runtime.IsConstructing)
                {
                    Runtime.DeferAwake(c);
                }
                else
                {
                    c.RunAwake();
                }
            }
        }

        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].HierarchyActiveChanged();
        }

        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>
    /// Adds a component. On an active object its Awake (and OnEnable) run at once, or when the
    /// template or scene being built is complete; on an inactive one, at its first activation.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        }

        component.Attach(this);
        component.InstanceId = Runtime.NextInstanceId();
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            behaviour.Hooks = Runtime.HooksFor(behaviour.GetType());
        }

        if (Runtime.IsConstructing)
        {
            Runtime.DeferAwake(component);
        }
        else if (ActiveInHierarchy)
        {
            component.RunAwake();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant (depth first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or an ancestor, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
