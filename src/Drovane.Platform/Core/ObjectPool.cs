using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Platform;

/// <summary>
/// Objects built from one template and used again rather than built and destroyed each time:
/// effects that come and go many times a run (explosions, bursts) and pickups laid again and
/// again, so that a run in full swing allocates nothing. <see cref="Spawn"/> takes a released
/// object (or builds one when none is free), places it and activates it: its behaviours get
/// <c>OnEnable</c> as on a new object, but not <c>Awake</c> or <c>Start</c> again, so a pooled
/// behaviour resets its per-use state in <c>OnEnable</c>. <see cref="Recycle"/> deactivates a
/// pooled object and keeps it for the next spawn (as a root object again), and destroys one that
/// came from no pool; an object switched off while in use (a pickup collected and waiting to come
/// back) is taken back as it is.
/// Objects destroyed meanwhile (by a scene load) are dropped. One pool per template and runtime.
/// </summary>
public sealed class ObjectPool
{
    private readonly Runtime _runtime;
    private readonly Stack<SceneObject> _free = new(16);

    private ObjectPool(Runtime runtime, Template template)
    {
        _runtime = runtime;
        Template = template;
    }

    /// <summary>The template the pool builds.</summary>
    public Template Template { get; }

    /// <summary>Objects built so far.</summary>
    public int Built { get; private set; }

    /// <summary>Released objects waiting for a spawn (some may have been destroyed since).</summary>
    public int FreeCount => _free.Count;

    /// <summary>The runtime's pool of <paramref name="template"/>, made on first use.</summary>
    public static ObjectPool Of(Runtime runtime, Template template)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(template);
        var pools = runtime.GetOrCreate(static _ => new Pools());
        if (!pools.ByTemplate.TryGetValue(template, out var pool))
        {
            pool = new ObjectPool(runtime, template);
            pools.ByTemplate[template] = pool;
        }

        return pool;
    }

    /// <summary>Releases a pooled object to its pool, or destroys <paramref name="obj"/> (at the end of the frame) when it came from none.</summary>
    public static void Recycle(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (obj.GetComponent<PoolMember>() is { } member)
        {
            member.Pool.Release(obj);
        }
        else
        {
            obj.Runtime.Destroy(obj);
        }
    }

    /// <summary>
    /// Like <see cref="Recycle"/>, at the end of the frame, where <see cref="Runtime.Destroy(SceneObject)"/>
    /// would take it: the object stays in play for the rest of the frame, as one being destroyed
    /// does (<see cref="SceneObject.ReleasePending"/> tells so meanwhile). Destroyed instead when it
    /// came from no pool.
    /// </summary>
    public static void RecycleAtEndOfFrame(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (obj.GetComponent<PoolMember>() is { } member)
        {
            // One back in its pool already has nothing left to do.
            if (!member.InPool)
            {
                obj.Runtime.ReleaseAtEndOfFrame(obj);
            }
        }
        else
        {
            obj.Runtime.Destroy(obj);
        }
    }

    /// <summary>An active object of the template at a world position and rotation: a released one when there is one, else a new one.</summary>
    public SceneObject Spawn(Vector3 position, Quaternion rotation)
    {
        while (_free.TryPop(out var obj))
        {
            if (obj.IsDestroyed || obj.DestroyPending)
            {
                continue;
            }

            obj.GetComponent<PoolMember>()!.InPool = false;
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            obj.SetActive(true);
            return obj;
        }

        var made = _runtime.Instantiate(Template, position, rotation);
        made.AddComponent<PoolMember>().Pool = this;
        Built++;
        return made;
    }

    /// <summary>Builds objects until <paramref name="count"/> are free, so the first spawns of a run build nothing (call while loading).</summary>
    public void Prewarm(int count)
    {
        DropDestroyed();
        while (_free.Count < count)
        {
            var made = _runtime.Instantiate(Template);
            made.AddComponent<PoolMember>().Pool = this;
            Built++;
            made.SetActive(false);
            Keep(made);
        }
    }

    /// <summary>
    /// Like <see cref="Prewarm"/>, and each object is made ready for play as its first spawn would
    /// make it, so that spawn allocates nothing either: it is built active at <paramref name="position"/>
    /// (where it will be used: a behaviour may take its resting place in Awake), its behaviours get
    /// Awake and OnEnable (colliders make their bodies, kept while it waits), its particle systems
    /// make their buffers, and it is then switched off and kept. During a scene build this happens
    /// once the build has woken what it made. For templates whose behaviours may be woken before
    /// their first use (no Awake or OnEnable that acts on the game).
    /// </summary>
    public void PrewarmReady(int count, Vector3 position)
    {
        DropDestroyed();
        int toBuild = count - _free.Count;
        for (int i = 0; i < toBuild; i++)
        {
            var made = _runtime.Instantiate(Template, position);
            made.AddComponent<PoolMember>().Pool = this;
            Built++;
            _runtime.AfterBuild(() => Ready(made));
        }
    }

    private readonly List<ParticleSystem> _particleScratch = new(4);

    // A scene load destroys the objects waiting here: a prewarm for the next scene must not count them.
    private void DropDestroyed()
    {
        if (!_free.Any(static o => o.IsDestroyed || o.DestroyPending))
        {
            return;
        }

        var live = _free.Where(static o => !o.IsDestroyed && !o.DestroyPending).Reverse().ToList();
        _free.Clear();
        foreach (var obj in live)
        {
            _free.Push(obj);
        }
    }

    private void Ready(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return;
        }

        _particleScratch.Clear();
        obj.GetComponentsInChildren(_particleScratch, includeInactive: true);
        foreach (var ps in _particleScratch)
        {
            ps.MakeBuffer();
        }

        _particleScratch.Clear();
        obj.SetActive(false);
        Keep(obj);
    }

    private void Keep(SceneObject obj)
    {
        obj.GetComponent<PoolMember>()!.InPool = true;
        _free.Push(obj);
    }

    /// <summary>Deactivates <paramref name="obj"/> and keeps it for the next <see cref="Spawn"/>; an object of another pool is refused.</summary>
    public void Release(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var member = obj.GetComponent<PoolMember>();
        if (member?.Pool != this)
        {
            throw new ArgumentException($"'{obj.Name}' did not come from the pool of {Template.Path}.", nameof(obj));
        }

        // Released now: a release asked for at the end of the frame has nothing left to do.
        obj.ReleasePending = false;
        if (obj.IsDestroyed || member.InPool)
        {
            // Already released (or gone): keeping it twice would hand it out twice.
            return;
        }

        // One already switched off in use (waiting to be laid again) is taken back as it is.
        if (obj.ActiveSelf)
        {
            obj.SetActive(false);
        }

        // Whatever took it under its wing meanwhile lets go: a pooled object waits as a root.
        if (obj.Transform.Parent is not null)
        {
            obj.Transform.SetParent(null, true);
        }

        Keep(obj);
    }

    private sealed class Pools
    {
        public readonly Dictionary<Template, ObjectPool> ByTemplate = new(ReferenceEqualityComparer.Instance);
    }
}

/// <summary>Marks an object built by an <see cref="ObjectPool"/>, so that it goes back there.</summary>
internal sealed class PoolMember : Component
{
    public ObjectPool Pool { get; set; } = null!;

    /// <summary>True while it waits in its pool, from its release until its next spawn.</summary>
    public bool InPool { get; set; }
}
