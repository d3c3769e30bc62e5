using System.Collections;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;
using Drovane.Save;

namespace Drovane.Pickups;

/// <summary>
/// The magnet field riding on the player's car: while it is on, every coin that enters it is
/// pulled to the car. It stays on for the stored magnet time, then asks the director for a new
/// magnet pickup. The car is made with the field on, so the first switch-on (at creation, which
/// the car's build undoes at once) starts no timer; only a collected magnet does.
/// </summary>
public sealed class Magnet : Behaviour
{
    public Transform? target;
    public float timer = 10f;
    public bool firstTime;
    public SceneObject? parentTransform;

    // The car's build wakes the field: the first magnet of a run then starts its timer with
    // nothing left to make.
    protected override void Awake()
    {
        PrepareRoutine(nameof(enumerator));
        _wait = new WaitForSeconds(UpdateSQLData.Instance?.playareaMagnetTime ?? 0);
    }

    protected override void OnEnable()
    {
        parentTransform = Runtime.FindWithTag(PickupTags.MiddlePoint);
        if (firstTime)
        {
            timer = UpdateSQLData.Instance?.playareaMagnetTime ?? 0;
            StartRoutine(nameof(enumerator));
        }

        firstTime = true;
    }

    /// <summary>The field's time: switches it off, then has the director lay a replacement magnet.</summary>
    public IEnumerator enumerator()
    {
        if (_wait?.Seconds != timer)
        {
            _wait = new WaitForSeconds(timer);
        }

        return _timers.Next(this, 0, _wait);
    }

    private WaitForSeconds? _wait;

    // A routine kept for the field's time, which starts at every magnet collected.
    private readonly StepRoutines<Magnet, int> _timers = new(static (magnet, _, _) =>
    {
        magnet.SceneObject.SetActive(false);
        DemonstratorManager.Instance?.StartRoutine(nameof(DemonstratorManager.MagnetSpawn));
        magnet.StopRoutine(nameof(enumerator));
        return StepRoutine.Done;
    });

    protected override void OnTriggerEnter(Collider other)
    {
        var coin = other.SceneObject;
        if (!coin.CompareTag(PickupTags.Coin))
        {
            return;
        }

        if (coin.GetComponent<PowerUpAnimation>() is { } idle)
        {
            idle.Enabled = false;
        }

        if (coin.GetComponent<Coins>() is { } flight)
        {
            flight.target = target;
        }

        if (parentTransform is not null && !parentTransform.IsDestroyed)
        {
            coin.Transform.SetParent(parentTransform.Transform, worldPositionStays: true);
        }
    }
}
