using System.Numerics;
using Drovane.Missiles.Triggers;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Missiles.Actions;

/// <summary>
/// Looks for a new target around the missile: the closest, the farthest or a random one of the
/// colliders on <see cref="SearchMask"/> within <see cref="SearchRange"/>. When there is none it
/// fires its own trigger (a chained <see cref="Explode"/> ends the missile); when it found one it
/// does not.
/// </summary>
public sealed class SearchForNewTarget : ActionBase
{
    private int searchMask;
    private float searchRange = 500f;
    private TargetingPriority priority = TargetingPriority.Closest;
    private string? searchTag;
    private MissileController? controller;

    /// <summary>Layers searched (a bit per layer).</summary>
    public int SearchMask { get => searchMask; set => searchMask = value; }

    /// <summary>Search radius in world units.</summary>
    public float SearchRange { get => searchRange; set => searchRange = value; }

    /// <summary>Which candidate wins.</summary>
    public TargetingPriority Priority { get => priority; set => priority = value; }

    /// <summary>
    /// When set, only objects with this tag count (on the collider's object or its body's): the
    /// arena's cars share one layer, and a missile must never pick the player's own car.
    /// </summary>
    public string? SearchTag { get => searchTag; set => searchTag = value; }

    protected override void Awake()
    {
        base.Awake();
        controller = GetComponent<MissileController>();
    }

    public override void OnTrigger(object? sender, EventArgs e)
    {
        if (!Arm())
        {
            return;
        }

        var found = MissileStats.Of(Runtime).Scratch;
        int n = Candidates(found);
        var chosen = n switch
        {
            0 => null,
            1 => found[0],
            _ => Choose(found, n),
        };
        Array.Clear(found, 0, n);
        if (chosen is null)
        {
            Fire();
            return;
        }

        if (controller is not null)
        {
            controller.Target = chosen.Transform;
        }
    }

    private int Candidates(Collider[] found)
    {
        int n = Runtime.Physics.OverlapSphere(Transform.Position, MathF.Max(0f, searchRange), found, searchMask, QueryTriggers.Ignore);
        if (searchTag is null)
        {
            return n;
        }

        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            var owner = c.AttachedRigidbody?.SceneObject ?? c.SceneObject;
            if (owner.CompareTag(searchTag) || c.SceneObject.CompareTag(searchTag))
            {
                found[kept++] = c;
            }
        }

        Array.Clear(found, kept, n - kept);
        return kept;
    }

    private Collider? Choose(Collider[] found, int n)
    {
        var here = Transform.Position;
        switch (priority)
        {
            case TargetingPriority.Farthest:
                {
                    Collider? best = null;
                    float bestDistance = 0f;
                    for (int i = 0; i < n; i++)
                    {
                        float d = Vector3.Distance(here, found[i].Transform.Position);
                        if (d > bestDistance)
                        {
                            bestDistance = d;
                            best = found[i];
                        }
                    }

                    return best;
                }

            case TargetingPriority.Random:
                // 0 to n − 2: the last one found is never picked.
                return found[Runtime.Random.Range(0, n - 1)];

            default:
                {
                    Collider? best = null;
                    float bestDistance = searchRange;
                    for (int i = 0; i < n; i++)
                    {
                        float d = Vector3.Distance(here, found[i].Transform.Position);
                        if (d < bestDistance)
                        {
                            bestDistance = d;
                            best = found[i];
                        }
                    }

                    return best;
                }
        }
    }
}
