using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Kit;
using Drovane.Platform.UI;

namespace Drovane.Run.Vehicles;

/// <summary>
/// Feeds one controller of the input router from the desktop: arrow keys and A/D (W/S) steer and
/// drive, Down / S and the pad's left trigger brake and reverse, the gamepad's left stick does the
/// same, and holding the mouse button on the left or right edge of the screen steers like the
/// touch zones of a phone. Values are sent only when
/// they change, or when a car is handed the controls while something is held, so another driver
/// (the autopilot) can use the same controller in between.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    /// <summary>Fraction of the screen's width, from each side, that steers when the mouse is held there.</summary>
    public float MouseZoneWidth = 0.3f;

    /// <summary>Stick travel that is ignored around the centre.</summary>
    public float StickDeadZone = 0.2f;

    /// <summary>Trigger travel (0 to 1) from which the left trigger counts as pressed.</summary>
    public float TriggerThreshold = 0.3f;

    public int ControllerId;

    private float _lastSteer;
    private float _lastGas;
    private int _routerChanges;

    /// <summary>The steering this component worked out in the last frame, −1 to 1.</summary>
    public float Steer { get; private set; }

    /// <summary>The gas this component worked out in the last frame, −1 to 1.</summary>
    public float Gas { get; private set; }

    protected override void Update()
    {
        var input = Runtime.Input;
        var bindings = Config.KeyBindings.Of(Runtime);
        bindings.NoteDevice();
        float steer = 0f;
        float gas = 0f;

        // The arrows always steer and brake, beside the player's own keys.
        if (input.IsDown(Key.Left) || input.IsDown(bindings.KeyFor(Config.GameAction.SteerLeft)))
        {
            steer -= 1f;
        }

        if (input.IsDown(Key.Right) || input.IsDown(bindings.KeyFor(Config.GameAction.SteerRight)))
        {
            steer += 1f;
        }

        if (input.IsDown(Key.Up) || input.IsDown(Key.W))
        {
            gas += 1f;
        }

        if (input.IsDown(Key.Down) || input.IsDown(bindings.KeyFor(Config.GameAction.Brake)))
        {
            gas -= 1f;
        }

        if (steer == 0f && input.IsMouseDown(MouseButton.Left) && !EventSystem.Of(Runtime).IsPointerOverUi)
        {
            float x = input.MousePosition.X / Math.Max(1, Runtime.Screen.Width);
            if (x < MouseZoneWidth)
            {
                steer = -1f;
            }
            else if (x > 1f - MouseZoneWidth)
            {
                steer = 1f;
            }
        }

        if (input.GamepadConnected)
        {
            var stick = new Vector2(input.GetAxis(GamepadAxis.LeftX), -input.GetAxis(GamepadAxis.LeftY));
            if (steer == 0f && MathF.Abs(stick.X) > StickDeadZone)
            {
                steer = (stick.X - (MathF.Sign(stick.X) * StickDeadZone)) / (1f - StickDeadZone);
            }

            if (gas == 0f && MathF.Abs(stick.Y) > StickDeadZone)
            {
                gas = MathF.Sign(stick.Y);
            }

            // The left trigger brakes and then reverses, as on a console racer.
            if (gas == 0f && (input.GetAxis(GamepadAxis.LeftTrigger) > TriggerThreshold || bindings.IsDown(Config.GameAction.Brake)))
            {
                gas = -1f;
            }
        }

        // What the devices said, as the run takes it (a replay gives the recorded amounts here).
        var channel = Replay.ReplayChannel.Of(Runtime);
        Steer = channel.Axis(Replay.ReplaySlot.Steer, Math.Clamp(steer, -1f, 1f));
        Gas = channel.Axis(Replay.ReplaySlot.Gas, gas);
        var router = InputRouter.Of(Runtime);

        // A car that is handed the controls (each police car sent into the chase hands them to the
        // player's car again) starts from rest: what is still held is sent to it anew, or a key
        // held through the hand-over would do nothing until it is pressed again.
        bool handedOver = router.Changes != _routerChanges;
        _routerChanges = router.Changes;
        if (Steer != _lastSteer || (handedOver && Steer != 0f))
        {
            router.SendHorizontal(ControllerId, Steer);
            _lastSteer = Steer;
        }

        if (Gas != _lastGas || (handedOver && Gas != 0f))
        {
            router.SendVertical(ControllerId, Gas);
            _lastGas = Gas;
        }
    }
}
