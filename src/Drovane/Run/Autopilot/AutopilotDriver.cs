using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Progression.Missions;
using Drovane.Run.Arena;
using Drovane.Run.Director;
using Drovane.Run.Hud;

namespace Drovane.Run.Autopilot;

/// <summary>
/// A computer player for the player's car. It steers through the same input operations a person
/// uses (controller 0 of the input router): towards coins and pickups, away from police cars that
/// come close and away from the walls (its weapons are <see cref="AutopilotGunner"/>'s); and a few
/// seconds after game over it presses restart,
/// so a session without a window plays run after run. Also the game's demo mode.
/// </summary>
public sealed class AutopilotDriver : Behaviour
{
    /// <summary>Controller number of the player's car.</summary>
    public int controllerId;

    /// <summary>Seconds after game over before restart is pressed.</summary>
    public float restartDelay = 3f;

    /// <summary>Police closer than this are steered away from.</summary>
    public float dodgeDistance = 28f;

    /// <summary>Pickups farther than this are not chased.</summary>
    public float chaseDistance = 160f;

    /// <summary>Frames between choices of the pickup to chase (looking through the scene costs more than steering).</summary>
    public int retargetFrames = 15;

    /// <summary>Seconds of standing still before the car backs out.</summary>
    public float unstickAfter = 0.8f;

    /// <summary>Seconds of reversing when backing out.</summary>
    public float reverseFor = 1f;

    private static readonly string[] PickupTags = ["Coin", "Missile", "Boom", "Magnet", "Bhavander"];

    private readonly List<SceneObject> _scratch = new(256);
    private readonly List<SceneObject> _police = new(16);
    private Transform? _goal;
    private int _framesToRetarget;
    private float _gameOverAt = -1f;
    private bool _restarted;
    private float _standingFor;
    private float _reverseLeft;

    /// <summary>How many times the car was backed out of a standstill.</summary>
    public int Reversals { get; private set; }

    /// <summary>Last steering amount sent.</summary>
    public float Steering { get; private set; }

    protected override void LateUpdate()
    {
        var director = DemonstratorManager.Instance;
        if (director is null)
        {
            return;
        }

        if (director._gameState == GameState.isGameover)
        {
            PressRestartWhenDue();
            return;
        }

        var player = director.goPlayer;
        if (player is null || !player.ActiveInHierarchy)
        {
            return;
        }

        var pos = player.Transform.Position;
        var forward = Flat(player.Transform.Forward);
        _police.Clear();
        Runtime.FindAllWithTag("AICar", _police);

        if (--_framesToRetarget <= 0 || _goal is null || !_goal.SceneObject.ActiveInHierarchy || _goal.SceneObject.IsDestroyed)
        {
            _goal = ChooseGoal(pos, forward);
            _framesToRetarget = retargetFrames;
        }

        var wish = _goal is not null ? Flat(_goal.Position - pos) : Flat(-pos);
        wish = wish.LengthSquared() > 1e-4f ? Vector3.Normalize(wish) : forward;

        // Away from police close by, more the closer they are.
        var away = Vector3.Zero;
        foreach (var car in _police)
        {
            var d = Flat(car.Transform.Position - pos);
            float dist = d.Length();
            if (dist < dodgeDistance && dist > 0.01f)
            {
                away -= d / dist * ((dodgeDistance - dist) / dodgeDistance) * 2.5f;
            }
        }

        // Back towards the middle when a wall comes near.
        float margin = Arena.Arena.HalfSize - 45f;
        var toWall = Vector3.Zero;
        if (MathF.Abs(pos.X) > margin)
        {
            toWall.X = -MathF.Sign(pos.X) * (MathF.Abs(pos.X) - margin) / 15f;
        }

        if (MathF.Abs(pos.Z) > margin)
        {
            toWall.Z = -MathF.Sign(pos.Z) * (MathF.Abs(pos.Z) - margin) / 15f;
        }

        var steerTo = wish + away + toWall;
        if (steerTo.LengthSquared() < 1e-4f)
        {
            steerTo = forward;
        }

        Steering = SteerTowards(forward, steerTo);
        var router = InputRouter.Of(Runtime);
        if (Unstick(player, Runtime.Clock.DeltaTime))
        {
            // Backing out: the nose swings the other way in reverse, so steer against the wish.
            Steering = -Steering;
        }

        router.SendHorizontal(controllerId, Steering);
    }

    /// <summary>
    /// Backs the car out when it has stood still for <see cref="unstickAfter"/> seconds (nosed into
    /// a block or a wall), for <see cref="reverseFor"/> seconds. True while reversing.
    /// </summary>
    private bool Unstick(SceneObject player, float dt)
    {
        var router = InputRouter.Of(Runtime);
        if (_reverseLeft > 0f)
        {
            _reverseLeft -= dt;
            if (_reverseLeft > 0f)
            {
                return true;
            }

            router.SendVertical(controllerId, 0f);
            _standingFor = 0f;
            return false;
        }

        float speed = player.GetComponent<Platform.Physics.Rigidbody>()?.Velocity.Length() ?? 0f;
        _standingFor = speed < 1.5f ? _standingFor + dt : 0f;
        if (_standingFor < unstickAfter)
        {
            return false;
        }

        _reverseLeft = reverseFor;
        Reversals++;
        router.SendVertical(controllerId, -1f);
        return true;
    }

    /// <summary>Steering amount (−1 left to 1 right) that turns <paramref name="forward"/> towards <paramref name="wanted"/>, full at 35 degrees.</summary>
    internal static float SteerTowards(Vector3 forward, Vector3 wanted)
    {
        float angle = SignedAngle(Flat(forward), Flat(wanted));
        return Math.Clamp(angle / 35f, -1f, 1f);
    }

    /// <summary>Degrees from f to t seen from above, positive when t lies to the right.</summary>
    internal static float SignedAngle(Vector3 f, Vector3 t)
    {
        if (f.LengthSquared() < 1e-8f || t.LengthSquared() < 1e-8f)
        {
            return 0f;
        }

        f = Vector3.Normalize(f);
        t = Vector3.Normalize(t);
        float unsigned = MathF.Acos(Math.Clamp(Vector3.Dot(f, t), -1f, 1f)) * (180f / MathF.PI);
        return Vector3.Cross(f, t).Y >= 0f ? unsigned : -unsigned;
    }

    private Transform? ChooseGoal(Vector3 pos, Vector3 forward)
    {
        Transform? best = null;
        float bestScore = float.MaxValue;
        foreach (var tag in PickupTags)
        {
            _scratch.Clear();
            Runtime.FindAllWithTag(tag, _scratch);
            foreach (var item in _scratch)
            {
                var p = item.Transform.Position;
                if (!Arena.Arena.IsInside(p, 10f))
                {
                    continue;
                }

                var d = Flat(p - pos);
                float dist = d.Length();
                if (dist > chaseDistance || dist < 0.5f)
                {
                    continue;
                }

                // Things ahead are cheaper to reach than things behind; weapons are worth a detour.
                float turn = MathF.Abs(SignedAngle(forward, d));
                float score = dist * (1f + (turn / 90f)) * (tag == "Coin" ? 1f : 0.6f);
                if (IsGuarded(p))
                {
                    score *= 3f;
                }

                if (score < bestScore)
                {
                    bestScore = score;
                    best = item.Transform;
                }
            }
        }

        // The current mission's item is worth a long detour.
        if (MissionManager.Instance?.ActiveItem is { } goal && Arena.Arena.IsInside(goal.Transform.Position, 10f)
            && Flat(goal.Transform.Position - pos).Length() * 0.3f < bestScore)
        {
            best = goal.Transform;
        }

        return best;
    }

    private bool IsGuarded(Vector3 p)
    {
        foreach (var car in _police)
        {
            if (Vector3.DistanceSquared(car.Transform.Position, p) < dodgeDistance * dodgeDistance)
            {
                return true;
            }
        }

        return false;
    }

    private void PressRestartWhenDue()
    {
        float now = Runtime.Clock.Time;
        if (_gameOverAt < 0f)
        {
            _gameOverAt = now;
        }

        if (_restarted || now - _gameOverAt < restartDelay)
        {
            return;
        }

        var panel = UIManager.Instance?._gameOverPanel;
        if (panel is not null && panel.SceneObject.ActiveInHierarchy)
        {
            _restarted = true;
            // Through the panel's own button, as a person would press it.
            var button = panel.SceneObject.Transform.Find("Restart")?.SceneObject.GetComponent<Platform.UI.Button>();
            if (button is not null)
            {
                button.Click();
            }
            else
            {
                panel.OnRestartClick();
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
