/*
 * Checks that a pool gives released scene objects out again instead of building new ones, and that
 * a reused object behaves like a fresh one. Templates made by the two factory methods feed pools
 * got from the runtime; a test then spawns, runs frames, recycles and compares counters. The hook
 * component tells building from reuse: a reused object is enabled again but not awakened again.
 * Several tests depend on the moment of release, since an immediate recycle frees the object at
 * once and a delayed one only when the frame ends.
 */
using System.Numerics;
using Drovane.Platform.Rendering;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with its own
    /// runtime and empty pools.
    /// </summary>
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Counts its hooks, so a test sees which ones a reused object gets again.</summary>
    private sealed class Hooks : Platform.Behaviour
    {
        public int Awakes;
        public int Enables;
        /// <summary>
        /// Position at the moment of waking. It shows whether Awake ran at the prewarm place or at
        /// a later spawn place.
        /// </summary>
        public Vector3 AwakeAt;

        protected internal override void Awake()
        {
            Awakes++;
            AwakeAt = Transform.Position;
        }

        protected internal override void OnEnable() => Enables++;
    }

    /// <summary>
    /// Twelve particles at time zero and none after, since the emission rate is 0. They live 5
    /// seconds, far longer than the 0.02 seconds of emission, so a test can still count them once
    /// emission has stopped. A Lifetime is added only for a value above zero.
    /// </summary>
    private static Template Burst(float lifetime = 0f) => new("Burst", r =>
    {
        var obj = new SceneObject(r, "Burst");
        obj.AddComponent<Hooks>();
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.02f;
        ps.EmissionRate = 0f;
        ps.StartLifetime = 5f;
        ps.Bursts.Add(new ParticleBurst(0f, 12));
        if (lifetime > 0f)
        {
            obj.AddComponent<Lifetime>().Seconds = lifetime;
        }

        return obj;
    });

    /// <summary>A pickup of the arena's kind: a trigger, and a glow under it.</summary>
    private static Template Pickup() => new("Pickup", r =>
    {
        var obj = new SceneObject(r, "Pickup");
        obj.AddComponent<Hooks>();
        var trigger = obj.AddComponent<Physics.SphereCollider>();
        trigger.IsTrigger = true;
        // The glow sits on a child object, so a spawn has to bring back the whole tree and not
        // just the root's components.
        var glow = new SceneObject(r, "Glow", obj).AddComponent<ParticleSystem>();
        glow.Loop = true;
        glow.PlayOnAwake = true;
        glow.EmissionRate = 8f;
        glow.StartLifetime = 1f;
        return obj;
    });

    [Fact]
    public void PrewarmReady_DuringABuild_WakesEachWhereItWillBeUsed_AndTheFirstSpawnsAllocateNothing()
    {
        var pool = ObjectPool.Of(_t.Runtime, Pickup());
        var at = new Vector3(0f, 1f, 0f);
        // Prewarming happens inside the construct callback, next to other scenery, as it would
        // while a scene is being built.
        _t.Runtime.Construct(() =>
        {
            _ = new SceneObject(_t.Runtime, "Scenery");
            pool.PrewarmReady(3, at);
        });

        Assert.Equal((3, 3), (pool.Built, pool.FreeCount));
        var first = pool.Spawn(new Vector3(4f, 1f, 0f), Quaternion.Identity);
        var glow = first.GetComponentInChildren<ParticleSystem>()!;
        // No frame has run yet, so the particle buffer must have reached its full size during the
        // prewarm and not at the first emission.
        Assert.Equal(glow.Capacity, glow.BufferLength);
        var collider = first.GetComponent<Physics.SphereCollider>()!;
        Assert.True(collider.InWorld);

        // The first spawn stays outside the count; the second and third are measured. The counter
        // covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = pool.Spawn(new Vector3(-4f, 1f, 0f), Quaternion.Identity);
        var third = pool.Spawn(new Vector3(0f, 1f, 4f), Quaternion.Identity);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Woken once, at the place given (a pickup takes its resting height there), enabled again by the spawn.
        foreach (var obj in new[] { first, second, third })
        {
            var hooks = obj.GetComponent<Hooks>()!;
            // Two enables: one from the prewarm and one from the spawn. The waking place is still
            // the prewarm position, though each object was spawned elsewhere.
            Assert.Equal((1, 2, at), (hooks.Awakes, hooks.Enables, hooks.AwakeAt));
        }

        Assert.Equal(3, pool.Built);
        // Half a second at 8 particles a second gives about four, so the glow plays after a spawn
        // that followed a prewarm.
        _t.RunFor(0.5f);
        Assert.True(glow.ParticleCount > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Prewarm_AfterASceneLoadDestroyedThePooledObjects_BuildsThemAgain(bool ready)
    {
        var pool = ObjectPool.Of(_t.Runtime, Pickup());
        void Prewarm()
        {
            if (ready)
            {
                pool.PrewarmReady(2, Vector3.Zero);
            }
            else
            {
                pool.Prewarm(2);
            }
        }

        Prewarm();
        // Destroys the pooled objects while the pool still holds them as free.
        _t.Runtime.DestroyAllNow(includeKept: false);
        Prewarm();

        // Built counts over the pool's whole life: 2 before the load and 2 after make 4. Only the
        // 2 living objects count as free.
        Assert.Equal((4, 2), (pool.Built, pool.FreeCount));
        // These two spawns use up the free objects. Built staying at 4 proves that neither of them
        // had to be built on demand.
        Assert.False(pool.Spawn(Vector3.Zero, Quaternion.Identity).IsDestroyed);
        Assert.False(pool.Spawn(Vector3.Zero, Quaternion.Identity).IsDestroyed);
        Assert.Equal(4, pool.Built);
    }

    [Fact]
    public void Spawn_AfterRecycle_ReusesTheObject_PlacedAndEnabledAgain_AsARoot()
    {
        var pool = ObjectPool.Of(_t.Runtime, Burst());
        var first = pool.Spawn(new Vector3(1f, 0f, 0f), Quaternion.Identity);
        var holder = new SceneObject(_t.Runtime, "Holder");
        // Hung under another object, so that the recycle has to detach it; otherwise it would
        // share the holder's fate.
        first.Transform.SetParent(holder.Transform, true);
        _t.Frames(2);

        ObjectPool.Recycle(first);
        // The second call must change nothing. Were the object listed twice, two later spawns
        // would hand out the same one.
        ObjectPool.Recycle(first);
        Assert.False(first.ActiveSelf);
        Assert.Null(first.Transform.Parent);
        Assert.Equal(1, pool.FreeCount);

        var again = pool.Spawn(new Vector3(0f, 0f, 9f), Quaternion.Identity);
        // The only free object has just been taken, so this spawn builds the second.
        var other = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Equal(2, pool.Built);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(0f, 0f, 9f), again.Transform.Position);
        var hooks = again.GetComponent<Hooks>()!;
        // Awake ran for the first spawn only, OnEnable for both.
        Assert.Equal((1, 2), (hooks.Awakes, hooks.Enables));
        Assert.Same(pool, ObjectPool.Of(_t.Runtime, pool.Template));
    }

    [Fact]
    public void ReusedBurst_PlaysAgainFromTheStart_InABufferMadeOnceAtFullSize()
    {
        var pool = ObjectPool.Of(_t.Runtime, Burst());
        var obj = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        var ps = obj.GetComponent<ParticleSystem>()!;
        _t.Frames(3);
        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(16, ps.Capacity);
        // Emission is over after three frames, but the 12 particles are still alive.
        Assert.False(ps.IsEmitting);

        ObjectPool.Recycle(obj);
        _t.Frames(1);
        // The result can be ignored: the pool's one free object is obj, so ps still belongs to
        // what was spawned.
        pool.Spawn(Vector3.Zero, Quaternion.Identity);
        _t.Frames(1);
        // 12 and not 24: particles of the earlier use are gone before the burst plays again.
        Assert.Equal(12, ps.ParticleCount);

        // Steady use allocates nothing: spawning, playing and releasing the same burst again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            ObjectPool.Recycle(obj);
            pool.Spawn(Vector3.Zero, Quaternion.Identity);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Lifetime_EndsAPooledObjectIntoItsPool_AndDestroysAnUnpooledOne()
    {
        var template = Burst(lifetime: 0.5f);
        // The same template is used twice, once through a pool and once directly, so only the pool
        // membership differs.
        var pooled = ObjectPool.Of(_t.Runtime, template).Spawn(Vector3.Zero, Quaternion.Identity);
        var built = _t.Runtime.Instantiate(template);
        _t.RunFor(0.4f);
        Assert.True(pooled.ActiveSelf && built.ActiveSelf);

        // Now 0.6 seconds in total, past the lifetime of 0.5.
        _t.RunFor(0.2f);
        Assert.False(pooled.ActiveSelf);
        Assert.False(pooled.IsDestroyed);
        Assert.True(built.IsDestroyed);

        // Each use lives its full time again.
        ObjectPool.Of(_t.Runtime, template).Spawn(Vector3.Zero, Quaternion.Identity);
        // The second use is 0.4 seconds old. A timer carried over from the first use would have
        // ended it already.
        _t.RunFor(0.4f);
        Assert.True(pooled.ActiveSelf);
    }

    [Fact]
    public void Spawn_AfterTheSceneDestroyedTheReleasedObjects_BuildsNewOnes()
    {
        var pool = ObjectPool.Of(_t.Runtime, Burst());
        var old = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        ObjectPool.Recycle(old);
        // The released object is destroyed while it waits in the pool, so the next spawn must pass
        // over it.
        _t.Runtime.DestroyAllNow(includeKept: false);

        var fresh = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(old, fresh);
        Assert.True(fresh.ActiveInHierarchy);
    }

    [Fact]
    public void RecycleAtEndOfFrame_KeepsTheObjectInPlayUntilTheFrameEnds_ThenReusesIt_OrDestroysAnUnpooledOne()
    {
        var pool = ObjectPool.Of(_t.Runtime, Burst());
        var obj = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        var loose = _t.Runtime.Instantiate(Burst());
        _t.Frames(1);

        ObjectPool.RecycleAtEndOfFrame(obj);
        // Asking twice in one frame must free the object once; the count of 1 after the frame
        // shows it.
        ObjectPool.RecycleAtEndOfFrame(obj);
        ObjectPool.RecycleAtEndOfFrame(loose);
        Assert.True(obj.ActiveInHierarchy);
        Assert.True(obj.ReleasePending);
        Assert.Equal(0, pool.FreeCount);

        // Until the frame ends it is in play: a spawn meanwhile builds another.
        var meanwhile = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(obj, meanwhile);
        _t.Frames(1);

        Assert.False(obj.ActiveSelf);
        Assert.False(obj.ReleasePending);
        Assert.Equal(1, pool.FreeCount);
        Assert.True(loose.IsDestroyed);
        Assert.Same(obj, pool.Spawn(Vector3.Zero, Quaternion.Identity));
        // Only obj and the one built meanwhile; the last spawn reused obj.
        Assert.Equal(2, pool.Built);
    }

    [Fact]
    public void AnObjectSwitchedOffInUse_IsTakenBackAsItIs_OnceWhicheverWayItIsRecycled()
    {
        // A pickup collected and waiting to come back is switched off but still in use.
        var pool = ObjectPool.Of(_t.Runtime, Burst());
        var now = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        var later = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        _t.Frames(1);
        // Switched off directly and not through the pool. The pool must therefore not take
        // "inactive" to mean "already released".
        now.SetActive(false);
        later.SetActive(false);

        ObjectPool.Recycle(now);
        ObjectPool.Recycle(now);
        ObjectPool.RecycleAtEndOfFrame(later);
        // Only the first is back so far; the other waits for the end of the frame.
        Assert.Equal(1, pool.FreeCount);
        _t.Frames(1);
        // This one is already in the pool, so the request must not add it a second time.
        ObjectPool.RecycleAtEndOfFrame(later);
        _t.Frames(1);
        Assert.Equal(2, pool.FreeCount);

        var first = pool.Spawn(Vector3.One, Quaternion.Identity);
        var second = pool.Spawn(Vector3.One, Quaternion.Identity);
        // Compared as sets, because the order in which free objects are handed out does not matter
        // here.
        Assert.Equal(new HashSet<SceneObject> { now, later }, new HashSet<SceneObject> { first, second });
        Assert.True(first.ActiveInHierarchy && second.ActiveInHierarchy);
        Assert.Equal(2, pool.Built);
    }

    [Fact]
    public void RecycleAtEndOfFrame_ThenRecycledAndSpawnedAgainInTheSameFrame_StaysInPlay()
    {
        var pool = ObjectPool.Of(_t.Runtime, Burst());
        var obj = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        _t.Frames(1);

        ObjectPool.RecycleAtEndOfFrame(obj);
        // The immediate recycle also has to cancel the waiting release, or the end of the frame
        // would take back the object just spawned.
        ObjectPool.Recycle(obj);
        Assert.Same(obj, pool.Spawn(Vector3.Zero, Quaternion.Identity));
        _t.Frames(1);

        // The release asked for earlier was done by the recycle: the new use is not cut short.
        Assert.True(obj.ActiveInHierarchy);
        Assert.Equal(0, pool.FreeCount);
    }
}
