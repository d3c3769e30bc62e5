using System.Numerics;

namespace Drovane.Platform.Kit;

/// <summary>
/// What a car offers to the input router: the twenty input operations a human controller (or a
/// computer driver) can send. Each one only records the input; the car acts on it in its own
/// frame and physics hooks.
/// </summary>
public interface IInputReceiver
{
    /// <summary>The main action (gas) went down this frame.</summary>
    void MainActionPressed();

    /// <summary>The main action is held.</summary>
    void MainActionDown();

    /// <summary>The main action was let go.</summary>
    void MainActionReleased();

    /// <summary>The alternative action (brake, reverse) went down this frame.</summary>
    void AltActionPressed();

    /// <summary>The alternative action is held.</summary>
    void AltActionDown();

    /// <summary>The alternative action was let go.</summary>
    void AltActionReleased();

    /// <summary>The respawn control went down this frame.</summary>
    void RespawnActionPressed();

    /// <summary>The respawn control is held.</summary>
    void RespawnActionDown();

    /// <summary>The respawn control was let go.</summary>
    void RespawnActionReleased();

    /// <summary>Steer-left went down.</summary>
    void LeftPressed();

    /// <summary>Steer-left was let go.</summary>
    void LeftReleased();

    /// <summary>Steer-right went down.</summary>
    void RightPressed();

    /// <summary>Steer-right was let go.</summary>
    void RightReleased();

    /// <summary>Up (forward) went down.</summary>
    void UpPressed();

    /// <summary>Up was let go.</summary>
    void UpReleased();

    /// <summary>Down (reverse) went down.</summary>
    void DownPressed();

    /// <summary>Down was let go.</summary>
    void DownReleased();

    /// <summary>An on-screen joystick's position, each axis −1 to 1.</summary>
    void MobileJoystickPosition(Vector2 value);

    /// <summary>A horizontal axis, −1 (left) to 1 (right).</summary>
    void HorizontalPosition(float value);

    /// <summary>A vertical axis, −1 (back) to 1 (forward).</summary>
    void VerticalPosition(float value);
}

/// <summary>The input operations by name, for forwarding a press or release through the router.</summary>
public enum InputOperation
{
#pragma warning disable CS1591 // Each member names the receiver operation of the same name.
    MainActionPressed,
    MainActionDown,
    MainActionReleased,
    AltActionPressed,
    AltActionDown,
    AltActionReleased,
    RespawnActionPressed,
    RespawnActionDown,
    RespawnActionReleased,
    LeftPressed,
    LeftReleased,
    RightPressed,
    RightReleased,
    UpPressed,
    UpReleased,
    DownPressed,
    DownReleased,
#pragma warning restore CS1591
}

/// <summary>
/// Sends the controls of a controller number to one receiver (a car). One router per runtime;
/// controls for a controller with no receiver are dropped. Controller numbers are 0 or more.
/// </summary>
public sealed class InputRouter
{
    private readonly Dictionary<int, IInputReceiver> _receivers = new();

    /// <summary>The router of <paramref name="runtime"/>, made on first use.</summary>
    public static InputRouter Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new InputRouter());
    }

    /// <summary>How many times a receiver was set or cleared since the router was made (for diagnosis and tests).</summary>
    public int Changes { get; private set; }

    /// <summary>Number of controllers that have a receiver.</summary>
    public int Count => _receivers.Count;

    /// <summary>Makes <paramref name="receiver"/> the target of controller <paramref name="controllerId"/>, replacing any other.</summary>
    public void SetReceiver(int controllerId, IInputReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        CheckId(controllerId);
        _receivers[controllerId] = receiver;
        Changes++;
    }

    /// <summary>Stops forwarding controller <paramref name="controllerId"/>.</summary>
    public void ClearReceiver(int controllerId)
    {
        CheckId(controllerId);
        _receivers.Remove(controllerId);
        Changes++;
    }

    /// <summary>Stops forwarding controller <paramref name="controllerId"/> only while <paramref name="receiver"/> is its target.</summary>
    public void ClearReceiver(int controllerId, IInputReceiver receiver)
    {
        CheckId(controllerId);
        if (_receivers.TryGetValue(controllerId, out var current) && ReferenceEquals(current, receiver))
        {
            _receivers.Remove(controllerId);
            Changes++;
        }
    }

    /// <summary>The receiver of controller <paramref name="controllerId"/>, or null.</summary>
    public IInputReceiver? ReceiverOf(int controllerId) => _receivers.GetValueOrDefault(controllerId);

    /// <summary>Sends a button operation to the receiver of <paramref name="controllerId"/>.</summary>
    public void Send(int controllerId, InputOperation operation)
    {
        var r = ReceiverOf(controllerId);
        if (r is null)
        {
            return;
        }

        switch (operation)
        {
            case InputOperation.MainActionPressed: r.MainActionPressed(); break;
            case InputOperation.MainActionDown: r.MainActionDown(); break;
            case InputOperation.MainActionReleased: r.MainActionReleased(); break;
            case InputOperation.AltActionPressed: r.AltActionPressed(); break;
            case InputOperation.AltActionDown: r.AltActionDown(); break;
            case InputOperation.AltActionReleased: r.AltActionReleased(); break;
            case InputOperation.RespawnActionPressed: r.RespawnActionPressed(); break;
            case InputOperation.RespawnActionDown: r.RespawnActionDown(); break;
            case InputOperation.RespawnActionReleased: r.RespawnActionReleased(); break;
            case InputOperation.LeftPressed: r.LeftPressed(); break;
            case InputOperation.LeftReleased: r.LeftReleased(); break;
            case InputOperation.RightPressed: r.RightPressed(); break;
            case InputOperation.RightReleased: r.RightReleased(); break;
            case InputOperation.UpPressed: r.UpPressed(); break;
            case InputOperation.UpReleased: r.UpReleased(); break;
            case InputOperation.DownPressed: r.DownPressed(); break;
            case InputOperation.DownReleased: r.DownReleased(); break;
            default: throw new ArgumentException("Unknown input operation.", nameof(operation));
        }
    }

    /// <summary>Sends a joystick position to the receiver of <paramref name="controllerId"/>.</summary>
    public void SendJoystick(int controllerId, Vector2 value) => ReceiverOf(controllerId)?.MobileJoystickPosition(value);

    /// <summary>Sends a horizontal axis value to the receiver of <paramref name="controllerId"/>.</summary>
    public void SendHorizontal(int controllerId, float value) => ReceiverOf(controllerId)?.HorizontalPosition(value);

    /// <summary>Sends a vertical axis value to the receiver of <paramref name="controllerId"/>.</summary>
    public void SendVertical(int controllerId, float value) => ReceiverOf(controllerId)?.VerticalPosition(value);

    private static void CheckId(int controllerId)
    {
        if (controllerId < 0)
        {
            throw new ArgumentException("Controller numbers are 0 or more.", nameof(controllerId));
        }
    }
}
