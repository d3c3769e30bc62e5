using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Drovane.Server.Api;

/// <summary>
/// The rules of a display name: 1–16 letters, digits, spaces, '_' or '-', in compatibility-composed
/// form (full-width and other look-alike forms become the plain letters they show), with something
/// visible in it, the letters of one script (or of one language's scripts), and not passing for
/// another player's default name.
/// </summary>
internal static partial class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>The name as stored, or null with the reason; <paramref name="ownDefault"/> is the one default name the player may take back.</summary>
    public static string? Check(string? raw, out string problem, string? ownDefault = null)
    {
        problem = "";
        if (raw is null)
        {
            problem = "The name is missing.";
            return null;
        }

        string name;
        try
        {
            name = raw.Normalize(NormalizationForm.FormKC).Trim(' ');
        }
        catch (ArgumentException)
        {
            problem = "The name is not valid text.";
            return null;
        }

        int length = 0;
        bool visible = false;
        Script? script = null;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            var category = Rune.GetUnicodeCategory(rune);
            bool allowed = Rune.IsLetter(rune) || Rune.IsDigit(rune) || rune.Value is ' ' or '_' or '-';
            if (!allowed || category is UnicodeCategory.Control or UnicodeCategory.Format || IsBlank(rune))
            {
                problem = "A name may hold only letters, digits, spaces, '_' and '-'.";
                return null;
            }

            visible |= Rune.IsLetterOrDigit(rune);
            if (ScriptOf(rune) is { } s)
            {
                if (script is { } first && !Together(first, s))
                {
                    problem = "A name's letters must all be of one script (not Latin mixed with Cyrillic or Greek, say).";
                    return null;
                }

                // Han beside kana is Japanese and beside Hangul Korean: the first non-Han script decides.
                script = script is null or Script.Han ? s : script;
            }
        }

        if (length == 0 || length > MaxLength || !visible)
        {
            problem = length > MaxLength ? $"A name is 1 to {MaxLength} characters long." : $"A name is 1 to {MaxLength} characters long, with a letter or digit in it.";
            return null;
        }

        if (DefaultPattern().IsMatch(name) && !string.Equals(name, ownDefault, StringComparison.Ordinal))
        {
            problem = "A chosen name may not look like a new player's default name (\"Driver\" and four characters).";
            return null;
        }

        return name;
    }

    /// <summary>The name a new player starts with.</summary>
    public static string Default(string playerId) => "Driver " + playerId[..4].ToUpperInvariant();

    // "Driver 3FA2", in any case and spacing, after compatibility composition.
    [GeneratedRegex(@"^driver[ _-]*[0-9a-f]{4}$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex DefaultPattern();

    /// <summary>Letters that the Unicode tables call letters but that render as nothing (Hangul fillers, the blank Braille cell).</summary>
    private static bool IsBlank(Rune rune) => rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x17B4 or 0x17B5;

    private enum Script
    {
        Latin,
        Greek,
        Cyrillic,
        Armenian,
        Hebrew,
        Arabic,
        Devanagari,
        Thai,
        Georgian,
        Hangul,
        Kana,
        Han,
        Other,
    }

    // Han goes with kana (Japanese) and with Hangul (Korean); no other two scripts go together.
    private static bool Together(Script a, Script b) =>
        a == b || (a == Script.Han && b is Script.Kana or Script.Hangul) || (b == Script.Han && a is Script.Kana or Script.Hangul);

    /// <summary>The script of a letter or non-ASCII digit, by its block; null for ASCII digits and the separators, which go with any script.</summary>
    private static Script? ScriptOf(Rune rune) => rune.Value switch
    {
        < 0x80 when Rune.IsLetter(rune) => Script.Latin,
        < 0x80 => null,
        <= 0x024F or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xAB30 and <= 0xAB6F) => Script.Latin,
        (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => Script.Greek,
        (>= 0x0400 and <= 0x052F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => Script.Cyrillic,
        >= 0x0530 and <= 0x058F => Script.Armenian,
        >= 0x0590 and <= 0x05FF => Script.Hebrew,
        (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) or (>= 0x08A0 and <= 0x08FF) => Script.Arabic,
        >= 0x0900 and <= 0x097F => Script.Devanagari,
        >= 0x0E00 and <= 0x0E7F => Script.Thai,
        (>= 0x10A0 and <= 0x10FF) or (>= 0x2D00 and <= 0x2D2F) => Script.Georgian,
        (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xAC00 and <= 0xD7AF) => Script.Hangul,
        (>= 0x3040 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF) => Script.Kana,
        (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF) => Script.Han,
        _ => Script.Other,
    };
}
