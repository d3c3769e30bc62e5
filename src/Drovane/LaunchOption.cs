using System.Globalization;

namespace Drovane;

/// <summary>
/// One entry of the game's option table: its name, what its value is called in the help, and how a
/// value is checked and stored. Values are checked strictly: a number is ASCII digits with at most
/// a leading minus, inside the option's range; a text is never empty.
/// </summary>
internal sealed class LaunchOption
{
    private readonly Func<LaunchOptions, string, string?> _apply;

    private LaunchOption(string name, string? valueName, string description, Func<LaunchOptions, string, string?> apply)
    {
        Name = name;
        ValueName = valueName;
        Description = description;
        _apply = apply;
    }

    /// <summary>The option as typed, with its two dashes.</summary>
    public string Name { get; }

    /// <summary>The value's name in the help ("N", "FILE"); null for a switch.</summary>
    public string? ValueName { get; }

    /// <summary>One line for the help.</summary>
    public string Description { get; }

    /// <summary>True when the option is followed by a value.</summary>
    public bool TakesValue => ValueName is not null;

    /// <summary>A switch: present or not.</summary>
    public static LaunchOption Flag(string name, string description, Action<LaunchOptions> set) =>
        new(name, null, description, (o, _) =>
        {
            set(o);
            return null;
        });

    /// <summary>A text value such as a name or a path: anything but an empty text.</summary>
    public static LaunchOption Text(string name, string valueName, string what, string description, Action<LaunchOptions, string> set) =>
        new(name, valueName, description, (o, v) =>
        {
            if (v.Length == 0 || v.Contains('\0'))
            {
                return $"{name} needs {what} ({valueName}), not an empty text.";
            }

            set(o, v);
            return null;
        });

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static LaunchOption Number(string name, string valueName, long min, long max, string description, Action<LaunchOptions, long> set) =>
        new(name, valueName, description, (o, v) =>
        {
            if (!TryParseStrict(v, out long n) || n < min || n > max)
            {
                return $"{name} needs {DescribeRange(min, max)} ({valueName}), not '{v}'.";
            }

            set(o, n);
            return null;
        });

    /// <summary>A value that <paramref name="apply"/> checks and stores; it returns the message for a bad value, or null.</summary>
    public static LaunchOption Checked(string name, string valueName, string description, Func<LaunchOptions, string, string?> apply) =>
        new(name, valueName, description, apply);

    /// <summary>Stores <paramref name="value"/> in <paramref name="options"/>; returns the message for a bad value, or null.</summary>
    public string? Apply(LaunchOptions options, string value) => _apply(options, value);

    /// <summary>What the option wants, for a missing value.</summary>
    public string Wants() => $"{Name} needs a value ({ValueName}).";

    /// <summary>Digits with at most a leading minus: no spaces, no plus sign, no other digits than 0-9.</summary>
    public static bool TryParseStrict(string text, out long value)
    {
        value = 0;
        int start = text.StartsWith('-') ? 1 : 0;
        if (text.Length == start || text.Length > 20)
        {
            return false;
        }

        for (int i = start; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i]))
            {
                return false;
            }
        }

        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static string DescribeRange(long min, long max)
    {
        if (min == 0 && max >= int.MaxValue)
        {
            return "a whole number, 0 or more";
        }

        if (min <= int.MinValue && max >= int.MaxValue)
        {
            return "a whole number";
        }

        return $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
    }
}
