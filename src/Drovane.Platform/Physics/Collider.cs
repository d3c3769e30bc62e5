using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Drovane.Platform.Physics;

/// <summary>
/// A shape that collides or, as a trigger, reports overlaps. The object supplies tag and layer.
/// A collider takes part in the world while it is enabled and its object active; switched off it
/// leaves the world (an overlapping trigger reports an exit at the next step) and comes back when
/// switched on. A solid collider on a <see cref="Rigidbody"/>'s object or one of its descendants
/// is part of that body; any other solid collider is static scenery. A trigger follows its
/// object's transform every physics step.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    internal int PhysicsId;
    internal PhysicsBody? Link;
    internal RigidBodyShape? Shape;
    internal Rigidbody? Attached;

    /// <summary>Its own body while switched off, kept for when it is switched on again.</summary>
    internal PhysicsBody? ParkedBody;

    /// <summary>Its shape in a rigid body's compound and the object scale it was made for (reused while the scale is the same).</summary>
    internal TransformedShape? CompoundShape;
    internal Vector3 CompoundScale;

    /// <summary>True: the collider reports overlaps through the trigger hooks and never pushes. May be switched at run time.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                GeometryChanged();
            }
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>The rigid body this collider belongs to (on its object or an ancestor), or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Link is not null ? Attached : SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>True while the collider takes part in the world.</summary>
    public bool InWorld => Link is not null;

    /// <summary>Static scenery whatever its parents carry (the ground).</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>Centre of the Jitter shape in the object's local space.</summary>
    internal virtual Vector3 ShapeCentre => Center;

    /// <summary>Gives a shape this collider made the size it would be made at for <paramref name="scale"/>; false where the kind of shape cannot be resized.</summary>
    internal virtual bool Resize(RigidBodyShape shape, Vector3 scale) => false;

    /// <summary>True when turning the shape about its centre leaves it the same (a sphere): its body need not follow the object's rotation.</summary>
    internal virtual bool TurnsFreely => false;

    /// <summary>The Jitter shape for this collider, centred on its own origin, with the object's scale applied.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Volume (for splitting a body's mass) and inertia per unit mass about the shape's centre, in the shape's axes.</summary>
    internal abstract (float Volume, Vector3 UnitInertia) MassProperties(Vector3 scale);

    /// <inheritdoc />
    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);

    internal override void RunDestroy()
    {
        base.RunDestroy();
        Runtime.Physics.DropParked(this);
    }

    /// <summary>Sets one size of the shape, checked finite and not negative, and rebuilds the shape.</summary>
    private protected void SetSize(ref float field, float value)
    {
        PhysicsChecks.NonNegative(value, nameof(value));
        field = value;
        GeometryChanged();
    }

    /// <inheritdoc cref="SetSize(ref float, float)"/>
    private protected void SetSize(ref Vector2 field, Vector2 value)
    {
        PhysicsChecks.NonNegative(value, nameof(value));
        field = value;
        GeometryChanged();
    }

    /// <inheritdoc cref="SetSize(ref float, float)"/>
    private protected void SetSize(ref Vector3 field, Vector3 value)
    {
        PhysicsChecks.NonNegative(value, nameof(value));
        field = value;
        GeometryChanged();
    }

    /// <summary>Rebuilds the collider's place in the world after a change of shape, size or trigger flag.</summary>
    protected void GeometryChanged()
    {
        if (Link is not null)
        {
            Runtime.Physics.Refresh(this);
        }
        else if (ParkedBody is not null || CompoundShape is not null)
        {
            // Switched off: the shape kept for its return no longer fits.
            Runtime.Physics.DropParked(this);
        }
    }

    internal static Vector3 AbsScale(Transform t)
    {
        var s = t.LossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents of the box along the object's axes, in local units (scaled with the object). Default 1 × 1 × 1.</summary>
    public Vector3 Size
    {
        get => _size;
        set => SetSize(ref _size, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(PhysicsChecks.MinExtent(_size * scale));

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not BoxShape box)
        {
            return false;
        }

        box.Size = PhysicsChecks.MinExtent(_size * scale);
        return true;
    }

    internal override (float Volume, Vector3 UnitInertia) MassProperties(Vector3 scale)
    {
        var s = PhysicsChecks.MinExtent(_size * scale);
        var sq = s * s;
        return (s.X * s.Y * s.Z, new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) / 12f);
    }
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (scaled by the largest axis of the object's scale). Default 0.5.</summary>
    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value);
    }

    private float ScaledRadius(Vector3 scale) => MathF.Max(PhysicsChecks.MinSize, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));

    internal override bool TurnsFreely => true;

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not SphereShape sphere)
        {
            return false;
        }

        sphere.Radius = ScaledRadius(scale);
        return true;
    }

    internal override (float Volume, Vector3 UnitInertia) MassProperties(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return (4f / 3f * MathF.PI * r * r * r, new Vector3(0.4f * r * r));
    }
}

/// <summary>A capsule collider standing along the object's y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius of the rounded ends and the waist. Default 0.5.</summary>
    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value);
    }

    /// <summary>Total height including both rounded ends; never less than twice the radius. Default 2.</summary>
    public float Height
    {
        get => _height;
        set => SetSize(ref _height, value);
    }

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        float r = MathF.Max(PhysicsChecks.MinSize, _radius * MathF.Max(scale.X, scale.Z));
        float h = _height * scale.Y;
        return (r, MathF.Max(PhysicsChecks.MinSize, h - 2f * r));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, l) = Scaled(scale);
        return new CapsuleShape(r, l);
    }

    internal override (float Volume, Vector3 UnitInertia) MassProperties(Vector3 scale)
    {
        // Treated as a solid cylinder of the full height: close enough for how a capsule tumbles.
        var (r, l) = Scaled(scale);
        float h = l + 2f * r;
        float side = (3f * r * r + h * h) / 12f;
        return (MathF.PI * r * r * h, new Vector3(side, 0.5f * r * r, side));
    }
}

/// <summary>
/// A large static slab whose top face lies at the object's height: the arena floor. It is never
/// part of a rigid body.
/// </summary>
public sealed class GroundCollider : Collider
{
    private Vector2 _extent = new(4000f, 4000f);
    private float _thickness = 2f;

    /// <summary>Width along x and depth along z, in local units. Default 4000 × 4000.</summary>
    public Vector2 Extent
    {
        get => _extent;
        set => SetSize(ref _extent, value);
    }

    /// <summary>Thickness below the top face. Default 2.</summary>
    public float Thickness
    {
        get => _thickness;
        set => SetSize(ref _thickness, value);
    }

    internal override bool AlwaysStatic => true;

    /// <summary>The slab's centre relative to the object: half its thickness below the top face.</summary>
    internal override Vector3 ShapeCentre => Center - new Vector3(0f, _thickness * 0.5f, 0f);

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(PhysicsChecks.MinExtent(new Vector3(_extent.X, _thickness, _extent.Y) * scale));

    internal override (float Volume, Vector3 UnitInertia) MassProperties(Vector3 scale) => (0f, Vector3.Zero);
}
