using System.Globalization;

namespace Drovane.Run.Hud;

/// <summary>Whole numbers as the HUD shows them, cached so a counter that changes every frame does not make a new text each time.</summary>
internal static class Numbers
{
    private const int Cached = 20000;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if (value is < 0 or >= Cached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
