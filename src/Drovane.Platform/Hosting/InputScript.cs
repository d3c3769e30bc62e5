using System.Globalization;
using Drovane.Platform.Input;

namespace Drovane.Platform.Hosting;

/// <summary>What one line of an input script does.</summary>
public enum InputCommandKind
{
    /// <summary>Wait a number of frames.</summary>
    WaitFrames,

    /// <summary>Wait seconds of real (unscaled) time.</summary>
    WaitSeconds,

    /// <summary>Press a key for one frame.</summary>
    Press,

    /// <summary>Hold a key down until <see cref="Up"/>.</summary>
    Down,

    /// <summary>Let a held key go.</summary>
    Up,

    /// <summary>Click the first usable button with that object name or label.</summary>
    Click,

    /// <summary>Wait until a scene is the active one.</summary>
    UntilScene,

    /// <summary>Wait until a button is active and interactable.</summary>
    UntilButton,

    /// <summary>Save the frame as a PNG file (window mode).</summary>
    Shot,

    /// <summary>End the session.</summary>
    Quit,
}

/// <summary>One command of an input script, with the line it came from.</summary>
public sealed record InputCommand(int Line, InputCommandKind Kind, string Text = "", Key Key = Key.None, double Amount = 0)
{
    /// <summary>How the line reads in the script, for messages.</summary>
    public override string ToString() => Kind switch
    {
        InputCommandKind.WaitFrames => $"wait {Amount}",
        InputCommandKind.WaitSeconds => $"wait {Amount}s",
        InputCommandKind.Press => $"press {Key}",
        InputCommandKind.Down => $"down {Key}",
        InputCommandKind.Up => $"up {Key}",
        InputCommandKind.Click => $"click {Text}",
        InputCommandKind.UntilScene => $"until scene {Text} {Amount}s",
        InputCommandKind.UntilButton => $"until button {Text} {Amount}s",
        InputCommandKind.Shot => $"shot {Text}",
        _ => "quit",
    };
}

/// <summary>A script that cannot be used: unreadable, or a line that is not a command.</summary>
public sealed class InputScriptException : Exception
{
    /// <summary>Creates the error with its message.</summary>
    public InputScriptException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its message and cause.</summary>
    public InputScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// An input script: a text file of commands, one a line, that plays the game as a person would
/// (keys, clicks on named buttons, waits). A '#' starts a comment; blank lines are skipped.
/// <code>
/// wait N              frames
/// wait Ns             seconds of real time (N may have a fraction: 0.5s)
/// press KEY           down for one frame, then up
/// down KEY / up KEY   hold / let go
/// click NAME          the first active, interactable button whose object name or label is NAME
/// until scene NAME [Ns]    until that scene is active (limit in seconds of game time, default 60)
/// until button NAME [Ns]   until such a button is active and interactable
/// shot FILE           a PNG of that frame (window mode)
/// quit                end the session
/// </code>
/// Keys: Enter, Escape, Space, Tab, Left, Right, Up, Down, F11, Backspace, Shift, A–Z, 0–9 (any case).
/// Names and keywords compare without regard to case.
/// </summary>
public sealed class InputScript
{
    /// <summary>The limit of an <c>until</c> without one, in seconds.</summary>
    public const double DefaultLimitSeconds = 60;

    private InputScript(string source, IReadOnlyList<InputCommand> commands)
    {
        Source = source;
        Commands = commands;
    }

    /// <summary>Where the script came from (its path, or "text").</summary>
    public string Source { get; }

    /// <summary>The commands in order.</summary>
    public IReadOnlyList<InputCommand> Commands { get; }

    /// <summary>The largest script read, in bytes.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>
    /// Reads and parses a script file. Throws <see cref="InputScriptException"/> when it cannot be
    /// read, is not an ordinary file, is larger than <see cref="MaxFileBytes"/> or a line is wrong.
    /// </summary>
    public static InputScript Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string text;
        try
        {
            // Bounded, and only from an ordinary file: /dev/zero would fill the memory, a pipe would
            // wait for a writer for ever.
            text = Storage.FileProbe.ReadBoundedText(path, MaxFileBytes);
        }
        catch (Storage.FileTooLargeException)
        {
            throw new InputScriptException($"The input script {path} is larger than {MaxFileBytes / 1024 / 1024} MB; a script is a short text.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InputScriptException($"The input script {path} cannot be read: {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <summary>Parses script text. Throws <see cref="InputScriptException"/> naming the first wrong line.</summary>
    public static InputScript Parse(string text, string source = "text")
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<InputCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            line = line.Trim();
            if (line.Length == 0)
            {
                continue;
            }

            commands.Add(ParseLine(i + 1, line, source));
        }

        return new InputScript(source, commands);
    }

    private static InputCommand ParseLine(int number, string line, string source)
    {
        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string verb = words[0].ToLowerInvariant();
        string rest = line[words[0].Length..].Trim();
        InputScriptException Bad(string why) => new($"{source} line {number}: {why}: \"{line}\"");

        switch (verb)
        {
            case "wait":
                if (words.Length != 2)
                {
                    throw Bad("wait takes one number of frames (wait 30) or seconds (wait 2s)");
                }

                if (words[1].EndsWith('s') || words[1].EndsWith('S'))
                {
                    if (!TryPositive(words[1][..^1], out double seconds))
                    {
                        throw Bad("not a number of seconds");
                    }

                    return new InputCommand(number, InputCommandKind.WaitSeconds, Amount: seconds);
                }

                if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                {
                    throw Bad("not a whole number of frames");
                }

                return new InputCommand(number, InputCommandKind.WaitFrames, Amount: frames);

            case "press" or "down" or "up":
                if (words.Length != 2)
                {
                    throw Bad($"{verb} takes one key");
                }

                if (!TryKey(words[1], out var key))
                {
                    throw Bad($"unknown key '{words[1]}' (keys: Enter, Escape, Space, Tab, Left, Right, Up, Down, F11, Backspace, Shift, A-Z, 0-9)");
                }

                var kind = verb switch
                {
                    "press" => InputCommandKind.Press,
                    "down" => InputCommandKind.Down,
                    _ => InputCommandKind.Up,
                };
                return new InputCommand(number, kind, Key: key);

            case "click":
                if (rest.Length == 0)
                {
                    throw Bad("click takes the name of a button");
                }

                return new InputCommand(number, InputCommandKind.Click, rest);

            case "until":
                return ParseUntil(words, Bad, number);

            case "shot":
                if (rest.Length == 0)
                {
                    throw Bad("shot takes a file name");
                }

                return new InputCommand(number, InputCommandKind.Shot, rest);

            case "quit":
                if (words.Length != 1)
                {
                    throw Bad("quit takes nothing");
                }

                return new InputCommand(number, InputCommandKind.Quit);

            default:
                throw Bad($"unknown command '{words[0]}' (commands: wait, press, down, up, click, until, shot, quit)");
        }
    }

    private static InputCommand ParseUntil(string[] words, Func<string, InputScriptException> bad, int number)
    {
        if (words.Length < 3)
        {
            throw bad("until takes 'scene NAME' or 'button NAME', then an optional limit like 30s");
        }

        var kind = words[1].ToLowerInvariant() switch
        {
            "scene" => InputCommandKind.UntilScene,
            "button" => InputCommandKind.UntilButton,
            _ => throw bad($"until waits for a scene or a button, not '{words[1]}'"),
        };

        int nameEnd = words.Length;
        double limit = DefaultLimitSeconds;
        string last = words[^1];
        if (words.Length > 3 && (last.EndsWith('s') || last.EndsWith('S')) && TryPositive(last[..^1], out double given))
        {
            limit = given;
            nameEnd--;
        }

        if (kind == InputCommandKind.UntilScene && nameEnd != 3)
        {
            throw bad("a scene name is one word; the limit is seconds like 30s");
        }

        string name = string.Join(' ', words[2..nameEnd]);
        return new InputCommand(number, kind, name, Amount: limit);
    }

    private static bool TryPositive(string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= 0;

    /// <summary>A key by its script name: Enter, Escape, Space, Tab, Left, Right, Up, Down, F11, Backspace, Shift, A–Z, 0–9.</summary>
    public static bool TryKey(string name, out Key key)
    {
        ArgumentNullException.ThrowIfNull(name);
        key = Key.None;
        if (name.Length == 1)
        {
            char c = char.ToUpperInvariant(name[0]);
            if (c is >= 'A' and <= 'Z')
            {
                key = Key.A + (c - 'A');
                return true;
            }

            if (c is >= '0' and <= '9')
            {
                key = Key.Digit0 + (c - '0');
                return true;
            }

            return false;
        }

        key = name.ToLowerInvariant() switch
        {
            "enter" => Key.Enter,
            "escape" => Key.Escape,
            "space" => Key.Space,
            "tab" => Key.Tab,
            "left" => Key.Left,
            "right" => Key.Right,
            "up" => Key.Up,
            "down" => Key.Down,
            "f11" => Key.F11,
            "backspace" => Key.Backspace,
            "shift" => Key.LeftShift,
            _ => Key.None,
        };
        return key != Key.None;
    }
}
