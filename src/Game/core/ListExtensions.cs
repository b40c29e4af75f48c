using Engine;

namespace Game.Core;

/// <summary>In-place list shuffle.</summary>
public static class ListExtensions
{
    /// <summary>
    /// A uniform random permutation in place (Fisher–Yates from the end). It draws from the
    /// game's one seedable random source, so a seeded run shuffles the same way every time.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = Rng.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
