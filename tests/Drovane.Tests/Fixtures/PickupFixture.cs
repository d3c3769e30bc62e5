using System.Numerics;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;
using Drovane.Run.Vehicles;

namespace Drovane.Tests.Fixtures;

/// <summary>
/// An arena run for pickup tests: the real scene, with the player's car held still at the
/// centre and the police parked far away, so that only what a test places touches the car.
/// </summary>
internal sealed class PickupFixture : IDisposable
{
    public PickupFixture(int seed = 1)
    {
        Run = new RunFixture(seed).Start(frames: 3);
        Car = Director.goPlayer ?? throw new InvalidOperationException("No player car.");
        Hold(Car, new Vector3(0f, 1f, 0f));
        // Police cars come a frame after the start; park them out of the way.
        Run.Test.Frames(2);
        int i = 0;
        foreach (var police in Run.Runtime.FindAllWithTag(PickupTags.AICar))
        {
            Park(police, new Vector3(-200f + (i++ * 12f), 1f, 200f));
        }

        Run.Test.Frames(2);

        // Police made in a bunch may have brushed each other on the way out: start from clean counts.
        foreach (var sensor in Run.Runtime.FindObjectsOfType<AICarBlast>())
        {
            sensor.countTouch = 0;
        }
    }

    public RunFixture Run { get; }

    public Runtime Runtime => Run.Runtime;

    public DemonstratorManager Director => Run.Director;

    public SceneObject Car { get; }

    public void Frames(int n) => Run.Test.Frames(n);

    public void Seconds(float s) => Run.Test.RunFor(s);

    /// <summary>Stops a car driving and keeps it where it is put: no controller, kinematic body.</summary>
    public static void Hold(SceneObject car, Vector3 at)
    {
        if (car.GetComponent<BaseController>() is { } c)
        {
            c.Enabled = false;
        }

        if (car.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }

        car.Transform.Position = at;
        car.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>A police car that stands still where it is put (its pursuit and physics switched off).</summary>
    public static void Park(SceneObject police, Vector3 at)
    {
        if (police.GetComponent<VehicleAI>() is { } ai)
        {
            ai.Enabled = false;
        }

        Hold(police, at);
    }

    /// <summary>A pickup of the game's own kind with any tag, made at <paramref name="at"/>.</summary>
    public SceneObject Item(string tag, Vector3 at)
    {
        var item = Runtime.Construct(() =>
        {
            var o = tag == PickupTags.Coin
                ? PickupPrefabs.BuildCoin(Runtime, null, Vector3.Zero)
                : PickupPrefabs.BuildPowerUp(Runtime, "Item" + tag, tag, Content.Items.ItemMeshes.Coin, Platform.Rendering.Color.White);
            o.Transform.Position = at;
            return o;
        });
        return item;
    }

    public void Dispose() => Run.Dispose();
}
