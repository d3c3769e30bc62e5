using System.Globalization;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Save;

namespace Drovane.FrontEnd.Settings;

/// <summary>
/// The rows of the settings panel, top to bottom. A new setting is one more line here: a
/// <see cref="SettingRow"/> made with <see cref="SettingRow.Percent"/>, <see cref="SettingRow.Toggle(string, OptionKey)"/>,
/// <see cref="SettingRow.Toggle(string, string)"/>, <see cref="SettingRow.Choice"/> or written out
/// (its Read, Write and Format). The panel scrolls when the rows outgrow it.
/// </summary>
public static class SettingsRows
{
    public static List<SettingRow> Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return
        [
            SettingRow.Percent("Master volume", GameOptions.MasterVolume),
            SettingRow.Percent("Music volume", GameOptions.MusicVolume),
            SettingRow.Percent("Effects volume", GameOptions.EffectsVolume),
            SettingRow.Toggle("Full screen (F11)", GameOptions.Fullscreen),
            WindowSize(runtime),
            SettingRow.Toggle("Vertical sync", GameOptions.VSync),
            SettingRow.Choice("Frame-rate cap", GameOptions.FrameCap, [30, 60, 120, 144, 165, 0], v => v == 0 ? "NONE" : v.ToString(CultureInfo.InvariantCulture)),
            Quality(),
            Reflections(),
            SettingRow.Choice("Interface size", GameOptions.InterfaceScale, [80, 90, 100], v => v.ToString(CultureInfo.InvariantCulture) + "%", scale: true),
            SettingRow.Toggle("Reduce flashing", StoredPreferences.ReduceFlashing),
            SponsorBreaks(),
            KeyRow("Steer left", GameAction.SteerLeft),
            KeyRow("Steer right", GameAction.SteerRight),
            KeyRow("Brake / reverse", GameAction.Brake),
            KeyRow("Fire missile", GameAction.Missile),
            KeyRow("Drop bomb", GameAction.Bomb),
            KeyRow("Switch camera", GameAction.Camera),
            PadRow("Pad: brake / reverse", GameAction.Brake),
            PadRow("Pad: fire missile", GameAction.Missile),
            PadRow("Pad: drop bomb", GameAction.Bomb),
            PadRow("Pad: switch camera", GameAction.Camera),
            ResetBindings(),
        ];
    }

    /// <summary>Whether mirror floors show their reflection; on until switched off, applied at once.</summary>
    private static SettingRow Reflections() => new()
    {
        Label = "Reflections",
        Wraps = true,
        Read = r => ReflectionSetting.Enabled(r) ? 1 : 0,
        Write = (r, v) => r.Preferences.SetInt(StoredPreferences.ReflectionsOff, v == 1 ? 0 : 1),
        Format = (_, v) => v == 1 ? "ON" : "OFF",
    };

    /// <summary>Whether the +30 and +100 buttons may show a sponsor break; on until switched off.</summary>
    private static SettingRow SponsorBreaks() => new()
    {
        Label = "Sponsor breaks for coins",
        Wraps = true,
        Read = r => r.Preferences.GetInt(StoredPreferences.SponsorBreaksOff) == 0 ? 1 : 0,
        Write = (r, v) => r.Preferences.SetInt(StoredPreferences.SponsorBreaksOff, v == 1 ? 0 : 1),
        Format = (_, v) => v == 1 ? "ON" : "OFF",
    };

    /// <summary>
    /// The key of an action: pressed to bind (choose the value, press the key) or stepped through
    /// the keys that can be bound; a key taken from another action swaps with it.
    /// </summary>
    private static SettingRow KeyRow(string label, GameAction action) => new()
    {
        Label = label,
        Max = KeyBindings.BindableKeys.Count - 1,
        Wraps = true,
        Read = r => Math.Max(0, IndexOf(KeyBindings.BindableKeys, KeyBindings.Of(r).KeyFor(action))),
        Write = (r, i) => KeyBindings.Of(r).SetKey(action, KeyBindings.BindableKeys[i]),
        Format = (_, i) => KeyBindings.KeyLabel(KeyBindings.BindableKeys[i]),
        Capture = r =>
        {
            foreach (var key in KeyBindings.BindableKeys)
            {
                if (r.Input.WasPressed(key))
                {
                    KeyBindings.Of(r).SetKey(action, key);
                    return true;
                }
            }

            return false;
        },
    };

    /// <summary>The pad button of an action: pressed to bind, or stepped through the buttons that can be bound.</summary>
    private static SettingRow PadRow(string label, GameAction action) => new()
    {
        Label = label,
        Max = KeyBindings.BindableButtons.Count - 1,
        Wraps = true,
        Read = r => Math.Max(0, IndexOf(KeyBindings.BindableButtons, KeyBindings.Of(r).PadFor(action) ?? KeyBindings.BindableButtons[0])),
        Write = (r, i) => KeyBindings.Of(r).SetPad(action, KeyBindings.BindableButtons[i]),
        Format = (_, i) => KeyBindings.ButtonName(KeyBindings.BindableButtons[i]),
        ListeningText = "PRESS A BUTTON",
        Capture = r =>
        {
            foreach (var button in KeyBindings.BindableButtons)
            {
                if (r.Input.WasPadPressed(button))
                {
                    KeyBindings.Of(r).SetPad(action, button);
                    return true;
                }
            }

            return false;
        },
    };

    /// <summary>Either arrow puts every key and button back as the game came.</summary>
    private static SettingRow ResetBindings() => new()
    {
        Label = "Keys and buttons",
        Max = 1,
        Wraps = true,
        Read = _ => 0,
        Write = (r, _) => KeyBindings.Of(r).Reset(),
        Format = (r, _) => KeyBindings.Of(r).IsDefault ? "DEFAULT" : "RESET",
    };

    private static int IndexOf<T>(IReadOnlyList<T> list, T item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Drawing quality: automatic (from the renderer: low on a software one), low, medium or high; applied at once.</summary>
    private static SettingRow Quality() => new()
    {
        Label = "Quality",
        Max = 3,
        Wraps = true,
        Read = r => QualitySetting.Stored(r) is { } q ? (int)q + 1 : 0,
        Write = (r, i) => QualitySetting.Set(r, i == 0 ? null : (RenderQuality)(i - 1)),
        Format = (r, i) => i == 0
            ? "AUTO (" + Name(r.Application.RendererQuality ?? RenderQuality.High) + ")"
            : Name((RenderQuality)(i - 1)),
    };

    private static string Name(RenderQuality q) => q.ToString().ToUpperInvariant();

    /// <summary>
    /// The window's size when not full screen, from the sizes that fit on the screen. It shows the
    /// size the window has this session (one given on the command line, which the stored setting
    /// does not override), exactly even when it is not one on the list; a step chooses a listed size,
    /// which is stored and, being the player's own choice, takes over from the command line's.
    /// </summary>
    private static SettingRow WindowSize(Runtime runtime)
    {
        var sizes = GameOptions.Of(runtime).FittingWindowSizes();
        return new SettingRow
        {
            Label = "Window size",
            Max = sizes.Count - 1,
            Wraps = true,
            Read = r => Nearest(GameOptions.Of(r).WindowSizeNow()),
            Write = (r, i) =>
            {
                var o = GameOptions.Of(r);
                o.SessionWindowSize = null;
                o.Set(GameOptions.WindowWidth, sizes[i].Width);
                o.Set(GameOptions.WindowHeight, sizes[i].Height);
            },
            Format = (r, i) =>
            {
                var now = GameOptions.Of(r).WindowSizeNow();
                var (w, h) = i == Nearest(now) ? now : sizes[i];
                return string.Create(CultureInfo.InvariantCulture, $"{w} × {h}");
            },
        };

        int Nearest((int Width, int Height) size)
        {
            int best = 0;
            for (int i = 1; i < sizes.Count; i++)
            {
                if (Math.Abs(sizes[i].Width - size.Width) < Math.Abs(sizes[best].Width - size.Width))
                {
                    best = i;
                }
            }

            return best;
        }
    }
}
