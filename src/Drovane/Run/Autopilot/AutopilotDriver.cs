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

    /// <summary>Police closing in from nearer than this are dodged sideways, and the car does not brake.</summary>
    public float threatDistance = 45f;

    /// <summary>Frames between choices of the pickup to chase (looking through the scene costs more than steering).</summary>
    public int retargetFrames = 15;

    /// <summary>Seconds of standing still before the car backs out.</summary>
    public float unstickAfter = 0.8f;

    /// <summary>Seconds of reversing when backing out.</summary>
    public float reverseFor = 1f;

    /// <summary>Speed above which the car brakes for a target inside its turning circle.</summary>
    public float brakeAbove = 12f;

    private readonly RoutePlanner _planner = new();
    private readonly List<SceneObject> _police = new(64);
    private Transform? _goal;
    private int _framesToRetarget;
    private float _gameOverAt = -1f;
    private bool _restarted;
    private float _standingFor;
    private float _reverseLeft;
    private float _pedal;
    private bool _threatened;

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

        var channel = Replay.ReplayChannel.Of(Runtime);
        if (channel.Replaying)
        {
            PlayRecorded(channel);
            return;
        }

        if (director._gameState == GameState.isGameover)
        {
            // A demo ends at its game over: the menu comes back instead of another run.
            if (!FrontEnd.Attract.AttractMode.IsOn(Runtime))
            {
                PressRestartWhenDue();
            }

            return;
        }

        if (Run.Hud.Totorial.Current is { IsFrozen: true } tutorial)
        {
            StepThroughTutorial(tutorial);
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

        ChooseGoal(player, pos, forward);
        var wish = TowardsGoal(pos, forward);
        var away = AwayFromPolice(player, pos, forward);
        var toWall = AwayFromWalls(pos);
        var steerTo = wish + away + toWall;
        if (steerTo.LengthSquared() < 1e-4f)
        {
            steerTo = forward;
        }

        // In steps of 1/64, as a pad's stick reads: a run's record repeats the last amount for most
        // frames instead of keeping a new one every frame.
        Steering = MathF.Round(SteerTowards(forward, steerTo) * 64f) / 64f;
        var router = InputRouter.Of(Runtime);
        if (Unstick(player, Runtime.Clock.DeltaTime))
        {
            // Backing out: the nose swings the other way in reverse, so steer against the wish.
            Steering = -Steering;
        }
        else
        {
            Pedal(BrakeForTurn(player, pos, forward) ? -1f : 0f);
        }

        Replay.ReplayChannel.Of(Runtime).Note(Replay.ReplaySlot.AutoSteer, Steering);
        router.SendHorizontal(controllerId, Steering);
    }

    // A replay of the computer player's run: what it did, where it did it, without deciding again.
    private void PlayRecorded(Replay.ReplayChannel channel)
    {
        var router = InputRouter.Of(Runtime);
        if (channel.Take(Replay.ReplaySlot.AutoTutorialTap, out _))
        {
            Run.Hud.Totorial.Current?.OnClick();
        }

        while (channel.Take(Replay.ReplaySlot.AutoGas, out float pedal))
        {
            _pedal = pedal;
            router.SendVertical(controllerId, pedal);
        }

        if (channel.Take(Replay.ReplaySlot.AutoSteer, out float steering))
        {
            Steering = steering;
            router.SendHorizontal(controllerId, steering);
        }
    }

    /// <summary>Picks the pickup to chase again every few frames, or at once when the last one is gone or was given up.</summary>
    private void ChooseGoal(SceneObject player, Vector3 pos, Vector3 forward)
    {
        bool givenUp = _planner.Progress(_goal, pos, Runtime.Clock.Time);
        if (givenUp || --_framesToRetarget <= 0 || _goal is null || !_goal.SceneObject.ActiveInHierarchy || _goal.SceneObject.IsDestroyed)
        {
            float speed = player.GetComponent<Platform.Physics.Rigidbody>()?.Velocity.Length() ?? 0f;
            _goal = _planner.Choose(Runtime, pos, forward, speed, _police, givenUp ? null : _goal);
            _framesToRetarget = retargetFrames;
        }
    }

    /// <summary>The way to the goal on the ground, or to the middle of the arena without one; the nose's way when already there.</summary>
    private Vector3 TowardsGoal(Vector3 pos, Vector3 forward)
    {
        var wish = _goal is not null ? Flat(_goal.Position - pos) : Flat(-pos);
        return wish.LengthSquared() > 1e-4f ? Vector3.Normalize(wish) : forward;
    }

    // Away from police: from those close by, more the closer they are, and out of the line
    // of one closing in fast, sideways, which a police car (quick on a straight, slow in the
    // bends) cannot follow.
    private Vector3 AwayFromPolice(SceneObject player, Vector3 pos, Vector3 forward)
    {
        var away = Vector3.Zero;
        var ownVelocity = Flat(player.GetComponent<Platform.Physics.Rigidbody>()?.Velocity ?? Vector3.Zero);
        _threatened = false;
        foreach (var car in _police)
        {
            if (!car.ActiveInHierarchy)
            {
                continue;
            }

            var d = Flat(car.Transform.Position - pos);
            float dist = d.Length();
            if (dist < 0.01f)
            {
                continue;
            }

            var dir = d / dist;
            if (dist < dodgeDistance)
            {
                away -= dir * ((dodgeDistance - dist) / dodgeDistance) * 2.5f;
            }

            var theirs = Flat(car.GetComponent<Platform.Physics.Rigidbody>()?.Velocity ?? Vector3.Zero);
            float closing = Vector3.Dot(theirs - ownVelocity, -dir);
            if (dist < threatDistance && closing > 1f)
            {
                _threatened = true;
                float contact = dist / closing;
                if (contact < 1.6f)
                {
                    // Sideways to its line, on the side the car already faces.
                    var side = new Vector3(-dir.Z, 0f, dir.X);
                    if (Vector3.Dot(side, forward) < 0f)
                    {
                        side = -side;
                    }

                    away += side * ((1.6f - contact) / 1.6f) * 2.5f;
                }
            }
        }

        return away;
    }

    /// <summary>Back towards the middle when a wall comes near.</summary>
    private static Vector3 AwayFromWalls(Vector3 pos)
    {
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

        return toWall;
    }

    // A target close by and well off the nose lies inside the turning circle: brake to
    // turn tighter, or the car circles round it for good.
    private bool BrakeForTurn(SceneObject player, Vector3 pos, Vector3 forward)
    {
        float speed = player.GetComponent<Platform.Physics.Rigidbody>()?.Velocity.Length() ?? 0f;
        bool brake = false;
        if (_goal is not null && speed > brakeAbove && !_threatened)
        {
            brake = RoutePlanner.InsideTurn(Flat(_goal.Position - pos), forward, speed / _planner.YawRate);
        }

        return brake;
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

            Pedal(0f);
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
        Pedal(-1f);
        return true;
    }

    /// <summary>Sets the pedal (0 = the car's own full gas, below 0 brake or reverse), sent only when it changes.</summary>
    private void Pedal(float value)
    {
        if (value != _pedal)
        {
            _pedal = value;
            Replay.ReplayChannel.Of(Runtime).Note(Replay.ReplaySlot.AutoGas, value);
            InputRouter.Of(Runtime).SendVertical(controllerId, value);
        }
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

    /// <summary>Real seconds the autopilot reads each tutorial step before it taps on.</summary>
    public float tutorialStepSeconds = 1.5f;

    private float _tutorialStepAt = -1f;

    // Like a player: a look at each step, then a tap.
    private void StepThroughTutorial(Run.Hud.Totorial tutorial)
    {
        float now = Runtime.Clock.UnscaledTime;
        if (_tutorialStepAt < 0f)
        {
            _tutorialStepAt = now;
            return;
        }

        if (now - _tutorialStepAt >= tutorialStepSeconds)
        {
            _tutorialStepAt = now;
            Replay.ReplayChannel.Of(Runtime).Note(Replay.ReplaySlot.AutoTutorialTap);
            tutorial.OnClick();
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
