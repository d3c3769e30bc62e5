/*
 * Each frame a live, active target is left alone; otherwise the colliders within range of this
 * object are searched and the nearest one's transform goes to the salvo, whose Fire reads it.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Missiles.Range;

/// <summary>Keeps the salvo aimed: whenever its target is gone, the nearest target in the sky becomes the next one.</summary>
public sealed class SalvoSpotter : Behaviour
{
    public FireDreadnought? salvo;
    public int targetLayer;
    public float range = 5000f;

    private readonly Collider[] _found = new Collider[64];

    protected override void Update()
    {
        // A null target fails this pattern too, so an empty sky is searched again every frame.
        if (salvo is null || salvo.target is { SceneObject: { IsDestroyed: false, DestroyPending: false, ActiveInHierarchy: true } })
        {
            return;
        }

        int n = Runtime.Physics.OverlapSphere(Transform.Position, range, _found, targetLayer, QueryTriggers.Ignore);
        Transform? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.DistanceSquared(_found[i].Transform.Position, Transform.Position);
            if (d < bestDistance && !_found[i].SceneObject.DestroyPending)
            {
                bestDistance = d;
                best = _found[i].Transform;
            }
        }

        // Drops the references, so the reused buffer does not keep dead targets in memory.
        Array.Clear(_found, 0, n);
        // Null when nothing qualified, which also clears the stale target.
        salvo.target = best;
    }
}
