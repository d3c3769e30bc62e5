using System.Globalization;
using System.Text;

namespace Drovane.Server.Api;

/// <summary>The rules of a display name: 1–16 letters, digits, spaces, '_' or '-'.</summary>
internal static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>The name as stored (surrounding spaces dropped, composed form), or null with the reason.</summary>
    public static string? Check(string? raw, out string problem)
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
            name = raw.Normalize(NormalizationForm.FormC).Trim(' ');
        }
        catch (ArgumentException)
        {
            problem = "The name is not valid text.";
            return null;
        }

        int length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            var category = Rune.GetUnicodeCategory(rune);
            bool allowed = Rune.IsLetter(rune) || Rune.IsDigit(rune) || rune.Value is ' ' or '_' or '-';
            if (!allowed || category is UnicodeCategory.Control or UnicodeCategory.Format)
            {
                problem = "A name may hold only letters, digits, spaces, '_' and '-'.";
                return null;
            }
        }

        if (length == 0 || length > MaxLength)
        {
            problem = $"A name is 1 to {MaxLength} characters long.";
            return null;
        }

        return name;
    }

    /// <summary>The name a new player starts with.</summary>
    public static string Default(string playerId) => "Driver " + playerId[..4].ToUpperInvariant();
}
