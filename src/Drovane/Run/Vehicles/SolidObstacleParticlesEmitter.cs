using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;
using Drovane.Run.Director;
using Drovane.Run.Hud;

namespace Drovane.Run.Vehicles;

/// <summary>
/// Turns a car's collisions into the run's damage rules: sparks on a hard knock, a heart lost when
/// a police car touches the player outside the blink, the end of the run with the last heart, and
/// a police car wrecked by a bomb blast. Also plays the bursts for a bomb drop, a maelstrom and a
/// mission item.
/// </summary>
public class SolidObstacleParticlesEmitter : SolidBehaviourExtender
{
    private const int StartingHearts = 3;

    /// <summary>The player's emitter in the running arena.</summary>
    public static SolidObstacleParticlesEmitter? Instance
    {
        get => Runtime.Current?.Get<SolidObstacleParticlesEmitter>();
        set => Runtime.SetOnCurrent(value);
    }

    public ParticleSystem? Sparkles;
    public SolidController? SC;
    public int MinimalSpeedForSparkles = 5;
    public Template? explosionPrefab;
    public ParticleSystem? MealStromCollect;
    public ParticleSystem? BombLaunch;
    public ParticleSystem? MissionItem;

    /// <summary>Hearts left to the player; shared by every car and kept across scenes.</summary>
    public static int collisinAICount
    {
        get => Runtime.Current?.Get<Hearts>()?.Left ?? StartingHearts;
        set => Runtime.RequireCurrent().GetOrCreate(static _ => new Hearts()).Left = value;
    }

    /// <summary>Number of runs this emitter has ended (at most one: the car is gone afterwards).</summary>
    public int GameOversCaused { get; private set; }

    public override void Initialization()
    {
        Instance = this;
        Sparkles?.Stop(withChildren: true, clear: false);
    }

    // A menu scene has no car to take the place over: without this, the last arena's car (and
    // through it the whole arena) would stay reachable until the next run.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public override void OnVehicleCollisionEnter(Collision collision)
    {
        var speed = _controller?.Speed ?? SC?.Speed ?? 0f;
        if (Sparkles is not null && speed > MinimalSpeedForSparkles)
        {
            if (collision.ContactCount > 0)
            {
                Sparkles.Transform.Position = collision.GetContact(0).Point;
            }

            Sparkles.Play();
        }

        var other = collision.SceneObject;
        if (other.CompareTag(nameof(Zones.AICar)))
        {
            if (CompareTag(nameof(Zones.Player)))
            {
                HitByPolice();
            }
        }
        else if (other.CompareTag("BoomBlast") && CompareTag(nameof(Zones.AICar)))
        {
            WreckedByBlast(other);
        }
    }

    private void HitByPolice()
    {
        var director = DemonstratorManager.Instance;
        if (director is null || !director.isCollidable)
        {
            return;
        }

        director.isCollidable = false;
        collisinAICount--;
        RunMoments.Note(Runtime, MomentKind.Hit, Transform.Position);
        var hud = UIManager.Instance;
        hud?._playAreaPanel?.heartImageSetActive(collisinAICount);
        hud?.btVibratePlay();

        if (collisinAICount == 0)
        {
            GameOversCaused++;
            SpawnExplosion();
            director.OnGameOver();
            SceneObject.SetActive(false);
            var panel = hud?._gameOverPanel;
            panel?.SceneObject.SetActive(true);
        }
        else
        {
            SC?.meshDimFull();
            director.RedBlueFade?.SetActive(true);
        }
    }

    private void WreckedByBlast(SceneObject blast)
    {
        SpawnExplosion();
        ObjectPool.Recycle(blast);
        // The same wreck as a bomb's blast or a missile: counted with them.
        Wrecks.OutOfChase(SceneObject, Save.WreckCause.Bomb);
    }

    private void SpawnExplosion()
    {
        if (explosionPrefab is not null)
        {
            // Crashes come often in a long chase: the bursts are used again, not built each time.
            ObjectPool.Of(Runtime, explosionPrefab).Spawn(Transform.Position, Quaternion.Identity);
        }
    }

    /// <summary>The burst of a dropped bomb, shown on the player's car only.</summary>
    public void OnBombLaunch()
    {
        if (CompareTag(nameof(Zones.Player)))
        {
            BombLaunch?.Play(withChildren: true);
        }
    }

    /// <summary>The burst of a collected maelstrom.</summary>
    public void OnMaelStromCollect() => MealStromCollect?.Play(withChildren: true);

    /// <summary>The burst of a collected mission item.</summary>
    public void OnMissionItemCollect() => MissionItem?.Play(withChildren: true);

    private sealed class Hearts
    {
        public int Left = StartingHearts;
    }
}
