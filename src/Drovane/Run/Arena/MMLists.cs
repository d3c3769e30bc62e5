using Drovane.Platform;

namespace Drovane.Run.Arena;

/// <summary>List helpers.</summary>
public static class MMLists
{
    /// <summary>
    /// Puts the items in a random order, every order equally likely, drawing from the current
    /// runtime's seeded random source so a seeded session shuffles the same way every time.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list) => Shuffle(list, Runtime.RequireCurrent().Random);

    /// <summary>Shuffles with the given random source.</summary>
    public static void Shuffle<T>(this IList<T> list, RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        int n = list.Count;
        for (int i = 0; i < n - 1; i++)
        {
            int j = random.Range(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
