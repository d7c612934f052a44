using System.Runtime.InteropServices;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Sorts a list farthest first, in place and without allocating (the framework's sort with a
/// comparer allocates a delegate per call). Insertion sort: the lists are short and keep
/// much the same order from frame to frame, and equal distances keep their order.
/// </summary>
internal static class FarthestFirst
{
    public static void Sort<T>(List<T> list)
        where T : struct, IHasDistance
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            float d = item.Distance;
            int j = i - 1;
            while (j >= 0 && items[j].Distance < d)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }
}
