using Drovane.Platform;
using Drovane.Platform.Input;

namespace Drovane.Config;

/// <summary>What a player does with a key or a pad button in a run.</summary>
public enum GameAction
{
    SteerLeft,
    SteerRight,
    Brake,
    Missile,
    Bomb,
    Camera,
}

/// <summary>
/// The player's keys and pad buttons for each action, kept in the preference store ("Key" or
/// "Pad" + the action's name, as the key's or button's number) and reset to the defaults on
/// request. The arrow keys and the left stick always steer and brake besides the bound keys, so a
/// player who rebinds badly can still drive to the settings. It also remembers which device was
/// used last, so the keys shown on screen are the ones in the player's hands.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Keys a binding may take, in the order the settings step through them.</summary>
    public static readonly IReadOnlyList<Key> BindableKeys = BuildBindableKeys();

    // Looked up every frame by the driving controls: arrays and names made once, so reading a
    // binding allocates nothing.
    private static readonly Key[] BindableKeyArray = [.. BindableKeys];
    private static readonly string[] KeyNames = Enum.GetValues<GameAction>().Select(a => "Key" + a).ToArray();
    private static readonly string[] PadNames = Enum.GetValues<GameAction>().Select(a => "Pad" + a).ToArray();

    private static readonly GamepadButton[] BindableButtonArray =
    [
        GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North,
        GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.LeftTriggerButton, GamepadButton.RightTriggerButton,
        GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight,
    ];

    /// <summary>Pad buttons a binding may take, in the order the settings step through them.</summary>
    public static readonly IReadOnlyList<GamepadButton> BindableButtons = Array.AsReadOnly(BindableButtonArray);

    /// <summary>Every preference key the bindings are kept under.</summary>
    public static IEnumerable<string> StoredKeys =>
        Enum.GetValues<GameAction>().Select(KeyName).Concat(Enum.GetValues<GameAction>().Where(a => DefaultPad(a) is not null).Select(PadName));

    private readonly Runtime _runtime;

    private KeyBindings(Runtime runtime) => _runtime = runtime;

    /// <summary>True when the gamepad was the last device used (the on-screen key names show pad buttons then).</summary>
    public bool PadLastUsed { get; private set; }

    /// <summary>The bindings of a runtime, made on first use.</summary>
    public static KeyBindings Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => new KeyBindings(r));
    }

    /// <summary>The key an action starts with.</summary>
    public static Key DefaultKey(GameAction action) => action switch
    {
        GameAction.SteerLeft => Key.A,
        GameAction.SteerRight => Key.D,
        GameAction.Brake => Key.S,
        GameAction.Missile => Key.Space,
        GameAction.Bomb => Key.B,
        _ => Key.C,
    };

    /// <summary>The pad button an action starts with; steering has none (the stick steers).</summary>
    public static GamepadButton? DefaultPad(GameAction action) => action switch
    {
        GameAction.Brake => GamepadButton.LeftTriggerButton,
        GameAction.Missile => GamepadButton.South,
        GameAction.Bomb => GamepadButton.East,
        GameAction.Camera => GamepadButton.North,
        _ => null,
    };

    /// <summary>The key bound to <paramref name="action"/>; a stored value that is no bindable key reads as the default.</summary>
    public Key KeyFor(GameAction action)
    {
        int stored = _runtime.Preferences.GetInt(KeyName(action), (int)DefaultKey(action));
        return Array.IndexOf(BindableKeyArray, (Key)stored) >= 0 ? (Key)stored : DefaultKey(action);
    }

    /// <summary>The pad button bound to <paramref name="action"/>, or null for steering.</summary>
    public GamepadButton? PadFor(GameAction action)
    {
        if (DefaultPad(action) is not { } fallback)
        {
            return null;
        }

        int stored = _runtime.Preferences.GetInt(PadName(action), (int)fallback);
        return Array.IndexOf(BindableButtonArray, (GamepadButton)stored) >= 0 ? (GamepadButton)stored : fallback;
    }

    /// <summary>Binds a key; another action that had it takes this action's old key, so no key does two things.</summary>
    public void SetKey(GameAction action, Key key)
    {
        if (!BindableKeys.Contains(key))
        {
            throw new ArgumentException($"{key} cannot be bound.", nameof(key));
        }

        var old = KeyFor(action);
        foreach (var other in Enum.GetValues<GameAction>())
        {
            if (other != action && KeyFor(other) == key)
            {
                _runtime.Preferences.SetInt(KeyName(other), (int)old);
            }
        }

        _runtime.Preferences.SetInt(KeyName(action), (int)key);
    }

    /// <summary>Binds a pad button, swapping with an action that had it.</summary>
    public void SetPad(GameAction action, GamepadButton button)
    {
        if (!BindableButtons.Contains(button) || PadFor(action) is not { } old)
        {
            throw new ArgumentException($"{button} cannot be bound to {action}.", nameof(button));
        }

        foreach (var other in Enum.GetValues<GameAction>())
        {
            if (other != action && PadFor(other) == button)
            {
                _runtime.Preferences.SetInt(PadName(other), (int)old);
            }
        }

        _runtime.Preferences.SetInt(PadName(action), (int)button);
    }

    /// <summary>True while every action has its default key and button.</summary>
    public bool IsDefault => Enum.GetValues<GameAction>().All(a => KeyFor(a) == DefaultKey(a) && PadFor(a) == DefaultPad(a));

    /// <summary>Every action back to its default key and button.</summary>
    public void Reset()
    {
        foreach (var action in Enum.GetValues<GameAction>())
        {
            _runtime.Preferences.SetInt(KeyName(action), (int)DefaultKey(action));
            if (DefaultPad(action) is { } pad)
            {
                _runtime.Preferences.SetInt(PadName(action), (int)pad);
            }
        }
    }

    /// <summary>True in the frame the action's key or pad button went down.</summary>
    public bool WasPressed(GameAction action)
    {
        var input = _runtime.Input;
        return input.WasPressed(KeyFor(action)) || (PadFor(action) is { } pad && input.WasPadPressed(pad));
    }

    /// <summary>True while the action's key or pad button is held.</summary>
    public bool IsDown(GameAction action)
    {
        var input = _runtime.Input;
        return input.IsDown(KeyFor(action)) || (PadFor(action) is { } pad && input.IsPadDown(pad));
    }

    /// <summary>Notes which device the player touched this frame; called once a frame by the driving controls.</summary>
    public void NoteDevice()
    {
        var input = _runtime.Input;
        foreach (var button in BindableButtonArray)
        {
            if (input.WasPadPressed(button))
            {
                PadLastUsed = true;
                return;
            }
        }

        if (input.GamepadConnected && (MathF.Abs(input.GetAxis(GamepadAxis.LeftX)) > 0.5f || MathF.Abs(input.GetAxis(GamepadAxis.LeftY)) > 0.5f))
        {
            PadLastUsed = true;
            return;
        }

        foreach (var key in BindableKeyArray)
        {
            if (input.WasPressed(key))
            {
                PadLastUsed = false;
                return;
            }
        }

        if (!input.GamepadConnected)
        {
            PadLastUsed = false;
        }
    }

    /// <summary>The name shown for an action: its pad button when the pad was used last, else its key.</summary>
    public string ShownName(GameAction action) =>
        PadLastUsed && PadFor(action) is { } pad ? ButtonName(pad) : KeyLabel(KeyFor(action));

    /// <summary>How a key reads on screen.</summary>
    public static string KeyLabel(Key key) => key switch
    {
        Key.Space => "Space",
        Key.Enter => "Enter",
        Key.Tab => "Tab",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        _ => key.ToString(),
    };

    /// <summary>How a pad button reads on screen (the common layout's letters).</summary>
    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTriggerButton => "LT",
        GamepadButton.RightTriggerButton => "RT",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        _ => button.ToString(),
    };

    private static string KeyName(GameAction action) => KeyNames[(int)action];

    private static string PadName(GameAction action) => PadNames[(int)action];

    private static List<Key> BuildBindableKeys()
    {
        var keys = new List<Key>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            keys.Add(k);
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            keys.Add(k);
        }

        // Escape pauses and the arrows always steer: neither is offered.
        keys.AddRange([Key.Space, Key.Enter, Key.Tab, Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl, Key.LeftAlt, Key.RightAlt,
            Key.Minus, Key.Equal, Key.Comma, Key.Period, Key.Slash]);
        return keys;
    }
}
