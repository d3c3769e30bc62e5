using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Drovane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _preFilter;
    private readonly DynamicTree.RayCastFilterPost _postFilter;
    private readonly List<IDynamicTreeProxy> _queryHits = new(64);
    private readonly Collider[] _explosionBuffer = new Collider[128];
    private readonly List<Rigidbody> _explosionBodies = new(32);
    private int _queryMask;
    private QueryTriggers _queryTriggers;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but
    /// zero) up to <paramref name="maxDistance"/> world units and reports the nearest collider on the
    /// layers of <paramref name="layerMask"/>. A collider that contains the origin is not hit (a car's
    /// ray from its own centre passes out of its own box). Sees bodies added, moved or asleep without
    /// waiting for a step. Allocates nothing. Returns false, and a default hit, when nothing is hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        PhysicsChecks.Finite(origin, nameof(origin));
        PhysicsChecks.Finite(direction, nameof(direction));
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            throw new ArgumentException("The distance must be 0 or more.", nameof(maxDistance));
        }

        hit = default;
        float len = direction.Length();
        if (_disposed || len < 1e-12f || maxDistance == 0f)
        {
            return false;
        }

        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = triggers;
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // Without the engine's world there has never been a body to hit.
        if (_engine is null || !_engine.DynamicTree.RayCast(origin, dir, limit, _preFilter, _postFilter, out var proxy, out var normal, out float lambda))
        {
            return false;
        }

        var collider = proxy is RigidBodyShape s && s.RigidBody.Tag is PhysicsBody pb ? pb.ColliderOf(s) : null;
        if (collider is null)
        {
            return false;
        }

        Vector3 n = normal;
        float nl = n.Length();
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = nl > 1e-12f ? n / nl : -dir,
            Distance = lambda,
            Collider = collider,
        };
        return true;
    }

    /// <summary>True when the ray hits a collider; see <see cref="Raycast(Vector3, Vector3, float, out RaycastHit, int, QueryTriggers)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(origin, direction, maxDistance, out _, layerMask, triggers);

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody.Tag is not PhysicsBody pb)
        {
            return false;
        }

        var c = pb.ColliderOf(s);
        return c is not null
            && (_queryMask & (1 << c.SceneObject.Layer)) != 0
            && (!c.IsTrigger || _queryTriggers == QueryTriggers.Collide);
    }

    // A ray starting inside a shape reports it at distance 0 with no normal: pass over that shape.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) =>
        !(result.Lambda <= 0f && result.Normal.LengthSquared() < 1e-12f);

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders on the layers of <paramref name="layerMask"/>
    /// that touch the sphere, in order of collider id, and returns how many were written (at most the
    /// array's length). Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        PhysicsChecks.Finite(centre, nameof(centre));
        PhysicsChecks.NonNegative(radius, nameof(radius));
        ArgumentNullException.ThrowIfNull(results);
        if (_disposed || results.Length == 0)
        {
            return 0;
        }

        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, PhysicsChecks.MinSize));
        JVector c = centre;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _queryHits.Clear();
        if (_engine is null)
        {
            return 0;
        }

        _engine.DynamicTree.Query(_queryHits, box);
        int count = 0;
        for (int i = 0; i < _queryHits.Count; i++)
        {
            if (_queryHits[i] is not RigidBodyShape s || s.RigidBody.Tag is not PhysicsBody pb)
            {
                continue;
            }

            var col = pb.ColliderOf(s);
            if (col is null || (layerMask & (1 << col.SceneObject.Layer)) == 0 || (col.IsTrigger && triggers == QueryTriggers.Ignore))
            {
                continue;
            }

            JQuaternion identity = JQuaternion.Identity;
            JQuaternion q = s.RigidBody.Orientation;
            JVector p = s.RigidBody.Position;
            if (!NarrowPhase.Overlap(sphere, s, identity, q, c, p))
            {
                continue;
            }

            // Insert in id order; a full array keeps the smallest ids.
            int at = count;
            while (at > 0 && results[at - 1].PhysicsId > col.PhysicsId)
            {
                at--;
            }

            if (at >= results.Length)
            {
                continue;
            }

            int last = Math.Min(count, results.Length - 1);
            for (int k = last; k > at; k--)
            {
                results[k] = results[k - 1];
            }

            results[at] = col;
            count = Math.Min(count + 1, results.Length);
        }

        return count;
    }

    /// <summary>
    /// Pushes every rigid body with a collider within <paramref name="radius"/> of <paramref name="centre"/>
    /// as <see cref="Rigidbody.AddExplosionForce"/> does; static colliders and kinematic bodies are left alone.
    /// Returns the number of bodies pushed.
    /// </summary>
    public int Explode(Vector3 centre, float radius, float power, float upwardsModifier = 0f, int layerMask = AllLayers, ForceMode mode = ForceMode.Impulse)
    {
        PhysicsChecks.Finite(power, nameof(power));
        int n = OverlapSphere(centre, radius, _explosionBuffer, layerMask, QueryTriggers.Ignore);
        _explosionBodies.Clear();
        for (int i = 0; i < n; i++)
        {
            var rb = _explosionBuffer[i].Attached;
            _explosionBuffer[i] = null!;
            if (rb is not null && !rb.IsKinematic && !_explosionBodies.Contains(rb))
            {
                _explosionBodies.Add(rb);
            }
        }

        for (int i = 0; i < _explosionBodies.Count; i++)
        {
            _explosionBodies[i].AddExplosionForce(power, centre, radius, upwardsModifier, mode);
        }

        int pushed = _explosionBodies.Count;
        _explosionBodies.Clear();
        return pushed;
    }
}
