using System.Numerics;

namespace Drovane.Platform.Input;

/// <summary>Keyboard keys the game reads.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,
#pragma warning disable CS1591 // The key names say what they are.
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
#pragma warning restore CS1591
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton
{
    /// <summary>The primary button.</summary>
    Left,

    /// <summary>The secondary button.</summary>
    Right,

    /// <summary>The wheel button.</summary>
    Middle,
}

/// <summary>Gamepad buttons by position (South is A on most pads).</summary>
public enum GamepadButton
{
#pragma warning disable CS1591 // The names say where the button is.
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTriggerButton, RightTriggerButton,
    Select, Start, Guide,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
#pragma warning restore CS1591
}

/// <summary>Gamepad axes: sticks −1 to 1 (y down is positive), triggers 0 to 1.</summary>
public enum GamepadAxis
{
#pragma warning disable CS1591
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
#pragma warning restore CS1591
}

/// <summary>
/// The input of the current frame. The backend (window or test) writes it before the frame starts;
/// game code reads it. "Pressed" and "released" are true for the one frame in which that happened.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Slash + 1;
    private const int PadButtonCount = (int)GamepadButton.DpadRight + 1;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _keysPressed = new bool[KeyCount];
    private readonly bool[] _keysReleased = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly bool[] _padPressed = new bool[PadButtonCount];
    private readonly float[] _axes = new float[6];
    private readonly List<string> _dropped = [];

    /// <summary>Files dropped on the window in this frame (full paths); empty in most frames.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>Adds a file dropped on the window in this frame.</summary>
    public void AddDroppedFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _dropped.Add(path);
    }

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement of this frame.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>True when a gamepad is connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>True when the window has the keyboard focus.</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>True while a key is held.</summary>
    public bool IsDown(Key key) => _keys[(int)key];

    /// <summary>True in the frame a key went down.</summary>
    public bool WasPressed(Key key) => _keysPressed[(int)key];

    /// <summary>True in the frame a key went up.</summary>
    public bool WasReleased(Key key) => _keysReleased[(int)key];

    /// <summary>True while a mouse button is held.</summary>
    public bool IsMouseDown(MouseButton button) => _mouse[(int)button];

    /// <summary>True in the frame a mouse button went down.</summary>
    public bool WasMousePressed(MouseButton button) => _mousePressed[(int)button];

    /// <summary>True in the frame a mouse button went up.</summary>
    public bool WasMouseReleased(MouseButton button) => _mouseReleased[(int)button];

    /// <summary>True while a gamepad button is held.</summary>
    public bool IsPadDown(GamepadButton button) => _pad[(int)button];

    /// <summary>True in the frame a gamepad button went down.</summary>
    public bool WasPadPressed(GamepadButton button) => _padPressed[(int)button];

    /// <summary>A gamepad axis (0 with no gamepad).</summary>
    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>True in the frame any key, mouse button or gamepad button went down.</summary>
    public bool AnyPressed => Array.IndexOf(_keysPressed, true) >= 0 || Array.IndexOf(_mousePressed, true) >= 0 || Array.IndexOf(_padPressed, true) >= 0;

    /// <summary>
    /// True when the player did anything in this frame: a key, mouse or gamepad button held or
    /// pressed, the pointer or the wheel moved, or a stick or trigger past <paramref name="deadZone"/>.
    /// </summary>
    public bool AnyActivity(float deadZone = 0.25f)
    {
        if (AnyPressed || Array.IndexOf(_keys, true) >= 0 || Array.IndexOf(_mouse, true) >= 0 || Array.IndexOf(_pad, true) >= 0
            || MouseWheel != 0f || MouseDelta != Vector2.Zero)
        {
            return true;
        }

        for (int i = 0; i < _axes.Length; i++)
        {
            if (MathF.Abs(_axes[i]) > deadZone)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Clears this frame's edges; the backend calls it before writing a new frame's state.</summary>
    public void BeginFrame()
    {
        Array.Clear(_keysPressed);
        Array.Clear(_keysReleased);
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        Array.Clear(_padPressed);
        _dropped.Clear();
        MouseWheel = 0f;
        MouseDelta = Vector2.Zero;
    }

    /// <summary>Sets a key's state; a change from the last state marks it pressed or released. A key held by <see cref="HoldKey"/> stays down.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        down |= _held[i];
        if (down && !_keys[i])
        {
            _keysPressed[i] = true;
        }
        else if (!down && _keys[i])
        {
            _keysReleased[i] = true;
        }

        _keys[i] = down;
    }

    /// <summary>
    /// Holds a key down whatever the backend reads from the keyboard, until it is let go here
    /// (input scripts play this way in window mode, where the real keyboard is read every frame).
    /// </summary>
    public void HoldKey(Key key, bool held)
    {
        _held[(int)key] = held;
        SetKey(key, held);
    }

    /// <summary>Marks a key pressed this frame even if it went up again within the frame.</summary>
    public void MarkKeyPressed(Key key) => _keysPressed[(int)key] = true;

    /// <summary>Sets the pointer position (window pixels).</summary>
    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    /// <summary>Adds wheel movement for this frame.</summary>
    public void AddMouseWheel(float amount) => MouseWheel += amount;

    /// <summary>Sets a mouse button's state.</summary>
    public void SetMouseButton(MouseButton button, bool down)
    {
        int i = (int)button;
        if (down && !_mouse[i])
        {
            _mousePressed[i] = true;
        }
        else if (!down && _mouse[i])
        {
            _mouseReleased[i] = true;
        }

        _mouse[i] = down;
    }

    /// <summary>Sets a gamepad button's state.</summary>
    public void SetPadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if (down && !_pad[i])
        {
            _padPressed[i] = true;
        }

        _pad[i] = down;
    }

    /// <summary>Sets a gamepad axis.</summary>
    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>Releases everything (focus lost).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            SetKey((Key)i, false);
        }

        for (int i = 0; i < 3; i++)
        {
            SetMouseButton((MouseButton)i, false);
        }

        Array.Clear(_pad);
        Array.Clear(_axes);
    }
}
