using System.Numerics;

namespace Drovane.Platform.Physics;

/// <summary>
/// A 2D body for user-interface objects: each physics step it turns the forces of a
/// <see cref="ConstantForce2D"/> on the same object (and gravity times <see cref="GravityScale"/>)
/// into velocity and moves the transform's local x and y. It does not collide.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _gravityScale;
    private Vector2 _velocity;

    internal bool InWorld;

    /// <summary>Mass; must be positive. Default 1.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = PhysicsChecks.PositiveMass(value, nameof(value));
    }

    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag · step) every step. Default 0.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = PhysicsChecks.NonNegative(value, nameof(value));
    }

    /// <summary>Factor of <see cref="PhysicsWorld.Gravity2D"/> acting on the body. Default 0: interface objects float.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = PhysicsChecks.Finite(value, nameof(value));
    }

    /// <summary>A kinematic 2D body ignores forces and keeps its velocity.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Velocity in local units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = PhysicsChecks.Finite(value, nameof(value));
    }

    internal void Advance(float dt, Vector2 gravity)
    {
        if (!IsKinematic)
        {
            var force = Vector2.Zero;
            var cf = SceneObject.GetComponent<ConstantForce2D>();
            if (cf is not null && cf.IsActiveAndEnabled)
            {
                // The relative force turns with the object about its z axis. The body moves in its
                // parent's axes, so only the object's own turn counts, not the panel's it sits on.
                var q = Transform.LocalRotation;
                float angle = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
                var (sin, cos) = MathF.SinCos(angle);
                var r = cf.RelativeForce;
                force = cf.Force + new Vector2(r.X * cos - r.Y * sin, r.X * sin + r.Y * cos);
            }

            _velocity += (force / _mass + gravity * _gravityScale) * dt;
            _velocity /= 1f + _drag * dt;
        }

        if (_velocity != Vector2.Zero)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + _velocity.X * dt, p.Y + _velocity.Y * dt, p.Z);
        }
    }

    internal override void RunAwake()
    {
        base.RunAwake();
        if (SceneObject.ActiveInHierarchy)
        {
            Runtime.Physics.Add2D(this);
        }
    }

    internal override void HierarchyActiveChanged()
    {
        if (!Awoken || IsDestroyed)
        {
            return;
        }

        if (SceneObject.ActiveInHierarchy)
        {
            Runtime.Physics.Add2D(this);
        }
        else
        {
            Runtime.Physics.Remove2D(this);
        }
    }

    internal override void RunDestroy()
    {
        Runtime.Physics.Remove2D(this);
        base.RunDestroy();
    }
}

/// <summary>A force that acts on the object's <see cref="Rigidbody2D"/> every physics step while enabled.</summary>
public sealed class ConstantForce2D : Behaviour
{
    private Vector2 _force;
    private Vector2 _relativeForce;

    /// <summary>Force in the parent's axes.</summary>
    public Vector2 Force
    {
        get => _force;
        set => _force = PhysicsChecks.Finite(value, nameof(value));
    }

    /// <summary>Force in the object's own axes (turns with its z rotation).</summary>
    public Vector2 RelativeForce
    {
        get => _relativeForce;
        set => _relativeForce = PhysicsChecks.Finite(value, nameof(value));
    }
}

/// <summary>A 2D box on an interface object: only its size and offset, used to fit it to an image.</summary>
public sealed class BoxCollider2D : Behaviour
{
    private Vector2 _size = Vector2.One;
    private Vector2 _offset;

    /// <summary>Width and height in local units. Default 1 × 1.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = PhysicsChecks.NonNegative(value, nameof(value));
    }

    /// <summary>Centre of the box relative to the object.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = PhysicsChecks.Finite(value, nameof(value));
    }
}
