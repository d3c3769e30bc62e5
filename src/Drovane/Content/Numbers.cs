using System.Globalization;

namespace Drovane.Content;

/// <summary>Whole numbers as the HUD and the menu show them, cached so a counter that changes every frame does not make a new text each time.</summary>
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

    /// <summary>
    /// Makes the texts of 0 to <paramref name="count"/> − 1 now (on a worker, while the menu shows):
    /// a run's experience counts up through new numbers several times a second, each otherwise made
    /// in its frame. Safe beside <see cref="Of"/>: both write the same text.
    /// </summary>
    public static void Prepare(int count)
    {
        for (int i = 0; i < Math.Min(count, Cached); i++)
        {
            Texts[i] ??= i.ToString(CultureInfo.InvariantCulture);
        }
    }
}
