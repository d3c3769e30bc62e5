using System.Collections;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;
using Drovane.Save;

namespace Drovane.Pickups;

/// <summary>
/// The whirlwind riding on the player's car: while it is on, every police car that enters it
/// stops driving and is pulled in, to be swallowed on reaching the car. It lasts the stored
/// maelstrom time, then asks the director for a new maelstrom pickup. Like the magnet, the first
/// switch-on at the car's creation starts no timer.
/// </summary>
public sealed class Bhavander : Behaviour
{
    public Transform? target;
    public float timer = 10f;
    public bool firstTime;
    public SceneObject? parentTransform;

    // The car's build wakes the field: the first maelstrom of a run then starts its timer with
    // nothing left to make.
    protected override void Awake()
    {
        PrepareRoutine(nameof(enumerator));
        _wait = new WaitForSeconds(UpdateSQLData.Instance?.playareaMaelstromTime ?? 0);
    }

    protected override void OnEnable()
    {
        parentTransform = Runtime.FindWithTag(PickupTags.MiddlePoint);
        if (firstTime)
        {
            if (DemonstratorManager.Instance is { } director)
            {
                director.isBhavanderStart = true;
            }

            timer = UpdateSQLData.Instance?.playareaMaelstromTime ?? 0;
            StartRoutine(nameof(enumerator));
        }

        firstTime = true;
    }

    /// <summary>The whirlwind's time: ends it and has the director lay a replacement pickup.</summary>
    public IEnumerator enumerator()
    {
        if (_wait?.Seconds != timer)
        {
            _wait = new WaitForSeconds(timer);
        }

        return _timers.Next(this, 0, _wait);
    }

    private WaitForSeconds? _wait;

    // A routine kept for the whirlwind's time, which starts at every maelstrom collected.
    private readonly StepRoutines<Bhavander, int> _timers = new(static (whirl, _, _) =>
    {
        var director = DemonstratorManager.Instance;
        if (director is not null)
        {
            director.isBhavanderStart = false;
            director.StartRoutine(nameof(DemonstratorManager.BhavanderSpawn));
        }

        whirl.StopRoutine(nameof(enumerator));
        whirl.SceneObject.SetActive(false);
        return StepRoutine.Done;
    });

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(PickupTags.AICar))
        {
            return;
        }

        var car = other.SceneObject;
        var pull = car.GetComponent<BhavandersForAICar>();
        if (pull is null || target is null)
        {
            return;
        }

        pull.Catch(target, parentTransform);
    }
}
