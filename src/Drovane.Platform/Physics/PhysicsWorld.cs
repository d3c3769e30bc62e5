using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Drovane.Platform.Physics;

/// <summary>
/// The runtime's rigid-body world (<see cref="Runtime.Physics"/>), over the Jitter2 engine. It
/// steps once per physics step of the frame loop (after the fixed-update hooks), on one thread,
/// in the engine's deterministic solve mode, then copies body poses to transforms and delivers
/// trigger and collision hooks in order of collider id. Game code moves static colliders and
/// triggers through their transforms; the world picks that up at the next step.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>The layers a ray sees unless told otherwise: all but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private readonly Runtime _runtime;

    // The engine's world, made with the first body (or the first use that needs one): its first
    // making in a process costs some 80 ms of the engine's own start-up, which a scene without
    // bodies (the menu) need not wait for on its way to the first frame.
    private World? _engine;
    private JVector _gravity = new(0f, -9.81f, 0f);
    private readonly List<PhysicsBody> _bodies = new(128);
    private readonly List<PhysicsBody> _triggerBodies = new(64);
    private readonly Dictionary<int, Collider> _colliders = new(256);
    private readonly Dictionary<ulong, Collider> _shapeOwners = new(256);
    private readonly List<Collider> _departed = new(32);
    private readonly List<Collider> _scratchColliders = new(16);
    private readonly List<Collider> _scratchMembers = new(16);
    private readonly List<Arbiter> _scratchArbiters = new(16);
    private readonly uint[] _ignoredLayers = new uint[32];
    private readonly Action<Arbiter> _onBeginCollide;
    private int _nextColliderId;
    private float _dampingStep;
    private bool _disposed;

    static PhysicsWorld()
    {
        // The engine's own messages go to the log of whichever runtime is current.
        Jitter2.Logger.Listener = static (level, message) =>
        {
            var log = Runtime.Current?.Logger;
            if (log is null)
            {
                return;
            }

            var ours = level switch
            {
                Jitter2.Logger.LogLevel.Error => LogLevel.Error,
                Jitter2.Logger.LogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Debug,
            };
            log.Write(ours, "Jitter2: " + message);
        };
    }

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _onBeginCollide = OnBeginCollide;
        _preFilter = RayPreFilter;
        _postFilter = RayPostFilter;
        _dampingStep = runtime.Clock.FixedDeltaTime;
    }

    /// <summary>The engine's world, made now if there is none yet.</summary>
    private World EngineWorld => _engine ??= MakeEngine();

    /// <summary>True once the engine's world is made: without it there has never been a body to step or find.</summary>
    internal bool HasEngine => _engine is not null;

    private World MakeEngine()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var world = CreateEngineWorld();
        world.Gravity = _gravity;
        world.BroadPhaseFilter = new LayerFilter(this);
        world.DynamicTree.Filter = KeepsPotentialPair;
        return world;
    }

    // A trigger's overlaps are found after the step, by asking the tree what its box touches
    // (FindTriggerPairs), and the layer filter refuses its contacts: as a potential pair of the
    // engine's broad phase it would only be added whenever it moves (coins bob every frame),
    // walked every step and refused. Pairs of solids stay as the engine keeps them.
    private static bool KeepsPotentialPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !IsTriggerShape(proxyA) && !IsTriggerShape(proxyB) && World.DefaultDynamicTreeFilter(proxyA, proxyB);

    private static bool IsTriggerShape(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody { IsTrigger: true } };

    /// <summary>Gravity in world units per second², readable and writable at run time. Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            _gravity = value;
            if (_engine is not null)
            {
                _engine.Gravity = value;
                WakeAll();
            }
        }
    }

    /// <summary>The bodies in the engine's world, in the order they entered (benches copy the arena from them).</summary>
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Number of bodies in the engine's world (rigid bodies, static colliders, triggers).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bodies in the engine's world, those kept aside for switched-off colliders and rigid bodies included.</summary>
    internal int EngineBodyCount => _engine?.RigidBodies.Count ?? 0;

    internal static World CreateEngineWorld()
    {
        var world = new World
        {
            SubstepCount = 2,
            SolverIterations = (6, 4),
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        world.SolveMode = SolveMode.Deterministic;
        return world;
    }

    // ----- layer collision matrix -----

    /// <summary>Switches collisions (and trigger overlaps) between two layers off or back on. Switching off also ends the contacts that exist.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1u << layerB;
            _ignoredLayers[layerB] |= 1u << layerA;
            for (int i = 0; i < _bodies.Count; i++)
            {
                DropForbiddenContacts(_bodies[i].Body);
            }
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1u << layerB);
            _ignoredLayers[layerB] &= ~(1u << layerA);
            WakeAll();
        }
    }

    /// <summary>True when collisions between the two layers are switched off.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_ignoredLayers[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentException("A layer is a number from 0 to 31.", name);
        }
    }

    internal bool LayersCollide(int a, int b) => (_ignoredLayers[a] & (1u << b)) == 0;

    /// <summary>Called by the object when its layer changes: ends its colliders' contacts that the new layer forbids.</summary>
    internal void LayerChanged(SceneObject obj)
    {
        if (_disposed)
        {
            return;
        }

        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Link: { } link })
            {
                DropForbiddenContacts(link.Body);
            }
        }
    }

    private void DropForbiddenContacts(JBody body)
    {
        _scratchArbiters.Clear();
        foreach (var arbiter in body.Contacts)
        {
            var (a, b) = CollidersOf(arbiter);
            if (a is not null && b is not null && !LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer))
            {
                _scratchArbiters.Add(arbiter);
            }
        }

        for (int i = 0; i < _scratchArbiters.Count; i++)
        {
            EngineWorld.Remove(_scratchArbiters[i]);
        }

        _scratchArbiters.Clear();
        body.SetActivationState(true);
    }

    private void WakeAll()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].Owner is { IsKinematic: false })
            {
                _bodies[i].Body.SetActivationState(true);
            }
        }
    }

    // ----- colliders entering and leaving -----

    internal void Register(Collider c)
    {
        if (_disposed || c.Link is not null)
        {
            return;
        }

        if (c.PhysicsId == 0)
        {
            c.PhysicsId = ++_nextColliderId;
        }

        _colliders[c.PhysicsId] = c;
        var rb = c.AlwaysStatic ? null : FindRigidbody(c);
        c.Attached = rb;
        if (rb is not null && !c.IsTrigger)
        {
            rb.Link!.Colliders.Add(c);
            RebuildCompound(rb.Link);
        }
        else
        {
            CreateSingleBody(c);
        }
    }

    /// <summary>
    /// Takes a collider out of the world. Its own body (a static collider's or a trigger's) is
    /// kept aside without its shape, so switching the collider on again puts the same body and
    /// shape back instead of making new ones; <paramref name="keepBody"/> false (its shape or
    /// trigger flag changed) lets the body go for good.
    /// </summary>
    internal void Unregister(Collider c, bool keepBody = true)
    {
        if (_disposed || c.Link is null)
        {
            return;
        }

        var pb = c.Link;
        if (pb.Single == c)
        {
            _shapeOwners.Remove(c.Shape!.ShapeId);
            if (keepBody)
            {
                pb.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.ParkedBody = pb;
            }
            else
            {
                EngineWorld.Remove(pb.Body);
            }

            _bodies.Remove(pb);
            if (pb.IsTrigger)
            {
                _triggerBodies.Remove(pb);
            }

            c.Link = null;
            c.Shape = null;
        }
        else
        {
            pb.Colliders.Remove(c);
            _shapeOwners.Remove(c.Shape!.ShapeId);
            c.Link = null;
            c.Shape = null;
            RebuildCompound(pb);
        }

        c.Attached = null;
        _departed.Add(c);
    }

    /// <summary>Takes a collider out and puts it back: its shape, size, trigger flag or owner changed.</summary>
    internal void Refresh(Collider c)
    {
        Unregister(c, keepBody: false);
        DropParked(c);
        if (c.IsActiveAndEnabled)
        {
            Register(c);
        }
    }

    /// <summary>
    /// True when a collider whose rigid body left stays on as scenery. Not when its object or an
    /// ancestor is being switched off or destroyed: its own OnDisable follows in a moment, and a
    /// static body made for it now would only be taken out again.
    /// </summary>
    private static bool StaysInWorld(Collider c)
    {
        if (!c.IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy || t.SceneObject.IsDestroyed)
            {
                return false;
            }
        }

        return true;
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null)
            {
                return rb.Link is not null ? rb : null;
            }
        }

        return null;
    }

    private void CreateSingleBody(Collider c)
    {
        var scale = Collider.AbsScale(c.Transform);
        if (c.ParkedBody is { } parked && (parked.IsTrigger != c.IsTrigger || parked.ShapeScale != scale))
        {
            // A pooled item comes back at another size (frozen mid-pulse): its kept shape is
            // resized where it can be, so laying it again makes no new body.
            if (parked.IsTrigger == c.IsTrigger && parked.Shapes.Count == 1 && c.Resize(parked.Shapes[0], scale))
            {
                parked.ShapeScale = scale;
            }
            else
            {
                DropParked(c);
            }
        }

        PhysicsBody pb;
        RigidBodyShape shape;
        if (c.ParkedBody is { } kept)
        {
            // The body it had before it was switched off, with the same shape.
            c.ParkedBody = null;
            pb = kept;
            shape = pb.Shapes[0];
            pb.Colliders.Clear();
            pb.Shapes.Clear();
            pb.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            WaitForBackgroundWarmUp();
            var made = EngineWorld.CreateRigidBody();
            pb = new PhysicsBody(made, null, c) { IsTrigger = c.IsTrigger, ShapeScale = scale };
            shape = c.CreateShape(scale);
            made.AddShape(shape);
            made.MotionType = MotionType.Static;
            if (!c.IsTrigger)
            {
                ReadyAtNextStep(made); // a trigger's overlaps are found apart from the engine's contacts
            }
        }

        var t = c.Transform;
        var body = pb.Body;
        body.Position = t.TransformPoint(c.ShapeCentre);
        body.Orientation = t.Rotation;
        pb.Colliders.Add(c);
        pb.Shapes.Add(shape);
        pb.MarkSeen();
        c.Link = pb;
        c.Shape = shape;
        _shapeOwners[shape.ShapeId] = c;
        _bodies.Add(pb);
        if (pb.IsTrigger)
        {
            _triggerBodies.Add(pb);
        }
    }

    /// <summary>Lets go of the body a switched-off collider kept: the collider is destroyed or its shape changed.</summary>
    internal void DropParked(Collider c)
    {
        if (c.ParkedBody is { } parked)
        {
            c.ParkedBody = null;
            if (!_disposed)
            {
                EngineWorld.Remove(parked.Body);
            }
        }

        c.CompoundShape = null;
    }

    /// <summary>Lets go of the body a switched-off rigid body kept: the rigid body is destroyed.</summary>
    internal void DropParked(Rigidbody rb)
    {
        if (rb.ParkedBody is { } parked)
        {
            rb.ParkedBody = null;
            if (!_disposed)
            {
                EngineWorld.Remove(parked.Body);
            }
        }
    }

    // ----- rigid bodies -----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb.Link is not null)
        {
            return;
        }

        PhysicsBody pb;
        if (rb.ParkedBody is { } kept)
        {
            // Switched on again: the body it had, its shapes rebuilt below.
            rb.ParkedBody = null;
            pb = kept;
            pb.Colliders.Clear();
        }
        else
        {
            WaitForBackgroundWarmUp();
            pb = new PhysicsBody(EngineWorld.CreateRigidBody(), rb, null);
            pb.Body.BeginCollide += _onBeginCollide;
            ReadyAtNextStep(pb.Body);
        }

        var body = pb.Body;
        rb.Link = pb;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        rb.ApplyDamping();
        _bodies.Add(pb);

        // Colliders already in the world below this body join it (solid ones) or learn their body (triggers).
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c.Link is not null && !c.AlwaysStatic && FindRigidbody(c) == rb)
            {
                Unregister(c);
                _departed.Remove(c);
                Register(c);
            }
        }

        _scratchColliders.Clear();

        RebuildCompound(pb);
        if (!rb.IsKinematic)
        {
            var (linear, angular) = rb.StoredVelocity;
            body.Velocity = linear;
            body.AngularVelocity = angular;
            body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Takes a rigid body out of the world. With <paramref name="keepBody"/> (switched off, not
    /// destroyed) its engine body is kept aside without shapes, as static, for when it is switched
    /// on again.
    /// </summary>
    internal void RemoveRigidbody(Rigidbody rb, bool keepBody = true)
    {
        var pb = rb.Link;
        if (_disposed || pb is null)
        {
            return;
        }

        rb.StoreVelocity(pb.Body.Velocity, pb.Body.AngularVelocity);
        _scratchMembers.Clear();
        _scratchMembers.AddRange(pb.Colliders);
        for (int i = 0; i < pb.Shapes.Count; i++)
        {
            _shapeOwners.Remove(pb.Shapes[i].ShapeId);
        }

        if (keepBody)
        {
            RemoveShapes(pb);
            pb.Body.MotionType = MotionType.Static;
            rb.ParkedBody = pb;
        }
        else
        {
            pb.Body.BeginCollide -= _onBeginCollide;
            EngineWorld.Remove(pb.Body);
        }

        _bodies.Remove(pb);
        rb.Link = null;
        for (int m = 0; m < _scratchMembers.Count; m++)
        {
            var c = _scratchMembers[m];
            c.Link = null;
            c.Shape = null;
            c.Attached = null;
            _departed.Add(c);
            if (StaysInWorld(c))
            {
                Register(c);
            }
        }

        _scratchMembers.Clear();

        // Triggers below the body keep their own bodies; they only lose their owner.
        for (int i = 0; i < _triggerBodies.Count; i++)
        {
            var c = _triggerBodies[i].Single!;
            if (c.Attached == rb)
            {
                c.Attached = null;
            }
        }
    }

    /// <summary>
    /// Rebuilds a rigid body's shapes, mass, inertia and centre of mass from its colliders and
    /// places it where its transform is. The inertia is taken about the colliders' own centroid, so
    /// a centre of mass moved by the game shifts where forces act without changing how it spins.
    /// </summary>
    internal void RebuildCompound(PhysicsBody pb)
    {
        var rb = pb.Owner;
        Debug.Assert(rb is not null, "Only a rigid body's body is a compound.");
        var body = pb.Body;
        for (int i = 0; i < pb.Shapes.Count; i++)
        {
            _shapeOwners.Remove(pb.Shapes[i].ShapeId);
        }

        RemoveShapes(pb);
        var t = rb.Transform;
        var rbPos = t.Position;
        var rbRot = t.Rotation;
        var inv = Quaternion.Inverse(rbRot);
        int n = pb.Colliders.Count;
        Span<Vector3> rel = n <= 8 ? stackalloc Vector3[n] : new Vector3[n];
        Span<float> volume = n <= 8 ? stackalloc float[n] : new float[n];
        float totalVolume = 0f;
        var centroid = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var c = pb.Colliders[i];
            var ct = c.Transform;
            rel[i] = Vector3.Transform(ct.TransformPoint(c.ShapeCentre) - rbPos, inv);
            volume[i] = c.MassProperties(Collider.AbsScale(ct)).Volume;
            totalVolume += volume[i];
            centroid += rel[i] * volume[i];
        }

        centroid = totalVolume > 0f ? centroid / totalVolume : Vector3.Zero;
        rb.AutoCenterOfMass = centroid;
        var com = rb.CenterOfMass;
        Matrix4x4 inertia = default;
        for (int i = 0; i < n; i++)
        {
            var c = pb.Colliders[i];
            var ct = c.Transform;
            var scale = Collider.AbsScale(ct);
            var relRot = Quaternion.Normalize(inv * ct.Rotation);
            var shape = CompoundShapeOf(c, scale, rel[i] - com, relRot);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            pb.Shapes.Add(shape);
            c.Link = pb;
            c.Shape = shape;
            c.Attached = rb;
            _shapeOwners[shape.ShapeId] = c;
            if (totalVolume > 0f)
            {
                float m = rb.Mass * volume[i] / totalVolume;
                var unit = c.MassProperties(scale).UnitInertia * m;
                var r = Matrix4x4.CreateFromQuaternion(relRot);
                var own = Matrix4x4.Transpose(r) * Matrix4x4.CreateScale(unit) * r;
                var d = rel[i] - centroid;
                inertia += own + ParallelAxis(d, m);
            }
        }

        JSymmetricMatrix tensor;
        if (totalVolume > 0f)
        {
            tensor = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        }
        else
        {
            // No solid shape (all triggers): spin like a small ball of the same mass.
            float s = 0.1f * rb.Mass;
            tensor = new JSymmetricMatrix(s, 0f, 0f, s, 0f, s);
        }

        body.SetMassInertia(tensor, rb.Mass, false);
        body.Position = rbPos + Vector3.Transform(com, rbRot);
        body.Orientation = rbRot;
        pb.MarkSeen();
    }

    /// <summary>Takes every shape off a body, last first (one at a time: the engine's clear-all allocates).</summary>
    private static void RemoveShapes(PhysicsBody pb)
    {
        for (int i = pb.Shapes.Count - 1; i >= 0; i--)
        {
            pb.Body.RemoveShape(pb.Shapes[i], MassInertiaUpdateMode.Preserve);
        }

        pb.Shapes.Clear();
    }

    /// <summary>
    /// A collider's shape inside its rigid body's compound, placed at <paramref name="offset"/> and
    /// turned by <paramref name="rotation"/>: the one it had last time, moved there, while the
    /// collider's scale is the same (a car switched off and on again), else a new one.
    /// </summary>
    private static TransformedShape CompoundShapeOf(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var placed = JMatrix.CreateFromQuaternion(rotation);
        if (c.CompoundShape is { RigidBody: null } kept && c.CompoundScale == scale)
        {
            kept.Translation = offset;
            kept.Transformation = placed;
            return kept;
        }

        var shape = new TransformedShape(c.CreateShape(scale), offset, placed);
        c.CompoundShape = shape;
        c.CompoundScale = scale;
        return shape;
    }

    private static Matrix4x4 ParallelAxis(Vector3 d, float m)
    {
        float dd = d.LengthSquared();
        return new Matrix4x4(
            m * (dd - d.X * d.X), -m * d.X * d.Y, -m * d.X * d.Z, 0f,
            -m * d.Y * d.X, m * (dd - d.Y * d.Y), -m * d.Y * d.Z, 0f,
            -m * d.Z * d.X, -m * d.Z * d.Y, m * (dd - d.Z * d.Z), 0f,
            0f, 0f, 0f, 0f);
    }

    /// <summary>Puts a rigid body where its transform now is, keeping its velocity.</summary>
    internal static void PlaceFromTransform(Rigidbody rb)
    {
        var pb = rb.Link;
        if (pb is null)
        {
            return;
        }

        var t = rb.Transform;
        var rot = t.Rotation;
        pb.Body.Position = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
        pb.Body.Orientation = rot;
        pb.MarkSeen();
        if (!rb.IsKinematic)
        {
            pb.Body.SetActivationState(true);
        }
    }

    private (Collider? A, Collider? B) CollidersOf(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        _shapeOwners.TryGetValue(data.Key.Key1, out var a);
        _shapeOwners.TryGetValue(data.Key.Key2, out var b);
        a ??= (arbiter.Body1.Tag as PhysicsBody)?.Colliders is { Count: > 0 } l1 ? l1[0] : null;
        b ??= (arbiter.Body2.Tag as PhysicsBody)?.Colliders is { Count: > 0 } l2 ? l2[0] : null;
        return (a, b);
    }

    /// <summary>Closes the engine's world (unmanaged memory). The runtime calls it when it is disposed.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _engine?.Dispose();
    }

    /// <summary>
    /// Adds every rigid body's pose and velocities to <paramref name="hasher"/>, in the order the
    /// bodies entered the world (static colliders and triggers have none that moves by itself).
    /// </summary>
    public void AddStateTo(ref StateHasher hasher)
    {
        int count = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Owner is null)
            {
                continue;
            }

            var body = pb.Body;
            count++;
            hasher.Add(body.Position.X);
            hasher.Add(body.Position.Y);
            hasher.Add(body.Position.Z);
            var q = body.Orientation;
            hasher.Add(q.X);
            hasher.Add(q.Y);
            hasher.Add(q.Z);
            hasher.Add(q.W);
            hasher.Add(body.Velocity.X);
            hasher.Add(body.Velocity.Y);
            hasher.Add(body.Velocity.Z);
            hasher.Add(body.AngularVelocity.X);
            hasher.Add(body.AngularVelocity.Y);
            hasher.Add(body.AngularVelocity.Z);
        }

        hasher.Add(count);
    }

    /// <summary>Rejects pairs that involve a trigger (their overlaps are found after the step) or layers switched off.</summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
            {
                return true;
            }

            if (sa.RigidBody.Tag is not PhysicsBody pa || sb.RigidBody.Tag is not PhysicsBody pb)
            {
                return true;
            }

            if (pa.IsTrigger || pb.IsTrigger)
            {
                return false;
            }

            var ca = pa.ColliderOf(sa);
            var cb = pb.ColliderOf(sb);
            return ca is null || cb is null || owner.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }
}
