using System.Text.Json;

namespace Drovane.Server.Api;

/// <summary>
/// The score of a submit, read exactly from its JSON text: a number whose written value is whole
/// (5, 1.2e3, 40.0) is taken; any other (12.000…01, 1e-29) is refused, however close to a whole
/// one, rather than rounded through a binary or decimal type.
/// </summary>
internal static class Scores
{
    /// <summary>Why a score value is refused, or null with the value.</summary>
    public static string? Problem(JsonElement s, long max, out long score)
    {
        score = 0;
        if (s.ValueKind != JsonValueKind.Number)
        {
            return "'score' must be a number.";
        }

        var (negative, digits, exponent) = Split(s.GetRawText());
        if (digits.Length == 0)
        {
            return null;
        }

        if (exponent < 0)
        {
            return "'score' must be a whole number.";
        }

        if (negative)
        {
            return "'score' must be 0 or more.";
        }

        // 19 digits may already pass long's range; more surely do, and no board goes that high.
        if (digits.Length + exponent > 19)
        {
            return $"'score' must be at most {max}.";
        }

        decimal value = decimal.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        for (long i = 0; i < exponent; i++)
        {
            value *= 10;
        }

        if (value > max)
        {
            return $"'score' must be at most {max}.";
        }

        score = (long)value;
        return null;
    }

    /// <summary>
    /// A JSON number as sign, significant digits (no leading or trailing zeros) and the power of
    /// ten they are scaled by; an exponent beyond any sense is clamped, keeping its sign.
    /// </summary>
    private static (bool Negative, string Digits, long Exponent) Split(string text)
    {
        int i = 0;
        bool negative = text[0] == '-';
        if (negative)
        {
            i++;
        }

        var digits = new System.Text.StringBuilder();
        long exponent = 0;
        for (; i < text.Length && char.IsAsciiDigit(text[i]); i++)
        {
            digits.Append(text[i]);
        }

        if (i < text.Length && text[i] == '.')
        {
            for (i++; i < text.Length && char.IsAsciiDigit(text[i]); i++)
            {
                digits.Append(text[i]);
                exponent--;
            }
        }

        if (i < text.Length && (text[i] == 'e' || text[i] == 'E'))
        {
            i++;
            bool minus = text[i] == '-';
            if (text[i] is '-' or '+')
            {
                i++;
            }

            long e = 0;
            for (; i < text.Length; i++)
            {
                e = Math.Min((e * 10) + (text[i] - '0'), 1_000_000_000);
            }

            exponent += minus ? -e : e;
        }

        string d = digits.ToString().TrimStart('0');
        int trailing = d.Length - d.TrimEnd('0').Length;
        return (negative, d[..(d.Length - trailing)], d.Length == 0 ? 0 : exponent + trailing);
    }
}
