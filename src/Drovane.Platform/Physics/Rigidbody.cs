using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Drovane.Platform.Physics;

/// <summary>
/// Makes its object a rigid body moved by the physics world. The solid colliders on the object
/// and its descendants form the body's shape. Forces and torques take effect in the step they are
/// given in (call them from <see cref="Behaviour.FixedUpdate"/>); a body switched off with its
/// object keeps its mass and velocity for when it comes back. Velocities are in world units per
/// second, angular velocities in radians per second about world axes.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3? _explicitCenterOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? Link;

    /// <summary>Its engine body while switched off, kept for when it is switched on again.</summary>
    internal PhysicsBody? ParkedBody;
    internal Vector3 AutoCenterOfMass;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;

    /// <summary>Mass in kilograms; must be positive. Default 1.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            PhysicsChecks.PositiveMass(value, nameof(value));
            _mass = value;
            RebuildIfInWorld();
        }
    }

    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag · step) every physics step. Default 0.</summary>
    public float Drag
    {
        get => _drag;
        set => SetDrag(ref _drag, value);
    }

    /// <summary>Angular drag, applied like <see cref="Drag"/> to the angular velocity. Default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => SetDrag(ref _angularDrag, value);
    }

    /// <summary>Whether the world's gravity pulls this body. Default true.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Link is not null)
            {
                Link.Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>
    /// A kinematic body is moved only by its transform or <see cref="MovePosition"/>; it pushes
    /// dynamic bodies and ignores forces and gravity.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            HasMoveTarget = false;
            if (Link is not null)
            {
                // Either way the body starts from rest: leaving kinematic motion must not keep the
                // step's catch-up velocity, and entering it must not coast on the last push.
                Link.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Link.Body.Velocity = JVector.Zero;
                Link.Body.AngularVelocity = JVector.Zero;
                Runtime.Physics.RebuildCompound(Link);
            }
        }
    }

    /// <summary>
    /// Centre of mass in the object's axes, in world units from the object's origin. Until set it is
    /// the volume-weighted centre of the solid colliders; setting it moves the point where gravity
    /// and forces act without changing the inertia.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _explicitCenterOfMass ?? AutoCenterOfMass;
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            _explicitCenterOfMass = value;
            RebuildIfInWorld();
        }
    }

    internal Vector3? ExplicitCenterOfMass => _explicitCenterOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Link is not null ? Link.Body.Position : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>True while the body takes part in the world (its object is active).</summary>
    public bool InWorld => Link is not null;

    /// <summary>Velocity of the centre of mass. Setting it wakes a sleeping body.</summary>
    public Vector3 Velocity
    {
        get => Link is not null ? (Vector3)Link.Body.Velocity : _velocity;
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            _velocity = value;
            if (Link is not null && !_isKinematic)
            {
                Link.Body.Velocity = value;
                Link.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes. Setting it wakes a sleeping body.</summary>
    public Vector3 AngularVelocity
    {
        get => Link is not null ? (Vector3)Link.Body.AngularVelocity : _angularVelocity;
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            _angularVelocity = value;
            if (Link is not null && !_isKinematic)
            {
                Link.Body.AngularVelocity = value;
                Link.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>The object's world position as the body sees it. Setting it moves the body at once and keeps its velocity.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            Transform.Position = value;
            PhysicsWorld.PlaceFromTransform(this);
        }
    }

    /// <summary>The object's world rotation. Setting it turns the body at once and keeps its velocity.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            Transform.Rotation = value;
            PhysicsWorld.PlaceFromTransform(this);
        }
    }

    /// <summary>True when the world has put the body to sleep because it came to rest.</summary>
    public bool IsSleeping => Link is not null && !_isKinematic && !Link.Body.IsActive;

    /// <summary>Moves the object and the body to a pose at once and stops it: velocity and angular velocity become zero.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        PhysicsChecks.Finite(position, nameof(position));
        PhysicsChecks.Finite(rotation, nameof(rotation));
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        HasMoveTarget = false;
        Transform.SetPositionAndRotation(position, rotation);
        if (Link is not null)
        {
            PhysicsWorld.PlaceFromTransform(this);
            Link.Body.Velocity = JVector.Zero;
            Link.Body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>
    /// A kinematic body travels to <paramref name="position"/> during the next step, pushing what
    /// is in the way; a dynamic one is placed there at once, keeping its velocity.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        PhysicsChecks.Finite(position, nameof(position));
        if (_isKinematic && Link is not null)
        {
            MoveTargetRotation = HasMoveTarget ? MoveTargetRotation : Transform.Rotation;
            MoveTargetPosition = position;
            HasMoveTarget = true;
        }
        else
        {
            Position = position;
        }
    }

    /// <summary>Like <see cref="MovePosition"/>, for the rotation.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        PhysicsChecks.Finite(rotation, nameof(rotation));
        if (_isKinematic && Link is not null)
        {
            MoveTargetPosition = HasMoveTarget ? MoveTargetPosition : Transform.Position;
            MoveTargetRotation = Quaternion.Normalize(rotation);
            HasMoveTarget = true;
        }
        else
        {
            Rotation = rotation;
        }
    }

    /// <summary>Velocity of the body at a world point (linear plus angular motion).</summary>
    public Vector3 PointVelocity(Vector3 worldPoint)
    {
        var r = worldPoint - WorldCenterOfMass;
        return Velocity + Vector3.Cross(AngularVelocity, r);
    }

    /// <summary>Adds a force at the centre of mass. Ignored while the body is kinematic or out of the world.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(force, nameof(force));
        if (!Movable(out var body))
        {
            return;
        }

        float dt = Runtime.Clock.FixedDeltaTime;
        JVector delta = mode switch
        {
            ForceMode.Force => force * (dt / _mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        body.Velocity += delta;
        body.SetActivationState(true);
    }

    /// <summary>Adds a torque about world axes (newton-metres in <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(torque, nameof(torque));
        if (!Movable(out var body))
        {
            return;
        }

        float dt = Runtime.Clock.FixedDeltaTime;
        JVector delta = mode switch
        {
            ForceMode.Force => InverseInertiaTimes(body, torque) * dt,
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => InverseInertiaTimes(body, torque),
            _ => torque,
        };
        body.AngularVelocity += delta;
        body.SetActivationState(true);
    }

    /// <summary>Adds a force at a world point, which also turns the body when the point is off its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(force, nameof(force));
        PhysicsChecks.Finite(position, nameof(position));
        if (!Movable(out var body))
        {
            return;
        }

        float dt = Runtime.Clock.FixedDeltaTime;
        JVector impulse = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (_mass * dt),
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
        JVector at = position;
        body.ApplyImpulse(impulse, at, true);
    }

    /// <summary>
    /// Adds the push of an explosion of <paramref name="power"/> at <paramref name="centre"/>: along
    /// the line from the centre (lowered by <paramref name="upwardsModifier"/>) to the centre of mass,
    /// falling off linearly to nothing at <paramref name="radius"/> (0: no falloff).
    /// </summary>
    public void AddExplosionForce(float power, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(power, nameof(power));
        PhysicsChecks.Finite(centre, nameof(centre));
        PhysicsChecks.NonNegative(radius, nameof(radius));
        PhysicsChecks.Finite(upwardsModifier, nameof(upwardsModifier));
        if (!Movable(out _))
        {
            return;
        }

        var com = WorldCenterOfMass;
        float distance = Vector3.Distance(com, centre);
        if (radius > 0f && distance >= radius)
        {
            return;
        }

        var from = centre - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        AddForce(dir * (power * falloff), mode);
    }

    private bool Movable(out Jitter2.Dynamics.RigidBody body)
    {
        body = Link?.Body!;
        return Link is not null && !_isKinematic;
    }

    private static JVector InverseInertiaTimes(Jitter2.Dynamics.RigidBody body, Vector3 torque)
    {
        // Inverse inertia is kept in body axes: turn the torque into them and the result back out.
        var q = body.Orientation;
        JVector t = torque;
        var local = JVector.ConjugatedTransform(t, q);
        var inv = body.InverseInertia;
        var w = JVector.Transform(local, inv);
        return JVector.Transform(w, q);
    }

    private void SetDrag(ref float field, float value)
    {
        PhysicsChecks.NonNegative(value, nameof(value));
        field = value;
        ApplyDamping();
    }

    internal void ApplyDamping()
    {
        if (Link is null)
        {
            return;
        }

        float dt = Runtime.Clock.FixedDeltaTime;
        float lin = _drag * dt / (1f + _drag * dt);
        float ang = _angularDrag * dt / (1f + _angularDrag * dt);
        Link.Body.Damping = (lin, ang);
    }

    /// <summary>Velocities to give a body made anew when the object comes back.</summary>
    internal (Vector3 Linear, Vector3 Angular) StoredVelocity => (_velocity, _angularVelocity);

    internal void StoreVelocity(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    private void RebuildIfInWorld()
    {
        if (Link is not null)
        {
            Runtime.Physics.RebuildCompound(Link);
        }
    }

    internal override void RunAwake()
    {
        base.RunAwake();
        if (SceneObject.ActiveInHierarchy)
        {
            Runtime.Physics.AddRigidbody(this);
        }
    }

    internal override void HierarchyActiveChanged()
    {
        if (!Awoken || IsDestroyed)
        {
            return;
        }

        if (SceneObject.ActiveInHierarchy && Link is null)
        {
            Runtime.Physics.AddRigidbody(this);
        }
        else if (!SceneObject.ActiveInHierarchy && Link is not null)
        {
            Runtime.Physics.RemoveRigidbody(this);
        }
    }

    internal override void RunDestroy()
    {
        if (Link is not null)
        {
            Runtime.Physics.RemoveRigidbody(this, keepBody: false);
        }

        Runtime.Physics.DropParked(this);
        base.RunDestroy();
    }
}
