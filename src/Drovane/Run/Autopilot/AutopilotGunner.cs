using System.Numerics;
using Drovane.Platform;
using Drovane.Run.Director;
using Drovane.Run.Hud;

namespace Drovane.Run.Autopilot;

/// <summary>
/// The computer player's weapons: a missile when one is in hand and the police car it would fly
/// at is in reach (or, after a while, when any police car is), a bomb when a police car is close.
/// It presses the same launch operations as the HUD buttons.
/// </summary>
public sealed class AutopilotGunner : Behaviour
{
    public float missileRange = 120f;
    public float bombRange = 16f;
    public float fireCooldown = 2.5f;

    /// <summary>Seconds to wait for the police car next in turn to come in reach before firing at it anyway while another is near.</summary>
    public float patience = 8f;

    /// <summary>Cosine of the largest angle off the car's nose at which the next police car counts as ahead (about 65 degrees).</summary>
    public float aheadCosine = 0.42f;

    private readonly List<SceneObject> _police = new(16);
    private float _nextFire;
    private float _waitingSince = -1f;

    protected override void LateUpdate()
    {
        var director = DemonstratorManager.Instance;
        var hud = UIManager.Instance;
        var channel = Replay.ReplayChannel.Of(Runtime);
        if (channel.Replaying)
        {
            if (director is not null && channel.Take(Replay.ReplaySlot.AutoBomb, out _))
            {
                director.boomSpawn();
            }

            if (director is not null && channel.Take(Replay.ReplaySlot.AutoMissile, out _))
            {
                director.missileSpawn();
            }

            return;
        }

        float now = Runtime.Clock.Time;
        if (director is null || hud is null || director._gameState != GameState.isGame || now < _nextFire)
        {
            return;
        }

        var player = director.goPlayer;
        if (player is null || !player.ActiveInHierarchy)
        {
            return;
        }

        var pos = player.Transform.Position;
        _police.Clear();
        Runtime.FindAllWithTag("AICar", _police);
        float nearest = NearestPolice(pos);
        if (hud.boomLunchCount > 0 && nearest < bombRange)
        {
            channel.Note(Replay.ReplaySlot.AutoBomb);
            director.boomSpawn();
            _nextFire = now + fireCooldown;
            return;
        }

        if (hud.missileLunchCount > 0 && nearest < missileRange && MissileWanted(director, pos, now))
        {
            channel.Note(Replay.ReplaySlot.AutoMissile);
            director.missileSpawn();
            _nextFire = now + fireCooldown;
            _waitingSince = -1f;
        }
    }

    private float NearestPolice(Vector3 pos)
    {
        float nearest = float.MaxValue;
        foreach (var car in _police)
        {
            nearest = MathF.Min(nearest, Flat(car.Transform.Position - pos).Length());
        }

        return nearest;
    }

    /// <summary>True when the car the next missile would chase is in reach, or when waiting for it has lasted long enough.</summary>
    private bool MissileWanted(DemonstratorManager director, Vector3 pos, float now)
    {
        var targets = director.missileTarget;
        if (targets.Count == 0)
        {
            return false;
        }

        var next = targets[director.missileListIndex % targets.Count];
        if (next is { SceneObject.ActiveInHierarchy: true } && InSights(director, next.Position - pos))
        {
            return true;
        }

        if (_waitingSince < 0f)
        {
            _waitingSince = now;
        }

        return now - _waitingSince >= patience;
    }

    /// <summary>In reach and ahead of the car: a missile that must turn round rarely makes it.</summary>
    private bool InSights(DemonstratorManager director, Vector3 offset)
    {
        var flat = Flat(offset);
        var forward = Flat(director.goPlayer!.Transform.Forward);
        float distance = flat.Length();
        return distance < missileRange && distance > 1e-3f && forward.LengthSquared() > 1e-6f
            && Vector3.Dot(flat / distance, Vector3.Normalize(forward)) > aheadCosine;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
