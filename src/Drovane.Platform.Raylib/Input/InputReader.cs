/*
 * Polls Raylib and copies what it finds into an InputState, translating Raylib's key, mouse and
 * pad codes into the engine's through static tables. Poll opens the state's frame, settles focus,
 * dropped files and pointer position, and only goes on to keys, mouse buttons and gamepad while
 * the window has focus. The key table serves two paths: a walk over the keys for what is held now,
 * and a lookup by code for what Raylib queued since the last poll. An instance remembers only the
 * focus seen by its previous poll, so the same one must be polled frame after frame for a focus
 * loss to be noticed.
 */
using System.Runtime.CompilerServices;
using Drovane.Platform.Input;
using Raylib_cs;
using EngineButton = Drovane.Platform.Input.MouseButton;
using EnginePadAxis = Drovane.Platform.Input.GamepadAxis;
using EnginePadButton = Drovane.Platform.Input.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Input;

/// <summary>
/// Reads keyboard, mouse, gamepad 0 and window focus from the window into the runtime's input
/// state, once per frame before the frame runs. A key tapped and let go between two frames still
/// counts as pressed (Raylib's key queue); mouse presses and releases are taken from Raylib's edge
/// flags, so both edges reach the interface even when they fall in one frame. Losing the window
/// focus releases everything.
/// </summary>
internal sealed class InputReader
{
    /// <summary>
    /// Applies to the sticks only. Readings are cut, not rescaled: 0.11 becomes 0 while 0.12 passes
    /// as 0.12, so output jumps at the edge.
    /// </summary>
    private const float StickDeadZone = 0.12f;

    /// <summary>
    /// Must stay above ByCode: static initialisers run in textual order, and ByCode is built from
    /// this array.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    /// <summary>
    /// ToDictionary throws on a repeated key, so a Raylib key may appear only once in BuildKeys; a
    /// duplicate would make the type's initialisation fail.
    /// </summary>
    private static readonly Dictionary<int, Key> ByCode = Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);

    /// <summary>
    /// A pad button without a row here is never reported. The two trigger rows carry the on/off
    /// press; the analogue pull is read as an axis in ReadGamepad.
    /// </summary>
    private static readonly (EnginePadButton Button, Raylib_cs.GamepadButton Raylib)[] PadButtons =
    [
        (EnginePadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (EnginePadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (EnginePadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (EnginePadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (EnginePadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (EnginePadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (EnginePadButton.LeftTriggerButton, Raylib_cs.GamepadButton.LeftTrigger2),
        (EnginePadButton.RightTriggerButton, Raylib_cs.GamepadButton.RightTrigger2),
        (EnginePadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (EnginePadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (EnginePadButton.Guide, Raylib_cs.GamepadButton.Middle),
        (EnginePadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (EnginePadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (EnginePadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (EnginePadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (EnginePadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (EnginePadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    private static readonly (EngineButton Button, Raylib_cs.MouseButton Raylib)[] MouseButtons =
    [
        (EngineButton.Left, Raylib_cs.MouseButton.Left),
        (EngineButton.Right, Raylib_cs.MouseButton.Right),
        (EngineButton.Middle, Raylib_cs.MouseButton.Middle),
    ];

    /// <summary>
    /// Starts true so that a window already unfocused at the first poll counts as a focus loss and
    /// releases everything.
    /// </summary>
    private bool _focused = true;

    /// <summary>Makes the key and button tables now rather than at the first frame's input.</summary>
    public static void Prepare() => RuntimeHelpers.RunClassConstructor(typeof(InputReader).TypeHandle);

    public void Poll(InputState state)
    {
        state.BeginFrame();
        bool focused = RL.IsWindowFocused();
        // True only on the poll where focus goes; later unfocused polls do not release again.
        if (!focused && _focused)
        {
            state.ReleaseAll();
        }

        _focused = focused;
        state.WindowFocused = focused;
        // Handled before the focus return below, so files dropped while another window has the
        // focus still arrive.
        if (RL.IsFileDropped())
        {
            foreach (string path in RL.GetDroppedFiles())
            {
                if (!string.IsNullOrEmpty(path))
                {
                    state.AddDroppedFile(path);
                }
            }
        }
        state.SetMousePosition(RL.GetMousePosition());
        if (!focused)
        {
            // Drain the key queue so keys typed elsewhere do not arrive when the focus comes back.
            while (RL.GetKeyPressed() != 0)
            {
            }

            return;
        }

        ReadKeys(state);
        ReadMouse(state);
        ReadGamepad(state);
    }

    private static void ReadKeys(InputState state)
    {
        foreach (var (key, raylib) in Keys)
        {
            state.SetKey(key, RL.IsKeyDown(raylib));
        }

        // The pass above misses a key that went down and up between polls, since IsKeyDown is
        // already false; its code is still queued here. The loop runs until the queue gives 0,
        // codes without a table entry are dropped, and WasPressed keeps a press from being marked
        // twice.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            if (ByCode.TryGetValue(code, out var key) && !state.WasPressed(key))
            {
                state.MarkKeyPressed(key);
            }
        }
    }

    private static void ReadMouse(InputState state)
    {
        state.AddMouseWheel(RL.GetMouseWheelMove());
        foreach (var (button, raylib) in MouseButtons)
        {
            bool pressed = RL.IsMouseButtonPressed(raylib);
            bool released = RL.IsMouseButtonReleased(raylib);
            // Press is applied before release, so a click with both flags set in one poll
            // registers down, then up, and leaves the button up.
            if (pressed)
            {
                state.SetMouseButton(button, true);
            }

            if (released)
            {
                state.SetMouseButton(button, false);
            }

            // With no edge, the held level is copied, which brings the state back in step, for
            // example when a button was already down as focus returned.
            if (!pressed && !released)
            {
                state.SetMouseButton(button, RL.IsMouseButtonDown(raylib));
            }
        }
    }

    private static void ReadGamepad(InputState state)
    {
        // Without a pad the buttons and axes are still written, as false and 0, so unplugging one
        // in mid-press leaves nothing stuck.
        bool connected = RL.IsGamepadAvailable(0);
        state.GamepadConnected = connected;
        foreach (var (button, raylib) in PadButtons)
        {
            state.SetPadButton(button, connected && RL.IsGamepadButtonDown(0, raylib));
        }

        state.SetAxis(EnginePadAxis.LeftX, connected ? DeadZone(RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX)) : 0f);
        state.SetAxis(EnginePadAxis.LeftY, connected ? DeadZone(RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY)) : 0f);
        state.SetAxis(EnginePadAxis.RightX, connected ? DeadZone(RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX)) : 0f);
        state.SetAxis(EnginePadAxis.RightY, connected ? DeadZone(RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY)) : 0f);
        // Triggers skip the dead zone and are mapped to 0..1: -1 gives 0, 0.5 gives 0.75 and 1
        // gives 1.
        state.SetAxis(EnginePadAxis.LeftTrigger, connected ? Trigger(RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger)) : 0f);
        state.SetAxis(EnginePadAxis.RightTrigger, connected ? Trigger(RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger)) : 0f);
    }

    /// <summary>
    /// Works on each axis alone: a stick at (0.1, 0.5) reads as (0, 0.5).
    /// </summary>
    private static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : v;

    /// <summary>Raylib reports triggers from −1 (released) to 1; a pad that never moved a trigger reports exactly 0, read as released.</summary>
    private static float Trigger(float v) => v == 0f ? 0f : Math.Clamp((v + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// The loops add the same offset to both enums, so letters, digits and function keys must be
    /// numbered consecutively in each; a gap or reordering would pair the wrong keys without any
    /// error.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (int i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        // These have no shared run of values to count through, so each is paired by hand. A key
        // missing from the table is neither polled nor recognised from the queue.
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ]);
        return list.ToArray();
    }
}
