/*
 * Pins down what one frame of the runtime does: the order of hooks, physics steps and drawing, and
 * when activation, destruction and scene loads take effect. Small behaviours append a hook's name
 * to a list, the test moves time on with Tick, Frames or RunFor, and the list is compared with the
 * exact sequence expected. The list has to be attached before a logging hook runs, so components
 * are built inside Construct, added to an inactive object, or given their list before the next
 * Tick. Tests that need other options build their own runtime instead of using the shared field.
 */
using System.Collections;
using Drovane.Platform;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class FrameLoopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so objects, clock and physics
    /// count start fresh and Dispose ends the runtime after the case.
    /// </summary>
    private readonly TestRuntime _t = new();

    private Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    private sealed class Recorder : Platform.Behaviour
    {
        /// <summary>
        /// Stays null until the test sets it. Awake already writes to it, so adding this component
        /// outside Construct to an active object would fail on the null list.
        /// </summary>
        public List<string> Log = null!;

        protected internal override void Awake() => Log.Add("Awake");

        protected internal override void OnEnable() => Log.Add("OnEnable");

        protected internal override void Start()
        {
            Log.Add("Start");
            // Started from Start, the routine runs up to its first yield without logging. Its
            // first entry therefore comes one frame later, between Update and LateUpdate.
            StartRoutine(Routine());
        }

        protected internal override void FixedUpdate() => Log.Add("FixedUpdate");

        protected internal override void Update() => Log.Add("Update");

        protected internal override void LateUpdate() => Log.Add("LateUpdate");

        protected internal override void OnDisable() => Log.Add("OnDisable");

        protected internal override void OnDestroy() => Log.Add("OnDestroy");

        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Log.Add("Routine");
            }
        }
    }

    /// <summary>Its wheels' spin: drawn only.</summary>
    private sealed class SpinsForShow : Platform.Behaviour
    {
        /// <summary>
        /// No Awake or OnEnable here writes to the list, so it may be set just after AddComponent,
        /// as long as that is before the Tick that runs Start.
        /// </summary>
        public List<string> Log = null!;

        protected internal override void Start() => Log.Add("Start");

        protected internal override void FixedUpdate() => Log.Add("FixedUpdate");

        /// <summary>
        /// The attribute marks this one hook. A simulation-only runtime leaves it out but still
        /// runs Start, FixedUpdate and LateUpdate of the same component.
        /// </summary>
        [Presentation]
        protected internal override void Update() => Log.Add("Update");

        protected internal override void LateUpdate() => Log.Add("LateUpdate");
    }

    /// <summary>
    /// On the class, the attribute covers the frame hooks Update and LateUpdate, while OnEnable
    /// still runs in a simulation-only runtime.
    /// </summary>
    [Presentation]
    private class DrawnOnly : Platform.Behaviour
    {
        public List<string> Log = null!;

        protected internal override void OnEnable() => Log.Add("OnEnable");

        protected internal override void Update() => Log.Add("Update");
    }

    /// <summary>
    /// Carries no attribute of its own. Its LateUpdate must be skipped too, which shows that the
    /// mark on the base class reaches hooks declared in a derived one.
    /// </summary>
    private sealed class DerivedDrawnOnly : DrawnOnly
    {
        protected internal override void LateUpdate() => Log.Add("LateUpdate");
    }

    private sealed class Renderer : IFrameRenderer
    {
        public List<string> Log = null!;

        public void Render(Runtime runtime) => Log.Add("Render");
    }

    /// <summary>
    /// The first frame shows no FixedUpdate because the physics step comes before Start, and a
    /// component gets no steps until it has started.
    /// </summary>
    [Fact]
    public void Tick_RecordsHooksInFrameOrder()
    {
        var log = new List<string>();
        var rec = R.Construct(() =>
        {
            var r = new SceneObject(R, "rec").AddComponent<Recorder>();
            r.Log = log;
            return r;
        });
        var renderer = new Renderer { Log = log };

        // 0.02 s frames give exactly one physics step each.
        R.Tick(0.02f, renderer);
        R.Tick(0.02f, renderer);
        // Only requests the destruction. The third frame still runs its hooks and Render in full,
        // and OnDisable and OnDestroy follow after drawing.
        R.Destroy(rec.SceneObject);
        R.Tick(0.02f, renderer);

        Assert.Equal(
            [
                "Awake", "OnEnable",
                "Start", "Update", "LateUpdate", "Render",
                "FixedUpdate", "Update", "Routine", "LateUpdate", "Render",
                "FixedUpdate", "Update", "Routine", "LateUpdate", "Render", "OnDisable", "OnDestroy",
            ],
            log);
    }

    /// <summary>
    /// The last tick tells the cases apart. With presentation, both components log Update and
    /// LateUpdate after OnEnable; in simulation only, a single LateUpdate is left, the one from
    /// SpinsForShow.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Start", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate", "OnEnable", "Update", "Update", "LateUpdate", "LateUpdate" })]
    [InlineData(true, new[] { "Start", "LateUpdate", "FixedUpdate", "LateUpdate", "OnEnable", "LateUpdate" })]
    public void PresentationHooks_RunWithPresentation_SkippedInSimulationOnly(bool simulationOnly, string[] expected)
    {
        using var folder = new TempFolder("simulation-only");
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = folder.Path, LogToConsole = false, LogToFile = false, RethrowExceptions = true, SimulationOnly = simulationOnly });
        Assert.Equal(simulationOnly, runtime.SimulationOnly);
        var log = new List<string>();
        new SceneObject(runtime, "car").AddComponent<SpinsForShow>().Log = log;
        runtime.Tick(0.02f);
        runtime.Tick(0.02f);
        var drawn = new SceneObject(runtime, "glow");
        // Switched off first so that the list can be attached before OnEnable, which then runs
        // inside SetActive(true) and not in the tick.
        drawn.SetActive(false);
        drawn.AddComponent<DerivedDrawnOnly>().Log = log;
        drawn.SetActive(true);
        // Half a physics step of 0.02 s, so this frame adds no FixedUpdate to the list.
        runtime.Tick(0.01f);

        Assert.Equal(expected, log);
    }

    [Fact]
    public void SimulationOnly_WithAWindow_IsRefused()
    {
        using var folder = new TempFolder("simulation-only");
        // The constructor itself must throw. The theory above leaves Headless unset and is
        // accepted, so it is the explicit false that clashes with SimulationOnly.
        Assert.Throws<ArgumentException>(() => new Runtime(new RuntimeOptions { DataDirectory = folder.Path, LogToConsole = false, LogToFile = false, Headless = false, SimulationOnly = true }));
    }

    /// <summary>
    /// Runs the same sequence through the component's own Enabled and through its object's active
    /// state, which must give identical logs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchedOffBeforeItsStart_StartsOnceWhenItComesBack_BeforeItsFirstUpdate(bool byEnabled)
    {
        var log = new List<string>();
        var rec = R.Construct(() =>
        {
            var r = new SceneObject(R, "rec").AddComponent<Recorder>();
            r.Log = log;
            return r;
        });
        void Switch(bool on)
        {
            if (byEnabled)
            {
                rec.Enabled = on;
            }
            else
            {
                rec.SceneObject.SetActive(on);
            }
        }

        Switch(false);
        R.Tick(0.02f);
        R.Tick(0.02f);
        // On and off again with no tick between: OnEnable and OnDisable run at once, but Start
        // waits for a frame and must not run in the next one, as the component is off by then.
        Switch(true);
        Switch(false);
        R.Tick(0.02f);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "OnDisable"], log);

        log.Clear();
        Switch(true);
        R.Tick(0.02f);
        R.Tick(0.02f);
        Assert.Equal(["OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "Update", "Routine", "LateUpdate"], log);
    }

    [Fact]
    public void Construct_DefersAwakeUntilFieldsAreSet()
    {
        var log = new List<string>();
        R.Construct(() =>
        {
            var r = new SceneObject(R, "rec").AddComponent<Recorder>();
            // Awake and OnEnable wait until the callback returns, so the list attached on the next
            // line receives both.
            Assert.Empty(log);
            r.Log = log;
        });
        Assert.Equal(["Awake", "OnEnable"], log);
    }

    [Fact]
    public void SetActive_ParentChange_EnablesAndDisablesChildrenOnce()
    {
        var log = new List<string>();
        SceneObject parent = null!;
        R.Construct(() =>
        {
            parent = new SceneObject(R, "parent");
            var child = new SceneObject(R, "child", parent);
            child.AddComponent<Recorder>().Log = log;
        });
        log.Clear();

        parent.SetActive(false);
        // Repeats a state the parent already has, so the child must not get a second OnDisable.
        parent.SetActive(false);
        parent.SetActive(true);

        Assert.Equal(["OnDisable", "OnEnable"], log);
    }

    [Fact]
    public void AddComponent_OnInactiveObject_AwakesAtFirstActivation()
    {
        var log = new List<string>();
        var obj = new SceneObject(R, "off");
        obj.SetActive(false);
        // Leaving Construct does not wake the component while its object is inactive. Awake is
        // held back until SetActive(true), where it still comes before OnEnable.
        R.Construct(() => obj.AddComponent<Recorder>().Log = log);
        Assert.Empty(log);

        obj.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], log);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_WithChildren()
    {
        var parent = new SceneObject(R, "parent");
        var child = new SceneObject(R, "child", parent);
        // Only the parent is named. Until the frame ends both objects exist and can be found; then
        // the child goes with its parent.
        R.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.Same(child, R.Find("child"));

        _t.Frames(1);

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(R.Find("child"));
    }

    [Fact]
    public void DestroyWithDelay_WaitsGameTime()
    {
        var obj = new SceneObject(R, "timed");
        R.Destroy(obj, 0.5f);
        // The delay is bracketed: 0.45 s is short of 0.5 s, and 0.45 + 0.1 = 0.55 s is past it,
        // which leaves room for whole frames and rounding.
        _t.RunFor(0.45f);
        Assert.False(obj.IsDestroyed);
        _t.RunFor(0.1f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void SceneLoad_KeepsOnlyObjectsKeptAcrossLoads()
    {
        R.Scenes.Register("A", rt => _ = new SceneObject(rt, "fromA"));
        R.Scenes.Register("B", rt => _ = new SceneObject(rt, "fromB"));
        R.Scenes.LoadNow("A");
        var kept = new SceneObject(R, "kept");
        var keptChild = new SceneObject(R, "keptChild", kept);
        R.KeepAcrossLoads(kept);

        // Unlike LoadNow, Load changes nothing until the next frame, so the old scene's object can
        // still be found on the line below.
        R.Scenes.Load("B");
        Assert.NotNull(R.Find("fromA"));
        _t.Frames(1);

        Assert.Null(R.Find("fromA"));
        Assert.NotNull(R.Find("fromB"));
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Equal("B", R.Scenes.ActiveScene);
    }

    [Fact]
    public void LoadAsync_CompletesOnALaterFrame()
    {
        R.Scenes.Register("A", rt => _ = new SceneObject(rt, "fromA"));
        var load = R.Scenes.LoadAsync("A");
        _t.Frames(1);
        Assert.False(load.IsDone);
        Assert.Null(R.Find("fromA"));

        // The load is unfinished after one frame, so it can still be held. While held it stops at
        // 0.9 however many frames pass, and it completes in the frame after the hold is lifted.
        load.AllowSceneActivation = false;
        _t.Frames(3);
        Assert.False(load.IsDone);
        Assert.Equal(0.9f, load.Progress);

        load.AllowSceneActivation = true;
        _t.Frames(1);
        Assert.True(load.IsDone);
        Assert.NotNull(R.Find("fromA"));
    }

    [Fact]
    public void PhysicsSteps_FollowTheAccumulator()
    {
        long before = R.PhysicsStepCount;
        // 60 frames of 1/60 s make 1 s, and 1 / 0.02 = 50 steps. A frame is shorter than a step,
        // so leftover time has to carry over for the total to come out right.
        _t.Frames(60, 1f / 60f);
        Assert.Equal(50, R.PhysicsStepCount - before);

        R.Clock.TimeScale = 0f;
        _t.Frames(30);
        Assert.Equal(50, R.PhysicsStepCount - before);
    }

    [Fact]
    public void LongFrame_IsCappedSoPhysicsDoesNotExplode()
    {
        R.Tick(5f);
        Assert.True(R.Clock.DeltaTime <= 1f / 3f + 1e-6f);
        // The 5 s frame is cut to 1/3 s, and 0.333 / 0.02 is about 16.7 steps; uncapped it would
        // be 250.
        Assert.InRange(R.PhysicsStepCount, 16, 17);
    }

    private sealed class Thrower : Platform.Behaviour
    {
        public int Updates;

        protected internal override void Update()
        {
            // Counted before the throw, so a failing call is included.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void HookThatThrows_IsLoggedAndDisabled_WhenNotRethrowing()
    {
        using var t = new TestRuntime(rethrow: false);
        var thrower = new SceneObject(t.Runtime, "bad").AddComponent<Thrower>();
        t.Frames(3);
        // Three frames ran but Update was called once, because the first exception switched the
        // component off.
        Assert.Equal(1, thrower.Updates);
        Assert.False(thrower.Enabled);
        Assert.True(t.Logged("Thrower on 'bad' failed in Update"));
    }

    [Fact]
    public void Find_ByNameTagAndType_SkipsInactive()
    {
        var a = new SceneObject(R, "car") { Tag = "Player" };
        var b = new SceneObject(R, "cop") { Tag = "Police" };
        // A disabled component on an active object is still found by type; it is the object's
        // inactive state that hides it further down.
        b.AddComponent<Thrower>().Enabled = false;
        Assert.Same(a, R.FindWithTag("Player"));
        Assert.NotNull(R.FindObjectOfType<Thrower>());
        b.SetActive(false);
        Assert.Null(R.Find("cop"));
        Assert.Null(R.FindObjectOfType<Thrower>());
        Assert.NotNull(R.FindObjectOfType<Thrower>(includeInactive: true));
        Assert.Empty(R.FindAllWithTag("Police"));
    }

    [Fact]
    public void Instantiate_BuildsTemplateAtPose()
    {
        R.Templates.Register("Box", rt =>
        {
            var root = new SceneObject(rt, "Box") { Tag = "Crate" };
            _ = new SceneObject(rt, "Lid", root);
            return root;
        });
        // The template sets no pose, so the position and the 90 degree turn checked below can only
        // come from these arguments.
        var obj = R.Instantiate("Box", new System.Numerics.Vector3(1, 2, 3), MathUtil.FromEuler(0, 90, 0));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(90f, obj.Transform.EulerAngles.Y, 3);
        Assert.NotNull(obj.Transform.Find("Lid"));
        Assert.Throws<ArgumentException>(() => R.Instantiate("Nope", default, System.Numerics.Quaternion.Identity));
    }
}
