using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Run.Director;

/// <summary>
/// A dropped bomb: lies where it fell, and after a short fuse blows up, wrecking every police car
/// within its radius. A police car that runs into it before then sets it off through its own
/// collision handling. Bombs are pooled: the fuse starts each time one is dropped.
/// </summary>
public sealed class DroppedBomb : Behaviour
{
    public float fuseSeconds = 2.5f;
    public float blastRadius = 14f;

    private readonly Collider[] _hits = new Collider[32];
    private readonly List<SceneObject> _wrecked = new(8);
    private float _explodesAt;

    protected override void OnEnable() => _explodesAt = Runtime.Clock.Time + fuseSeconds;

    // The fuse burns in game time, and not while the bomb is switched off.
    protected override void Update()
    {
        if (Runtime.Clock.Time >= _explodesAt)
        {
            Explode();
        }
    }

    public void Explode()
    {
        var centre = Transform.Position;
        int n = Runtime.Physics.OverlapSphere(centre, blastRadius, _hits);
        _wrecked.Clear();
        for (int i = 0; i < n; i++)
        {
            var body = _hits[i].AttachedRigidbody;
            var car = body is not null ? body.SceneObject : _hits[i].SceneObject;
            if (car.CompareTag("AICar") && car.ActiveInHierarchy && !_wrecked.Contains(car))
            {
                _wrecked.Add(car);
            }
        }

        Wrecks.Explosion(Runtime, centre, 3f);
        foreach (var car in _wrecked)
        {
            Wrecks.Wreck(car, car.Transform.Position, Save.WreckCause.Bomb);
        }

        ObjectPool.Recycle(SceneObject);
    }
}
