/*
 * Checks the event chain that decides what a missile does besides flying: triggers fire, actions
 * listen to them, and an action can itself be listened to as a trigger. The private Counter ends
 * such a chain and records how often it was reached, while Searcher builds the chain from a lost
 * target to a new search. Chains must be wired with Listen before the frames run. The later tests
 * use whole templates to follow a blast through damage, debris, dust and pooling, and a swarm
 * through its split.
 */
using System.Numerics;
using Drovane.Effects;
using Drovane.Missiles;
using Drovane.Missiles.Actions;
using Drovane.Missiles.Range;
using Drovane.Missiles.Triggers;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;

namespace Drovane.Tests.Behaviour;

/// <summary>Triggers and actions: when they fire, how actions guard and chain, and what explosions break.</summary>
public sealed class MissileTriggerTests
{
    /// <summary>Counts the frames in which its triggers fired.</summary>
    private sealed class Counter : ActionBase
    {
        public int Count { get; private set; }

        public override void OnTrigger(object? sender, EventArgs e)
        {
            // Arm decides whether this firing may be acted on, so a refused one is not counted.
            if (Arm())
            {
                Count++;
            }
        }
    }

    [Fact]
    public void DestroyWhenFired_WithoutListeners_KeepsFiringAndStays()
    {
        using var f = new MissileFixture();
        var obj = new SceneObject(f.Runtime, "Clock");
        var timer = obj.AddComponent<OnTime>();
        // With a time of zero the timer is due from the start, so it has ten frames in which it
        // could have removed itself. It must wait until someone listens.
        timer.TheTime = 0f;
        timer.DestroyWhenFired = true;

        f.Frames(10);
        Assert.False(timer.IsDestroyed);

        var counter = obj.AddComponent<Counter>();
        counter.Listen(timer);
        f.Frames(3);

        // Three frames ran, yet the count is 1, because the timer goes with the first firing that
        // reaches a listener.
        Assert.Equal(1, counter.Count);
        Assert.True(timer.IsDestroyed);
    }

    /// <summary>
    /// The 60 frames last 1 s. Without repeat the timer fires in every frame from 0.5 s on, about
    /// 31 times; with repeat it fires once per 0.25 s, so 4 times. One either way is allowed for
    /// rounding of the frame time.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 31)]
    [InlineData(true, 0.25f, 4)]
    public void OnTime_WithoutRepeatEveryFrameAfterItsTime_WithRepeatOncePerPeriod(bool repeat, float time, int expected)
    {
        using var f = new MissileFixture();
        var obj = new SceneObject(f.Runtime, "Clock");
        var timer = obj.AddComponent<OnTime>();
        timer.TheTime = time;
        timer.Repeat = repeat;
        var counter = obj.AddComponent<Counter>();
        counter.Listen(timer);

        f.Frames(60);

        Assert.InRange(counter.Count, expected - 1, expected + 1);
    }

    [Fact]
    public void OnHeight_AndOnDistanceToTarget_FireOnlyWhileTheyHold()
    {
        using var f = new MissileFixture();
        // At the start neither condition holds: the target is 50 m away with a limit of 40, and
        // the height is 0 with a limit of 5.
        var target = f.Box(new Vector3(0f, 0f, 50f));
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ);
        m.Target = target.Transform;
        var near = m.SceneObject.AddComponent<OnDistanceToTarget>();
        near.Distance = 40f;
        var high = m.SceneObject.AddComponent<OnHeight>();
        high.Height = 5f;
        var nearCount = m.SceneObject.AddComponent<Counter>();
        nearCount.Listen(near);
        var highCount = m.SceneObject.AddComponent<Counter>();
        highCount.Listen(high);
        f.Frames(5);
        Assert.Equal(0, nearCount.Count + highCount.Count);

        // From here the distance is about 30.6 m and the height 6, so both conditions hold. The
        // body is moved rather than the transform, and the counts below may be one short of the
        // five frames while the move takes effect.
        m.Body!.Position = new Vector3(0f, 6f, 20f);
        f.Frames(5);

        Assert.InRange(nearCount.Count, 4, 5);
        Assert.InRange(highCount.Count, 4, 5);
    }

    [Fact]
    public void Explode_SwitchedOff_DoesNothingWhenItsTriggerFires()
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ);
        var timer = m.SceneObject.AddComponent<OnTime>();
        timer.TheTime = 0f;
        var explode = m.SceneObject.AddComponent<Explode>();
        explode.Listen(timer);
        explode.ExplosionPrefab = f.Runtime.Templates.Get(Content.Missiles.MissileTemplates.Blast);
        // The timer keeps firing at the action, so only the Enabled flag can stop the missile from
        // exploding. Both effects are checked, the missile's end and the blast object.
        explode.Enabled = false;

        f.Frames(5);

        Assert.False(m.IsDestroyed);
        Assert.DoesNotContain(f.Runtime.Objects, o => o.Name == Content.Missiles.MissileTemplates.Blast);
    }

    [Fact]
    public void Explode_ChainedActionsRunBeforeTheObjectGoes()
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ);
        var timer = m.SceneObject.AddComponent<OnTime>();
        timer.TheTime = 0.1f;
        var explode = m.SceneObject.AddComponent<Explode>();
        explode.Listen(timer);
        // The witness sits on an object of its own, so it outlives the missile. A count of 1 shows
        // that it was told although the missile is gone, and that the explosion did not fire
        // twice.
        var after = new SceneObject(f.Runtime, "Witness").AddComponent<Counter>();
        after.Listen(explode);

        f.Frames(20);

        Assert.True(m.IsDestroyed);
        Assert.Equal(1, after.Count);
    }

    /// <summary>
    /// Wires OnTargetLost to SearchForNewTarget and that to a Counter. The missile starts without a
    /// target, so a search begins in the first frames with no further prompting. The search fires
    /// its own trigger when it finds nothing, so the counter holds the number of failed searches.
    /// </summary>
    private static (MissileController Missile, SearchForNewTarget Search, Counter Misses) Searcher(MissileFixture f, TargetingPriority priority)
    {
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ);
        var lost = m.SceneObject.AddComponent<OnTargetLost>();
        var search = m.SceneObject.AddComponent<SearchForNewTarget>();
        search.Listen(lost);
        search.SearchMask = 1 << RangeLayers.Targets;
        search.SearchRange = 100f;
        search.Priority = priority;
        var misses = m.SceneObject.AddComponent<Counter>();
        misses.Listen(search);
        return (m, search, misses);
    }

    /// <summary>
    /// The 100 m range leaves two candidates, found in the order Far, Near. Random never takes the
    /// last one found, so with two candidates only Far remains and the result can be tested without
    /// a seed.
    /// </summary>
    [Theory]
    [InlineData(TargetingPriority.Closest, "Near")]
    [InlineData(TargetingPriority.Farthest, "Far")]
    [InlineData(TargetingPriority.Random, "Far")]
    public void SearchForNewTarget_TwoCandidates_PicksByPriority_RandomNeverTheLastFound(TargetingPriority priority, string expected)
    {
        using var f = new MissileFixture();
        f.Box(new Vector3(0f, 0f, 60f), "Far");
        f.Box(new Vector3(0f, 0f, 20f), "Near");
        f.Box(new Vector3(0f, 0f, 500f), "OutOfRange");
        var (m, _, misses) = Searcher(f, priority);

        f.Frames(2);

        Assert.Equal(expected, m.Target?.SceneObject.Name);
        Assert.Equal(0, misses.Count);
    }

    [Fact]
    public void SearchForNewTarget_NothingInRange_TargetUnchanged_FiresItsOwnTrigger()
    {
        using var f = new MissileFixture();
        var (m, search, misses) = Searcher(f, TargetingPriority.Closest);
        var off = f.Box(new Vector3(0f, 0f, 20f), "Off");
        m.Target = off.Transform;
        // The box is well within range, so being inactive is the only thing that keeps it from
        // being used. It counts as lost for the missile and is no candidate for the search.
        off.SetActive(false);

        f.Frames(3);

        Assert.Null(m.Target);
        // The target stays lost, so the search is run again and fails again, which gives at least
        // two misses in three frames.
        Assert.True(misses.Count >= 2);
        Assert.True(search.WasTriggered || misses.Count > 0);
    }

    [Fact]
    public void SearchForNewTarget_WithATag_NeverPicksAnObjectWithoutIt()
    {
        using var f = new MissileFixture();
        // The untagged choice would be the nearer car at 10 m, so picking the one at 40 m shows
        // that the tag comes before the priority.
        f.Box(new Vector3(0f, 0f, 10f), "PlayerCar", tag: "Player");
        f.Box(new Vector3(0f, 0f, 40f), "Police", tag: "AICar");
        var (m, search, _) = Searcher(f, TargetingPriority.Closest);
        search.SearchTag = "AICar";

        f.Frames(2);

        Assert.Equal("Police", m.Target?.SceneObject.Name);
    }

    [Fact]
    public void TargetLostThenFound_ChaseGoesOnAtTheNextTarget()
    {
        using var f = new MissileFixture();
        var first = f.Box(new Vector3(0f, 30f, 150f), "First");
        var second = f.Box(new Vector3(80f, 30f, 120f), "Second");
        var m = f.Guided(Vector3.Zero, Vector3.UnitZ, first.Transform, advanced: true, force: 200f);
        var lost = m.SceneObject.AddComponent<OnTargetLost>();
        var search = m.SceneObject.AddComponent<SearchForNewTarget>();
        search.Listen(lost);
        search.SearchMask = 1 << RangeLayers.Targets;
        search.SearchRange = 400f;
        f.Frames(30);

        f.Runtime.Destroy(first);
        f.Frames(2);

        Assert.Same(second.Transform, m.Target);
        // A new target alone does not prove a chase, so the distance is measured too and must
        // shrink by more than 30 m in the next second.
        float before = Vector3.Distance(m.Transform.Position, second.Transform.Position);
        f.Frames(60);
        Assert.True(Vector3.Distance(m.Transform.Position, second.Transform.Position) < before - 30f);
    }

    [Fact]
    public void ExplosionDamage_BreaksTheTargetIntoDebris_RemovesItsMarker()
    {
        using var f = new MissileFixture();
        var target = f.Runtime.Instantiate(f.Runtime.Templates.Get(Content.Missiles.MissileTemplates.Target), new Vector3(0f, 40f, 0f), Quaternion.Identity);
        // The children are listed before the blast exists, because breaking the target detaches
        // them and they could not be reached through it afterwards.
        var parts = Enumerable.Range(0, target.Transform.ChildCount).Select(i => target.Transform.GetChild(i).SceneObject).ToList();
        var marker = parts.Single(p => p.Name == "TargetIndicator");
        var blast = f.Runtime.Instantiate(f.Runtime.Templates.Get(Content.Missiles.MissileTemplates.Blast), new Vector3(3f, 40f, 0f), Quaternion.Identity);

        // No frame has run yet, so the damage is dealt while the blast is being created. The
        // destruction it causes is checked only after two more frames.
        Assert.Equal(1, blast.GetComponent<ExplosionDamage>()!.TargetsHit);
        f.Frames(2);

        Assert.True(target.IsDestroyed);
        Assert.True(marker.IsDestroyed);
        // Everything but the marker lives on as debris: cut loose from the target, with a body to
        // fall by, dust for its landing and a timer that limits its life.
        foreach (var piece in parts.Where(p => p != marker))
        {
            Assert.False(piece.IsDestroyed);
            Assert.Null(piece.Parent);
            Assert.NotNull(piece.GetComponent<Rigidbody>());
            Assert.NotNull(piece.GetComponent<ImpactDust>());
            Assert.Equal(ExplosionDamage.DebrisSeconds, piece.GetComponent<DestroyAfterTime>()!.TheTime);
        }

        // Thrown clear of the blast, the pieces keep the drone's flight and fall to the ground.
        var fuselage = parts.Single(p => p.Name == "Fuselage");
        Assert.True(fuselage.GetComponent<Rigidbody>()!.Velocity.Z > 10f);
    }

    [Fact]
    public void Blast_BackFromItsPool_FlashesAndBreaksAgain()
    {
        using var f = new MissileFixture();
        var pool = ObjectPool.Of(f.Runtime, f.Runtime.Templates.Get(Content.Missiles.MissileTemplates.Blast));
        var first = pool.Spawn(new Vector3(0f, 40f, 0f), Quaternion.Identity);
        // Five seconds are enough for the blast to end and go back to its pool, inactive and
        // counted as free.
        f.Test.RunFor(5f);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pool.FreeCount);

        // The new target stands 100 m from the first blast and 2 m from the second, so only the
        // reused one can break it.
        var target = f.Runtime.Instantiate(f.Runtime.Templates.Get(Content.Missiles.MissileTemplates.Target), new Vector3(100f, 40f, 0f), Quaternion.Identity);
        var again = pool.Spawn(new Vector3(102f, 40f, 0f), Quaternion.Identity);
        var light = again.GetComponent<Light>()!;
        // The light is read straight after the spawn and must be 0, which shows that the reused
        // blast starts its flash from the beginning. Six frames later it has to be bright.
        float start = light.Intensity;
        f.Frames(6);

        Assert.Same(first, again);
        Assert.Equal(1, again.GetComponent<ExplosionDamage>()!.TargetsHit);
        Assert.True(target.IsDestroyed);
        Assert.Equal(0f, start);
        Assert.True(light.Intensity > 0.5f);
        // Still one object built after two spawns, so the second came from the free list.
        Assert.Equal(1, pool.Built);
    }

    [Fact]
    public void Debris_RaisesDustEachTimeItLands()
    {
        using var f = new MissileFixture();
        var ground = new SceneObject(f.Runtime, "Ground") { Layer = RangeLayers.Ground };
        ground.AddComponent<GroundCollider>();
        var target = f.Runtime.Instantiate(f.Runtime.Templates.Get(Content.Missiles.MissileTemplates.Target), new Vector3(0f, 8f, 0f), Quaternion.Identity);
        // A standing target drops its pieces where it breaks, above the ground collider and within
        // the time allowed.
        target.GetComponent<Move>()!.speed = 0f;
        f.Runtime.Instantiate(f.Runtime.Templates.Get(Content.Missiles.MissileTemplates.Blast), new Vector3(0f, 12f, 0f), Quaternion.Identity);

        f.Test.RunFor(4f);

        // Only a live Dust object that hangs under a parent counts.
        Assert.Contains(f.Runtime.Objects, o => o.Name == "Dust" && o.Parent is not null && !o.IsDestroyed);
    }

    [Fact]
    public void SpawnSwarm_SplitsIntoItsCount_EachWithTheTargetAndTheLaunch()
    {
        using var f = new MissileFixture();
        var target = f.Box(new Vector3(0f, 50f, 300f));
        var hydra = f.Runtime.Instantiate(f.Runtime.Templates.Get(Content.Missiles.MissileTemplates.Hydra), new Vector3(0f, 50f, 0f), Quaternion.Identity);
        var motor = hydra.GetComponent<MissileController>()!;
        motor.Target = target.Transform;
        // The hydra is created from its template and not fired by a launcher, so the launch is
        // recorded by hand. That gives the motor the LaunchId its swarm must carry.
        f.Stats.Launched(motor);

        // The loop allows up to 10 s but stops in the frame in which the hydra goes, so the swarm
        // is counted before any of its missiles can hit or run out.
        for (int i = 0; i < 600 && !hydra.IsDestroyed; i++)
        {
            f.Frames(1);
        }

        var swarm = f.Runtime.FindObjectsOfType<MissileController>().Where(c => c.SceneObject.Name == "Hornet").ToList();
        Assert.True(hydra.IsDestroyed);
        Assert.Equal(5, swarm.Count);
        Assert.All(swarm, c => Assert.Same(target.Transform, c.Target));
        Assert.All(swarm, c => Assert.Equal(motor.LaunchId, c.LaunchId));
        // Five hornets flew off, but they belong to one launch, so the count must stay at 1.
        Assert.Equal(1, f.Stats.MissilesFired);
    }

    [Fact]
    public void Disperse_WandersForItsTime_ThenFiresAndRemovesItself()
    {
        using var f = new MissileFixture();
        var m = f.Missile(Vector3.Zero, Vector3.UnitZ);
        var wander = m.SceneObject.AddComponent<Disperse>();
        wander.TriggerImmediately = true;
        wander.Delay = 0.2f;
        wander.Duration = 0.5f;
        wander.RotationSpeed = 300f;
        wander.RemoveWhenDone = true;
        var done = m.SceneObject.AddComponent<Counter>();
        done.Listen(wander);

        // Five frames are about 0.08 s, still within the 0.2 s delay, and the action already
        // reports that it is running. Delay and duration end after 0.7 s, inside the second that
        // follows.
        f.Frames(5);
        Assert.True(wander.IsRunning);
        f.Test.RunFor(1f);

        // Only the component removes itself; the missile stays, and its nose must have left the
        // starting direction.
        Assert.True(wander.IsDestroyed);
        Assert.Equal(1, done.Count);
        Assert.NotEqual(Vector3.UnitZ, m.Transform.Forward);
        Assert.True(MissileMath.IsFinite(m.Transform.Rotation));
    }
}
