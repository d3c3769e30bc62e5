using System.Numerics;
using Drovane.Missiles.Triggers;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Missiles.Actions;

/// <summary>
/// Splits the missile into <see cref="SpawnCount"/> new ones spread evenly around its nose,
/// <see cref="Angle"/> degrees off its heading, each pushed out with <see cref="Force"/>.
/// </summary>
public sealed class SpawnSwarm : ActionBase
{
    private Template? prefabToSpawn;
    private int spawnCount;
    private float angle;
    private float force;
    private bool inheritTarget;
    private float inheritedVelocity;
    private bool rotateToSwarmDirection;
    private MissileController? controller;
    private Rigidbody? rb;

    public Template? PrefabToSpawn { get => prefabToSpawn; set => prefabToSpawn = value; }

    public int SpawnCount { get => spawnCount; set => spawnCount = value; }

    /// <summary>Degrees each new missile leans away from the heading.</summary>
    public float Angle { get => angle; set => angle = value; }

    /// <summary>Speed change given to each new missile along its swarm direction, in units per second.</summary>
    public float Force { get => force; set => force = value; }

    /// <summary>New missiles chase this missile's target.</summary>
    public bool InheritTarget { get => inheritTarget; set => inheritTarget = value; }

    /// <summary>Share of this missile's velocity the new ones start with.</summary>
    public float InterhitedVelocity { get => inheritedVelocity; set => inheritedVelocity = value; }

    /// <summary>New missiles turn to their swarm direction.</summary>
    public bool RotateToSwarmDirection { get => rotateToSwarmDirection; set => rotateToSwarmDirection = value; }

    protected override void Awake()
    {
        base.Awake();
        controller = GetComponent<MissileController>();
        rb = GetComponent<Rigidbody>();
    }

    public override void OnTrigger(object? sender, EventArgs e)
    {
        if (!Arm())
        {
            return;
        }

        if (prefabToSpawn is not null && spawnCount > 0)
        {
            var rotation = Transform.Rotation;
            var forward = Transform.Forward;
            var position = Transform.Position;
            var velocity = rb?.Velocity ?? Vector3.Zero;
            var target = controller?.Target;
            var alongRight = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
            var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle * MathUtil.Deg2Rad);
            for (int i = 0; i < spawnCount; i++)
            {
                var around = Quaternion.CreateFromAxisAngle(forward, 360f / spawnCount * i * MathUtil.Deg2Rad);
                var q = Quaternion.Normalize(around * rotation * alongRight * lean);
                var spawned = Runtime.Instantiate(prefabToSpawn, position, rotation);
                var child = spawned.GetComponent<MissileController>();
                if (child is not null)
                {
                    if (inheritTarget)
                    {
                        child.Target = target;
                    }

                    child.LaunchId = controller?.LaunchId ?? 0;
                }

                if (rotateToSwarmDirection)
                {
                    MissileMath.SetRotation(spawned.Transform, q);
                }

                if (spawned.GetComponent<Rigidbody>() is { } body)
                {
                    body.Velocity = velocity * inheritedVelocity;
                    body.AddForce(Vector3.Transform(spawned.Transform.Forward, q) * force, ForceMode.VelocityChange);
                }
            }
        }

        Fire();
    }
}
