using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;
using Drovane.Run.Vehicles;

namespace Drovane.Pickups;

/// <summary>
/// A police car's side of the whirlwind: once caught it stops driving, stops colliding and is
/// pulled to the player's car, turning as it goes; touching the car it vanishes and the director
/// brings it back elsewhere. The car is caught exactly while <see cref="target"/> is set.
/// </summary>
public sealed class BhavandersForAICar : Behaviour
{
    public Transform? target;
    public float speed = 10f;

    /// <summary>How fast a caught car turns about its own up axis while it is pulled in, in degrees per second.</summary>
    public float spinDegreesPerSecond = 540f;

    private bool _madeKinematic;

    /// <summary>True while the whirlwind holds the car.</summary>
    public bool IsCaught => target is not null;

    /// <summary>
    /// Takes the car out of the chase and hands it to the pull: the pursuit and the car physics
    /// stop, the body becomes a trigger, and the car hangs under
    /// <paramref name="parent"/> (the arena's "MiddlePoint") where it was.
    /// </summary>
    public void Catch(Transform pullTo, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(pullTo);
        if (GetComponent<VehicleAI>() is { } ai)
        {
            ai.Enabled = false;
        }

        if (GetComponent<SolidController>() is { } physics)
        {
            physics.Enabled = false;
        }

        if (GetComponent<BoxCollider>() is { } box)
        {
            box.IsTrigger = true;
        }

        // The pull moves the car itself; a free body would keep falling and bouncing on its
        // wheels' springs underneath it.
        if (GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            body.IsKinematic = true;
            _madeKinematic = true;
        }

        target = pullTo;
        if (parent is not null && !parent.IsDestroyed)
        {
            Transform.SetParent(parent.Transform, worldPositionStays: true);
        }
    }

    /// <summary>Lets the car go again: clears the pull and gives the body back to the physics. The director's reset calls this.</summary>
    public void Release()
    {
        target = null;
        if (_madeKinematic && GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
        }

        _madeKinematic = false;
    }

    protected override void OnEnable()
    {
        // A car coming back into the arena always comes back free.
        if (target is not null || _madeKinematic)
        {
            Release();
        }
    }

    protected override void Update()
    {
        if (target is null)
        {
            return;
        }

        if (target.SceneObject.IsDestroyed)
        {
            target = null;
            return;
        }

        // With the player's car gone (the run is over) there is nothing to be swallowed by.
        if (!target.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        float dt = Runtime.Clock.DeltaTime;
        var p = Transform.Position;
        var q = target.Position;
        float k = Math.Clamp(dt * speed, 0f, 1f);
        Transform.Position = p + ((q - p) * k);
        Transform.Rotate(new Vector3(0f, spinDegreesPerSecond * dt, 0f), Space.World);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (target is null || !other.SceneObject.CompareTag(PickupTags.Player))
        {
            return;
        }

        var at = Transform.Position;
        SceneObject.SetActive(false);
        DemonstratorManager.Instance?.resetBoot(SceneObject);
        DemonstratorManager.Instance?.CountWreck(Save.WreckCause.Maelstrom, at);
    }
}
