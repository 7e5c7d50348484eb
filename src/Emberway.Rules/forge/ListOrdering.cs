namespace Emberway.Rules.Forge;

public static class ListOrdering
{
    /// <summary>Sorts by a key and, of entries that share one, keeps the last. A list that is in order costs one pass.</summary>
    public static void SortKeepingLast<T>(this List<T> list, Func<T, long> key)
    {
        int ordered = 1;
        while (ordered < list.Count && key(list[ordered - 1]) < key(list[ordered])) ordered++;
        if (ordered >= list.Count) return;

        var kept = list.GroupBy(key, (_, same) => same.Last()).OrderBy(key).ToList();
        list.Clear();
        list.AddRange(kept);
    }
}
