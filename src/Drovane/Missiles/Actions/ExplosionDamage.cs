using System.Numerics;
using Drovane.Effects;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;

namespace Drovane.Missiles.Actions;

/// <summary>
/// Sits on an explosion: the moment it appears, every object on <see cref="AffectedLayers"/>
/// within <see cref="Range"/> breaks into its parts. Each part flies on with the object's speed,
/// is thrown outwards by the blast, trails smoke, raises dust where it lands and is cleared away
/// after 30 seconds; a "TargetIndicator" marker among the parts is simply removed.
/// </summary>
public sealed class ExplosionDamage : Behaviour
{
    /// <summary>Seconds a piece of debris stays.</summary>
    public const float DebrisSeconds = 30f;

    private readonly List<Transform> _parts = new(8);
    private Template? smokePrefab;
    private Template? dustPrefab;
    private int affectedLayers;
    private float range = 30f;
    private float power = 3000f;

    public Template? SmokePrefab { get => smokePrefab; set => smokePrefab = value; }

    public Template? DustPrefab { get => dustPrefab; set => dustPrefab = value; }

    /// <summary>Layers whose objects break (a bit per layer).</summary>
    public int AffectedLayers { get => affectedLayers; set => affectedLayers = value; }

    /// <summary>Reach of the blast in world units.</summary>
    public float Range { get => range; set => range = value; }

    /// <summary>Push of the blast on each piece (a force over one physics step, falling off to nothing at <see cref="Range"/>).</summary>
    public float Power { get => power; set => power = value; }

    /// <summary>Objects this explosion broke.</summary>
    public int TargetsHit { get; private set; }

    /// <summary>Each time the explosion appears (built, or taken again from its pool).</summary>
    protected override void OnEnable()
    {
        TargetsHit = 0;
        if (affectedLayers == 0 || !(range > 0f))
        {
            return;
        }

        var found = MissileStats.Of(Runtime).Scratch;
        int n = Runtime.Physics.OverlapSphere(Transform.Position, range, found, affectedLayers, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var hull = found[i].SceneObject;
            found[i] = null!;
            if (!hull.DestroyPending && !hull.IsDestroyed)
            {
                Break(hull);
            }
        }
    }

    private void Break(SceneObject hull)
    {
        TargetsHit++;
        var centre = Transform.Position;
        float speed = hull.GetComponent<Move>()?.speed ?? 0f;
        var flight = hull.Transform.Forward * speed;
        _parts.Clear();
        for (int i = 0; i < hull.Transform.ChildCount; i++)
        {
            _parts.Add(hull.Transform.GetChild(i));
        }

        foreach (var part in _parts)
        {
            var piece = part.SceneObject;
            if (piece.Name == "TargetIndicator")
            {
                Runtime.Destroy(piece);
                continue;
            }

            piece.AddComponent<DestroyAfterTime>().TheTime = DebrisSeconds;
            var body = piece.AddComponent<Rigidbody>();
            body.Mass = 1f;
            body.AngularDrag = 0.4f;
            if (piece.GetComponent<Collider>() is null && piece.GetComponent<MeshRenderer>()?.SharedMesh is { } mesh)
            {
                // A box round the part, so it can land and raise its dust.
                var box = piece.AddComponent<BoxCollider>();
                box.Center = mesh.Bounds.Center;
                box.Size = Vector3.Max(mesh.Bounds.Extents * 2f, new Vector3(0.2f));
            }

            body.Velocity = flight;
            body.AddExplosionForce(power, centre, range);
            body.AngularVelocity = Runtime.Random.OnUnitSphere * Runtime.Random.Range(1f, 4f);
            body.Drag = 0.1f;
            if (smokePrefab is not null)
            {
                Runtime.Instantiate(smokePrefab, part.Position, Quaternion.Identity, part);
            }

            piece.AddComponent<ImpactDust>().dustPrefab = dustPrefab;
        }

        for (int i = hull.Transform.ChildCount - 1; i >= 0; i--)
        {
            hull.Transform.GetChild(i).SetParent(null, true);
        }

        Runtime.Destroy(hull);
    }
}
