/*
 * Pins down when Awake and OnEnable run for objects built inside Runtime.Construct or a template.
 * The components write to a shared log, and the tests compare its exact order. Log and Label are
 * filled in after AddComponent, so the tests work only because Awake is held back until the
 * builder has returned.
 */
using Drovane.Platform;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Regression;

/// <summary>Awake and OnEnable of components made or activated while a template or scene is being built.</summary>
public sealed class ConstructionAwakeTests : IDisposable
{
    private readonly TestRuntime _t = new();

    private Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    private class Recorder : Platform.Behaviour
    {
        /// <summary>
        /// Has to be set before Awake runs, since both hooks write to it without a null check.
        /// </summary>
        public List<string> Log = null!;
        public string Label = "";

        protected internal override void Awake() => Log.Add(Label + ".Awake");

        protected internal override void OnEnable() => Log.Add(Label + ".OnEnable");
    }

    /// <summary>Instantiates a template from its Awake, as a spawner does.</summary>
    private sealed class Spawner : Recorder
    {
        public Template Spawn = null!;

        protected internal override void Awake()
        {
            // The two log lines bracket the Instantiate call, so whatever wakes inside it shows up
            // between them.
            base.Awake();
            Runtime.Instantiate(Spawn);
            Log.Add(Label + ".Awake done");
        }
    }

    [Fact]
    public void Construct_AwakeInstantiatesTemplate_SiblingsAwakeAfterItNotInsideIt()
    {
        var log = new List<string>();
        var child = R.Templates.Register("Child", rt =>
        {
            var o = new SceneObject(rt, "child");
            var c = o.AddComponent<Recorder>();
            c.Log = log;
            c.Label = "C";
            return o;
        });

        R.Construct(() =>
        {
            var o = new SceneObject(R, "parent");
            var a = o.AddComponent<Spawner>();
            a.Log = log;
            a.Label = "A";
            a.Spawn = child;
            var b = o.AddComponent<Recorder>();
            b.Log = log;
            b.Label = "B";
        });

        // The nested Instantiate wakes its own object C fully, but leaves the waiting sibling B
        // alone. B follows only after A has finished both Awake and OnEnable.
        Assert.Equal(
            ["A.Awake", "C.Awake", "C.OnEnable", "A.Awake done", "A.OnEnable", "B.Awake", "B.OnEnable"],
            log);
    }

    [Fact]
    public void Construct_ActivatesObjectNeverAwoken_AwakesAndEnablesIt()
    {
        var log = new List<string>();
        var pooled = new SceneObject(R, "pooled");
        // Switched off before the component is added, so Awake does not run yet and there is time
        // to set Log and Label.
        pooled.SetActive(false);
        var rec = pooled.AddComponent<Recorder>();
        rec.Log = log;
        rec.Label = "P";

        // A builder (a scene being loaded, a template) switches on an object made earlier.
        R.Construct(() => pooled.SetActive(true));

        Assert.Equal(["P.Awake", "P.OnEnable"], log);
        Assert.True(rec.IsActiveAndEnabled);
    }
}
