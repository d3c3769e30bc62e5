using System.Numerics;
using Drovane.Missiles;
using Drovane.Missiles.Range;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Testing;

namespace Drovane.Tests.Fixtures;

/// <summary>A bare runtime with the missile layers and the game's templates, and hand-made missiles and targets.</summary>
internal sealed class MissileFixture : IDisposable
{
    public MissileFixture(int seed = 1)
    {
        Test = new TestRuntime(seed);
        new Game(Runtime, autopilot: false).Register();
        RangeLayers.Define(Runtime);
    }

    public TestRuntime Test { get; }

    public Runtime Runtime => Test.Runtime;

    public MissileStats Stats => MissileStats.Of(Runtime);

    /// <summary>A missile at <paramref name="at"/> looking along <paramref name="forward"/>: a sphere body without drag or gravity unless told.</summary>
    public MissileController Missile(Vector3 at, Vector3 forward, Action<SceneObject, MissileController>? build = null, float drag = 0f, bool gravity = false, string name = "TestMissile") =>
        Runtime.Construct(() =>
        {
            var obj = new SceneObject(Runtime, name) { Layer = RangeLayers.Missiles };
            obj.Transform.Position = at;
            obj.Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
            var body = obj.AddComponent<Rigidbody>();
            body.Drag = drag;
            body.UseGravity = gravity;
            body.AngularDrag = 50f;
            obj.AddComponent<SphereCollider>().Radius = 0.3f;
            var controller = obj.AddComponent<MissileController>();
            build?.Invoke(obj, controller);
            return controller;
        });

    /// <summary>A missile that also steers by proportional navigation.</summary>
    public MissileController Guided(Vector3 at, Vector3 forward, Transform? target, bool advanced, float force = 400f, float turn = 180f)
    {
        var missile = Missile(at, forward, (obj, c) =>
        {
            c.Force = force;
            c.MaxRotation = turn;
            var g = obj.AddComponent<ProNavGuidance>();
            g.UseAdvancedMode = advanced;
            g.NavigationalConstant = 4f;
        }, drag: 5f);
        missile.Target = target;
        return missile;
    }

    /// <summary>A static box on the targets layer (or <paramref name="layer"/>).</summary>
    public SceneObject Box(Vector3 at, string name = "Box", int layer = RangeLayers.Targets, string tag = "Untagged", float size = 2f)
    {
        var obj = new SceneObject(Runtime, name) { Layer = layer, Tag = tag };
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size);
        return obj;
    }

    public void Frames(int count) => Test.Frames(count);

    public void Dispose() => Test.Dispose();
}
