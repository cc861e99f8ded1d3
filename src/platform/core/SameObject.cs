namespace Platform;

/// <summary>
/// Looking an object up in a list by identity. A list's own Remove, Contains and IndexOf go through the
/// runtime's default comparer of the item type, which is made the first time that type is compared: in a
/// level that is the frame the first runner dies or the first mine goes off, a small allocation in the
/// middle of play. Game objects are equal only to themselves anyway.
/// </summary>
public static class SameObject
{
    public static int IndexOfSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static bool ContainsSame<T>(this List<T> list, T item) where T : class => list.IndexOfSame(item) >= 0;

    /// <summary>Removes the first place that holds <paramref name="item"/>; false when none does.</summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        int i = list.IndexOfSame(item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
