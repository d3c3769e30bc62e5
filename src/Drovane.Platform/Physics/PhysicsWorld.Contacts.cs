using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Drovane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private enum TriggerPhase : byte
    {
        Enter,
        Stay,
        Exit,
    }

    // Sized for a long chase: coins nobody collects stay on the floor, and a magnet's field or a
    // car's sensors can overlap a few hundred of them at once; growing these in play allocates.
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private List<ulong> _pairs = new(512);
    private List<ulong> _previousPairs = new(512);
    private readonly List<(TriggerPhase Phase, Collider A, Collider B)> _triggerEvents = new(512);
    private readonly HashSet<(ulong, ulong)> _contactSeen = new();
    private readonly List<PendingContact> _pendingContacts = new(32);
    private readonly List<(TriggerPhase Phase, Collider A, Collider B)> _deliverTriggers = new(512);
    private readonly List<PendingContact> _deliverContacts = new(32);
    private readonly List<ContactPoint> _contactPoints = new(128);
    private readonly Collision _collisionForA = new();
    private readonly Collision _collisionForB = new();

    private static readonly Comparison<PendingContact> ByColliderIds = static (x, y) =>
        x.A.PhysicsId != y.A.PhysicsId ? x.A.PhysicsId.CompareTo(y.A.PhysicsId) : x.B.PhysicsId.CompareTo(y.B.PhysicsId);

    /// <summary>A collision begun in the step: collider A has the smaller id; points and normals are A's view (normal from B to A).</summary>
    private readonly record struct PendingContact(Collider A, Collider B, Vector3 VelocityOfBRelativeToA, int First, int Count);

    private void BeginContactCollection()
    {
        _contactSeen.Clear();
        _pendingContacts.Clear();
        _contactPoints.Clear();
    }

    /// <summary>Raised by the engine on the main thread, before the solver, when two bodies start touching.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key.Key1 < data.Key.Key2 ? (data.Key.Key1, data.Key.Key2) : (data.Key.Key2, data.Key.Key1);
        if (!_contactSeen.Add(key))
        {
            return;
        }

        var (c1, c2) = CollidersOf(arbiter);
        if (c1 is null || c2 is null)
        {
            return;
        }

        if (c1.Link?.Body != b1)
        {
            (c1, c2) = (c2, c1);
        }

        // Seen from collider A (the smaller id): normals point from B towards A.
        bool oneIsA = c1.PhysicsId < c2.PhysicsId;
        int first = _contactPoints.Count;
        Vector3 relative = Vector3.Zero;
        bool haveRelative = false;
        AddContact(ref data.Contact0, data.UsageMask & ContactData.MaskContact0);
        AddContact(ref data.Contact1, data.UsageMask & ContactData.MaskContact1);
        AddContact(ref data.Contact2, data.UsageMask & ContactData.MaskContact2);
        AddContact(ref data.Contact3, data.UsageMask & ContactData.MaskContact3);
        if (!haveRelative)
        {
            relative = (Vector3)(b2.Velocity - b1.Velocity);
        }

        var a = oneIsA ? c1 : c2;
        var b = oneIsA ? c2 : c1;
        _pendingContacts.Add(new PendingContact(a, b, oneIsA ? relative : -relative, first, _contactPoints.Count - first));

        void AddContact(ref ContactData.Contact contact, uint used)
        {
            if (used == 0)
            {
                return;
            }

            JVector p1 = b1.Position + contact.RelativePosition1;
            JVector p2 = b2.Position + contact.RelativePosition2;
            Vector3 n = contact.Normal;
            // The engine's normal points from body 1 to body 2.
            Vector3 normalForA = oneIsA ? -n : n;
            float separation = Vector3.Dot((Vector3)(p2 - p1), n);
            _contactPoints.Add(new ContactPoint((Vector3)(p1 + p2) * 0.5f, normalForA, separation));
            if (!haveRelative)
            {
                haveRelative = true;
                var v1 = b1.Velocity + JVector.Cross(b1.AngularVelocity, contact.RelativePosition1);
                var v2 = b2.Velocity + JVector.Cross(b2.AngularVelocity, contact.RelativePosition2);
                relative = (Vector3)(v2 - v1);
            }
        }
    }

    /// <summary>
    /// Finds every collider overlapping a trigger, as sorted pairs of collider ids, and turns the
    /// difference with the last step into enter, stay and exit events.
    /// </summary>
    private void FindTriggerPairs()
    {
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        _pairs.Clear();
        var tree = EngineWorld.DynamicTree;
        for (int i = 0; i < _triggerBodies.Count; i++)
        {
            var tb = _triggerBodies[i];
            var trigger = tb.Single!;
            var shape = tb.Shapes[0];
            _candidates.Clear();
            var box = shape.WorldBoundingBox;
            tree.Query(_candidates, box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape other || ReferenceEquals(other, shape) || other.RigidBody.Tag is not PhysicsBody ob)
                {
                    continue;
                }

                var oc = ob.ColliderOf(other);
                if (oc is null || !PairCounts(trigger, oc))
                {
                    continue;
                }

                if (Overlaps(tb.Body, shape, ob.Body, other))
                {

                    _pairs.Add(PairKey(trigger.PhysicsId, oc.PhysicsId));
                }
            }
        }

        _pairs.Sort();
        int write = 0;
        for (int read = 0; read < _pairs.Count; read++)
        {
            if (write == 0 || _pairs[write - 1] != _pairs[read])
            {
                _pairs[write++] = _pairs[read];
            }
        }

        _pairs.RemoveRange(write, _pairs.Count - write);

        // Merge the two sorted lists: only in the new one = enter, in both = stay, only in the old one = exit.
        _triggerEvents.Clear();
        int x = 0, y = 0;
        while (x < _pairs.Count || y < _previousPairs.Count)
        {
            ulong cur = x < _pairs.Count ? _pairs[x] : ulong.MaxValue;
            ulong old = y < _previousPairs.Count ? _previousPairs[y] : ulong.MaxValue;
            if (cur == old)
            {
                AddTriggerEvent(TriggerPhase.Stay, cur);
                x++;
                y++;
            }
            else if (cur < old)
            {
                AddTriggerEvent(TriggerPhase.Enter, cur);
                x++;
            }
            else
            {
                AddTriggerEvent(TriggerPhase.Exit, old);
                y++;
            }
        }

        // Colliders that left the world have had their exits: forget them unless they came back.
        for (int i = 0; i < _departed.Count; i++)
        {
            var c = _departed[i];
            if (c.Link is null && _colliders.TryGetValue(c.PhysicsId, out var known) && known == c)
            {
                _colliders.Remove(c.PhysicsId);
            }
        }

        _departed.Clear();
    }

    /// <summary>
    /// Whether a trigger's shape overlaps another. A sphere against a sphere or a box (coins,
    /// pickups and sensors against each other, the cars, the loose barrels and the scenery: nearly
    /// every pair of an arena) is measured directly; anything else goes to the engine's general test.
    /// </summary>
    internal static bool Overlaps(JBody ta, RigidBodyShape shape, JBody tb, RigidBodyShape other)
    {
        if (Plain(shape, ta, out var pa) && Plain(other, tb, out var pb))
        {
            if (pa.IsSphere && pb.IsSphere)
            {
                float reach = pa.Extent.X + pb.Extent.X;
                return (pa.Centre - pb.Centre).LengthSquared() < reach * reach;
            }

            if (pa.IsSphere != pb.IsSphere)
            {
                var (sphere, box) = pa.IsSphere ? (pa, pb) : (pb, pa);
                return SphereMeetsBox(sphere.Centre, sphere.Extent.X, box);
            }
        }

        JQuaternion qa = ta.Orientation;
        JQuaternion qb = tb.Orientation;
        JVector a = ta.Position;
        JVector b = tb.Position;
        return NarrowPhase.Overlap(shape, other, qa, qb, a, b);
    }

    /// <summary>A sphere (radius in Extent.X) or a box (half extents) placed in the world.</summary>
    private readonly record struct PlainShape(bool IsSphere, Vector3 Centre, Quaternion Rotation, Vector3 Extent);

    /// <summary>The shape as a plain sphere or box in the world, if it is one (alone, or placed in a rigid body's compound).</summary>
    private static bool Plain(RigidBodyShape shape, JBody body, out PlainShape plain)
    {
        Vector3 centre = body.Position;
        Quaternion rotation = body.Orientation;
        var inner = shape;
        if (shape is TransformedShape placed)
        {
            // Compound parts are placed by a rotation and an offset only (see CompoundShapeOf).
            inner = placed.OriginalShape;
            centre += Vector3.Transform(placed.Translation, rotation);
            rotation *= Quaternion.CreateFromRotationMatrix(ToMatrix(placed.Transformation));
        }

        switch (inner)
        {
            case SphereShape sphere:
                plain = new PlainShape(true, centre, rotation, new Vector3(sphere.Radius));
                return true;
            case BoxShape box:
                plain = new PlainShape(false, centre, rotation, (Vector3)box.Size * 0.5f);
                return true;
            default:
                plain = default;
                return false;
        }
    }

    private static Matrix4x4 ToMatrix(in JMatrix m) => new(
        m.M11, m.M21, m.M31, 0f,
        m.M12, m.M22, m.M32, 0f,
        m.M13, m.M23, m.M33, 0f,
        0f, 0f, 0f, 1f);

    private static bool SphereMeetsBox(Vector3 centre, float radius, in PlainShape box)
    {
        var local = Vector3.Transform(centre - box.Centre, Quaternion.Conjugate(box.Rotation));
        var nearest = Vector3.Clamp(local, -box.Extent, box.Extent);
        return (local - nearest).LengthSquared() < radius * radius;
    }

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void AddTriggerEvent(TriggerPhase phase, ulong key)
    {
        int a = (int)(key >> 32);
        int b = (int)(key & 0xFFFFFFFF);
        if (_colliders.TryGetValue(a, out var ca) && _colliders.TryGetValue(b, out var cb))
        {
            _triggerEvents.Add((phase, ca, cb));
        }
    }

    /// <summary>
    /// Whether a trigger overlap between two colliders is reported: never within one rigid body or
    /// across layers switched off, and not between scenery and a static trigger (a pickup lying on
    /// the ground); two triggers always count, so that a trigger moved by its transform meets others.
    /// </summary>
    private bool PairCounts(Collider a, Collider b)
    {
        if (a == b || !LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return false;
        }

        var ra = a.Attached;
        var rb = b.Attached;
        if (ra is not null && ra == rb)
        {
            return false;
        }

        return ra is not null || rb is not null || (a.IsTrigger && b.IsTrigger);
    }

    private void DeliverNotifications()
    {
        // Copy first: hooks may switch colliders, start new overlaps or step nothing, but the lists
        // being walked never change under them.
        _deliverTriggers.Clear();
        _deliverTriggers.AddRange(_triggerEvents);
        _deliverContacts.Clear();
        _deliverContacts.AddRange(_pendingContacts);
        if (_deliverContacts.Count > 1)
        {
            _deliverContacts.Sort(ByColliderIds);
        }

        for (int i = 0; i < _deliverTriggers.Count; i++)
        {
            var (phase, a, b) = _deliverTriggers[i];
            NotifyTrigger(phase, a, b);
            NotifyTrigger(phase, b, a);
        }

        for (int i = 0; i < _deliverContacts.Count; i++)
        {
            var pc = _deliverContacts[i];
            FillCollision(_collisionForA, pc.B, pc.VelocityOfBRelativeToA, pc, flip: false);
            NotifyCollision(pc.A, _collisionForA);
            FillCollision(_collisionForB, pc.A, -pc.VelocityOfBRelativeToA, pc, flip: true);
            NotifyCollision(pc.B, _collisionForB);
        }
    }

    private void FillCollision(Collision collision, Collider other, Vector3 relative, PendingContact pc, bool flip)
    {
        collision.Collider = other;
        collision.RelativeVelocity = relative;
        collision.ContactList.Clear();
        for (int k = 0; k < pc.Count; k++)
        {
            var cp = _contactPoints[pc.First + k];
            collision.ContactList.Add(flip ? cp with { Normal = -cp.Normal } : cp);
        }
    }

    private void NotifyTrigger(TriggerPhase phase, Collider receiver, Collider other)
    {
        var obj = receiver.SceneObject;
        CallTrigger(obj, phase, other);
        var owner = receiver.Attached?.SceneObject;
        if (owner is not null && owner != obj)
        {
            CallTrigger(owner, phase, other);
        }
    }

    private void CallTrigger(SceneObject obj, TriggerPhase phase, Collider other)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        _runtime.ForEachLiveBehaviour(obj, (phase, other), static (b, s) =>
        {
            switch (s.phase)
            {
                case TriggerPhase.Enter:
                    b.OnTriggerEnter(s.other);
                    break;
                case TriggerPhase.Stay:
                    b.OnTriggerStay(s.other);
                    break;
                default:
                    b.OnTriggerExit(s.other);
                    break;
            }
        });
    }

    private void NotifyCollision(Collider receiver, Collision collision)
    {
        var obj = receiver.SceneObject;
        if (!obj.IsDestroyed)
        {
            _runtime.ForEachLiveBehaviour(obj, collision, static (b, c) => b.OnCollisionEnter(c));
        }

        var owner = receiver.Attached?.SceneObject;
        if (owner is not null && owner != obj && !owner.IsDestroyed)
        {
            _runtime.ForEachLiveBehaviour(owner, collision, static (b, c) => b.OnCollisionEnter(c));
        }
    }
}
