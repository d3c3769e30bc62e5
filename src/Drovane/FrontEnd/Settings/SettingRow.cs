using System.Globalization;
using Drovane.Platform;

namespace Drovane.FrontEnd.Settings;

/// <summary>
/// One row of the settings panel: a label and a value the player steps down and up with the row's
/// two arrow buttons (a toggle or a list of choices goes round). <see cref="Read"/> gives the value
/// now; <see cref="Write"/> stores a new one and applies it at once.
/// </summary>
public sealed class SettingRow
{
    /// <summary>The text on the left.</summary>
    public required string Label { get; init; }

    /// <summary>The value now, from <see cref="Min"/> to <see cref="Max"/>.</summary>
    public required Func<Runtime, int> Read { get; init; }

    /// <summary>Stores a value (already within <see cref="Min"/> to <see cref="Max"/>) and applies it.</summary>
    public required Action<Runtime, int> Write { get; init; }

    /// <summary>How the value reads on the panel.</summary>
    public required Func<Runtime, int, string> Format { get; init; }

    public int Min { get; init; }

    public int Max { get; init; } = 1;

    /// <summary>How far one arrow press moves the value.</summary>
    public int Step { get; init; } = 1;

    /// <summary>Whether stepping past one end comes round to the other (toggles and short lists).</summary>
    public bool Wraps { get; init; }

    /// <summary>
    /// For a row bound by pressing (a key or a pad button): called every frame while the row
    /// listens; it stores what was pressed and returns true, or returns false while nothing
    /// bindable was. Null for rows that are only stepped.
    /// </summary>
    public Func<Runtime, bool>? Capture { get; init; }

    /// <summary>What the value reads while the row listens.</summary>
    public string ListeningText { get; init; } = "PRESS A KEY";

    /// <summary>A value between 0 and 1 to show as a bar under the value, or null for none.</summary>
    public Func<Runtime, float>? Bar { get; init; }

    /// <summary>True when a press of the arrow in <paramref name="direction"/> would change nothing: the value is at that end of a row that does not come round.</summary>
    public bool AtEnd(Runtime runtime, int direction)
    {
        if (Wraps)
        {
            return false;
        }

        int now = Math.Clamp(Read(runtime), Min, Max);
        return direction < 0 ? now <= Min : now >= Max;
    }

    /// <summary>Steps the value by <paramref name="direction"/> steps and stores it; returns the new value.</summary>
    public int StepBy(Runtime runtime, int direction)
    {
        int now = Math.Clamp(Read(runtime), Min, Max);
        int next = now + (direction * Step);
        if (Wraps)
        {
            int span = Max - Min + 1;
            next = Min + ((((next - Min) % span) + span) % span);
        }
        else
        {
            next = Math.Clamp(next, Min, Max);
        }

        if (next != now)
        {
            Write(runtime, next);
        }

        return next;
    }

    /// <summary>A percentage option shown with a bar, in steps of 10.</summary>
    public static SettingRow Percent(string label, OptionKey option) => new()
    {
        Label = label,
        Min = option.Min,
        Max = option.Max,
        Step = 10,
        Read = r => GameOptions.Of(r).Get(option),
        Write = (r, v) => GameOptions.Of(r).Set(option, v),
        Format = (_, v) => v.ToString(CultureInfo.InvariantCulture) + "%",
        Bar = r => (GameOptions.Of(r).Get(option) - option.Min) / (float)(option.Max - option.Min),
    };

    /// <summary>An on/off option of <see cref="GameOptions"/>.</summary>
    public static SettingRow Toggle(string label, OptionKey option) => new()
    {
        Label = label,
        Wraps = true,
        Read = r => GameOptions.Of(r).Get(option) == 1 ? 1 : 0,
        Write = (r, v) => GameOptions.Of(r).Set(option, v),
        Format = (_, v) => v == 1 ? "ON" : "OFF",
    };

    /// <summary>An on/off preference of the game (1 = on, anything else off), such as "ReduceFlashing".</summary>
    public static SettingRow Toggle(string label, string preferenceKey) => new()
    {
        Label = label,
        Wraps = true,
        Read = r => r.Preferences.GetInt(preferenceKey) == 1 ? 1 : 0,
        Write = (r, v) => r.Preferences.SetInt(preferenceKey, v),
        Format = (_, v) => v == 1 ? "ON" : "OFF",
    };

    /// <summary>
    /// An option that takes one of a list of values, each with its text; a stored value off the list
    /// shows as the nearest. It comes round from one end to the other, or with <paramref name="scale"/>
    /// stops at the ends and shows a bar of where it stands: for a list that runs from small to large.
    /// </summary>
    public static SettingRow Choice(string label, OptionKey option, IReadOnlyList<int> values, Func<int, string> text, bool scale = false) => new()
    {
        Label = label,
        Max = values.Count - 1,
        Wraps = !scale,
        Bar = scale ? r => Nearest(values, option.Clamp(GameOptions.Of(r).Get(option))) / (float)(values.Count - 1) : null,
        Read = r => Nearest(values, option.Clamp(GameOptions.Of(r).Get(option))),
        Write = (r, i) => GameOptions.Of(r).Set(option, values[i]),
        Format = (_, i) => text(values[i]),
    };

    private static int Nearest(IReadOnlyList<int> values, int value)
    {
        int best = 0;
        for (int i = 1; i < values.Count; i++)
        {
            if (Math.Abs(values[i] - value) < Math.Abs(values[best] - value))
            {
                best = i;
            }
        }

        return best;
    }
}
