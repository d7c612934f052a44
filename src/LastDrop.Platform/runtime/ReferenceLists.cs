namespace LastDrop.Platform.Runtime;

/// <summary>Removal from lists of engine objects by reference.</summary>
internal static class ReferenceLists
{
    /// <summary>
    /// Removes the first occurrence of <paramref name="item"/>; false when it is not there.
    /// List.Remove would do the same but makes a default comparer for the item type on first
    /// use, and that first use is mid-race (the first pickup taken).
    /// </summary>
    public static bool RemoveReference<T>(this List<T> list, T item)
        where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        }

        return false;
    }
}
