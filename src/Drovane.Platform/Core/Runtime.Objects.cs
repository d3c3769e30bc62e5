using System.Numerics;

namespace Drovane.Platform;

public sealed partial class Runtime
{
    private readonly List<SceneObject> _objects = new(256);
    private readonly List<Component> _deferredAwake = new(64);
    private readonly List<Action> _afterBuild = new(4);
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<(SceneObject Target, double Due)> _delayedDestroys = new();
    private readonly List<SceneObject> _releaseObjects = new();
    private int _constructionDepth;
    private int _flushDepth;

    /// <summary>True while a template or scene is being built: Awake and OnEnable wait until it is complete.</summary>
    public bool IsConstructing => _constructionDepth > 0;

    /// <summary>Every live object, in creation order (roots and children).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Every object by tag, for the tag queries that run every frame.</summary>
    internal TagIndex Tags { get; } = new();

    internal void RegisterObject(SceneObject obj)
    {
        _objects.Add(obj);
        Tags.Add(obj);
    }

    internal void DeferAwake(Component component) => _deferredAwake.Add(component);

    /// <summary>
    /// Runs <paramref name="build"/> with Awake and OnEnable held back, then calls them for every
    /// component made, in creation order, so a builder can set fields after adding a component.
    /// </summary>
    public T Construct<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);

        // A build started from an Awake being flushed wakes only what it adds itself; the
        // components still waiting in the outer flush wake after the Awake that built it returns.
        int first = _flushDepth > 0 ? _deferredAwake.Count : 0;
        _constructionDepth++;
        T result;
        try
        {
            result = build();
        }
        finally
        {
            _constructionDepth--;
        }

        if (_constructionDepth == 0)
        {
            FlushDeferredAwake(first);
            if (_flushDepth == 0)
            {
                RunAfterBuild();
            }
        }

        return result;
    }

    /// <summary>
    /// Runs <paramref name="action"/> once every object being built is awake: now when nothing is
    /// being built, else right after the outermost build's Awake and OnEnable calls.
    /// </summary>
    internal void AfterBuild(Action action)
    {
        if (IsConstructing || _flushDepth > 0)
        {
            _afterBuild.Add(action);
        }
        else
        {
            action();
        }
    }

    private void RunAfterBuild()
    {
        // An action may build in turn; what that queues runs in the same pass.
        for (int i = 0; i < _afterBuild.Count; i++)
        {
            _afterBuild[i]();
        }

        _afterBuild.Clear();
    }

    /// <summary>
    /// Switches <paramref name="obj"/> on, readies it for being switched on in play and switches it
    /// off again: once the build that makes it is awake (at once outside a build), its colliders
    /// have made their bodies (kept while it is off) and its particle systems make their buffers.
    /// So a part first switched on mid-run (a power-up's field on a car) allocates nothing then.
    /// Its behaviours get Awake and OnEnable during the build: for parts whose waking acts on nothing.
    /// </summary>
    public void ReadySwitchedOff(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SetActive(true);
        AfterBuild(() =>
        {
            if (obj.IsDestroyed || !obj.ActiveSelf)
            {
                return;
            }

            var systems = new List<Rendering.ParticleSystem>();
            obj.GetComponentsInChildren(systems, includeInactive: true);
            foreach (var ps in systems)
            {
                ps.MakeBuffer();
            }

            obj.SetActive(false);
        });
    }

    /// <summary>Runs <paramref name="build"/> as <see cref="Construct{T}(Func{T})"/> does.</summary>
    public void Construct(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Construct(() =>
        {
            build();
            return 0;
        });
    }

    private void FlushDeferredAwake(int first)
    {
        _flushDepth++;
        try
        {
            for (int i = first; i < _deferredAwake.Count; i++)
            {
                var c = _deferredAwake[i];
                if (!c.Awoken && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
                {
                    c.RunAwake();
                }
            }
        }
        finally
        {
            _flushDepth--;
            _deferredAwake.RemoveRange(first, _deferredAwake.Count - first);
        }
    }

    /// <summary>Builds the template registered under <paramref name="path"/> at a world position and rotation.</summary>
    public SceneObject Instantiate(string path, Vector3 position, Quaternion rotation) =>
        Instantiate(Templates.Get(path), position, rotation);

    /// <summary>Builds a template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Construct(() =>
        {
            var obj = template.Build(this);
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, false);
            }

            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            return obj;
        });
    }

    /// <summary>Builds a template with the position and rotation it was made with.</summary>
    public SceneObject Instantiate(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Construct(() => template.Build(this));
    }

    /// <summary>Builds a template with the rotation it was made with.</summary>
    public SceneObject Instantiate(Template template, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Construct(() =>
        {
            var obj = template.Build(this);
            obj.Transform.Position = position;
            return obj;
        });
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending)
        {
            return;
        }

        obj.DestroyPending = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>Sends a pooled object back to its pool at the end of the frame, where a destroy would take it (see <see cref="ObjectPool.RecycleAtEndOfFrame"/>).</summary>
    internal void ReleaseAtEndOfFrame(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending || obj.ReleasePending)
        {
            return;
        }

        obj.ReleasePending = true;
        _releaseObjects.Add(obj);
    }

    /// <summary>Destroys an object after <paramref name="seconds"/> of game time, at the end of that frame.</summary>
    public void Destroy(SceneObject? obj, float seconds)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        _delayedDestroys.Add((obj, Clock.TimeAsDouble + Math.Max(0f, seconds)));
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.DestroyPending)
        {
            return;
        }

        component.DestroyPending = true;
        _destroyComponents.Add(component);
    }

    /// <summary>Keeps a root object (made a root if needed) and its children across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Transform.Parent is not null)
        {
            obj.Transform.SetParent(null, true);
        }

        obj.KeptAcrossLoads = true;
    }

    /// <summary>The first active object with this name, or a '/'-separated path from a root; null when there is none.</summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0)
        {
            var root = FindRoot(name[..slash]);
            var found = root?.Transform.Find(name[(slash + 1)..]);
            return found is not null && found.SceneObject.ActiveInHierarchy ? found.SceneObject : null;
        }

        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    private SceneObject? FindRoot(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Transform.Parent is null && !o.IsDestroyed && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first active object with this tag (in creation order), or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var tagged = Tags.With(tag);
        for (int i = 0; i < tagged.Count; i++)
        {
            var o = tagged[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Appends every active object with this tag (in creation order) to <paramref name="results"/>.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(results);
        var tagged = Tags.With(tag);
        for (int i = 0; i < tagged.Count; i++)
        {
            var o = tagged[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed)
            {
                results.Add(o);
            }
        }
    }

    /// <summary>Every active object with this tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object (or any object), or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on active objects (or all objects).</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy))
            {
                o.GetComponents(results);
            }
        }
    }

    /// <summary>Every component of type <typeparamref name="T"/> on active objects.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Carries out the destroys that are due: OnDisable, OnDestroy, then removal.</summary>
    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Clock.TimeAsDouble;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                // An object gone already (a scene load took it) is let go at once, not held until its time.
                var (target, due) = _delayedDestroys[i];
                if (now >= due || target.IsDestroyed)
                {
                    _delayedDestroys.RemoveAt(i);
                    Destroy(target);
                }
            }
        }

        // OnDestroy may destroy more: repeat until nothing is left.
        for (int guard = 0; guard < 64 && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0 || _releaseObjects.Count > 0); guard++)
        {
            // Back to their pools in the order they were sent, before this round's destroys.
            for (int i = 0; i < _releaseObjects.Count; i++)
            {
                var r = _releaseObjects[i];
                if (r.ReleasePending && !r.IsDestroyed && !r.DestroyPending)
                {
                    ObjectPool.Recycle(r);
                }

                r.ReleasePending = false;
            }

            _releaseObjects.Clear();

            while (_destroyComponents.Count > 0)
            {
                var c = _destroyComponents[^1];
                _destroyComponents.RemoveAt(_destroyComponents.Count - 1);
                DestroyComponentNow(c);
            }

            while (_destroyObjects.Count > 0)
            {
                var o = _destroyObjects[0];
                _destroyObjects.RemoveAt(0);
                DestroyObjectNow(o);
            }
        }

        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            Tags.RemoveDestroyed();
            _objectsDirty = false;
        }
    }

    private bool _objectsDirty;

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.RunDestroy();
        c.SceneObject.RemoveComponent(c);
    }

    private void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Top-down: a parent hears OnDisable and OnDestroy before its children.
        obj.IsDestroyed = true;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsDestroyed)
            {
                comps[i].RunDestroy();
            }
        }

        var children = obj.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            DestroyObjectNow(children[i].SceneObject);
        }

        obj.Transform.SetParentOnDestroy();
        _objectsDirty = true;
    }

    /// <summary>Destroys every object not kept across loads (or every object) at once.</summary>
    internal void DestroyAllNow(bool includeKept)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Transform.Parent is null && !o.IsDestroyed && (includeKept || !o.KeptAcrossLoads))
            {
                DestroyObjectNow(o);
            }
        }

        ProcessDestroys();
    }
}
