namespace Game.Persistence;

/// <summary>The keyed lists of the save record and the maps the managers keep them in.</summary>
internal static class SaveRecords
{
    /// <summary>
    /// <paramref name="records"/> by key, built whole before it is returned: a list that names a key
    /// twice throws here, so a manager that assigns the result afterwards stays exactly as it was.
    /// A missing list gives an empty map.
    /// </summary>
    public static Dictionary<TKey, T> ToMap<TKey, T>(List<T>? records, Func<T, TKey> key, IEqualityComparer<TKey>? comparer = null)
        where TKey : notnull
    {
        var map = new Dictionary<TKey, T>(records?.Count ?? 0, comparer);
        if (records != null)
            foreach (var record in records) map.Add(key(record), record);
        return map;
    }

    /// <summary>
    /// The records of <paramref name="map"/> as a save list. The managers' maps are only added to and
    /// overwritten, so they enumerate in first-insertion order and the file keeps that order.
    /// </summary>
    public static List<T> ToList<TKey, T>(Dictionary<TKey, T> map) where TKey : notnull => new(map.Values);
}
