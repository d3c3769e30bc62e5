using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Progression.Missions;
using Drovane.Run.Director;
using Drovane.Save;

namespace Drovane.Pickups;

/// <summary>
/// Sits on a police car, in a trigger a little larger than its body, and blows the car up when
/// police cars crash into each other: the first police contact is only counted, the next one
/// (however much later) wrecks this car. Every blast adds to the stored count of crashed police
/// cars and, during a crash mission, to its progress.
/// </summary>
public sealed class AICarBlast : Behaviour
{
    public Template? explosionPrefab;
    public int countTouch;

    /// <summary>Blasts this component has set off in this scene.</summary>
    public int Blasts { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(PickupTags.AICar))
        {
            return;
        }

        countTouch++;
        if (countTouch < 2)
        {
            return;
        }

        var car = Transform.Root.SceneObject;
        var pull = car.GetComponent<BhavandersForAICar>();
        if (pull is null || pull.target is not null)
        {
            return;
        }

        StoredPreferences.Increment(Runtime.Preferences, StoredPreferences.Cops_Total_Crash);
        countTouch = 0;
        Blasts++;
        var at = Transform.Position;
        car.SetActive(false);
        if (explosionPrefab is not null)
        {
            ObjectPool.Of(Runtime, explosionPrefab).Spawn(at, Quaternion.Identity);
        }

        if (UpdateSQLData.Instance is { missionPowerId: 2 } && MissionManager.Instance is { } missions)
        {
            PickupCollection.AddMissionProgress(missions);
        }

        DemonstratorManager.Instance?.resetBoot(car);
        DemonstratorManager.Instance?.CountWreck(WreckCause.Crash, at);
    }
}
