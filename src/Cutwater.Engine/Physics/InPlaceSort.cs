/*
 * Sorts a span in place, by insertion up to 24 items and by heapsort above that, so equal items
 * are sure to keep their order only in short spans.
 */
namespace Cutwater.Engine;

/// <summary>
/// Sorting without allocation: the framework's sort with a comparer object allocates a delegate per call,
/// which the per-step contact pass must not.
/// </summary>
internal static class InPlaceSort
{
    public static void Sort<T, TCmp>(Span<T> a, TCmp cmp) where TCmp : IComparer<T>
    {
        int n = a.Length;
        if (n < 2) return;
        if (n <= 24)
        {
            for (int i = 1; i < n; i++)
            {
                var x = a[i];
                int j = i - 1;
                while (j >= 0 && cmp.Compare(a[j], x) > 0) { a[j + 1] = a[j]; j--; }
                a[j + 1] = x;
            }
            return;
        }
        // SiftDown needs both subtrees to be heaps already, hence last parent first: 25 items
        // start at index 11, with children 23 and 24.
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(a, i, n, cmp);
        for (int end = n - 1; end > 0; end--)
        {
            (a[0], a[end]) = (a[end], a[0]);
            // The heap now ends before the maximum just swapped to the end.
            SiftDown(a, 0, end, cmp);
        }
    }

    static void SiftDown<T, TCmp>(Span<T> a, int root, int n, TCmp cmp) where TCmp : IComparer<T>
    {
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= n) return;
            // The larger child must rise, or it would sit below a smaller sibling.
            if (child + 1 < n && cmp.Compare(a[child], a[child + 1]) < 0) child++;
            if (cmp.Compare(a[root], a[child]) >= 0) return;
            (a[root], a[child]) = (a[child], a[root]);
            root = child;
        }
    }
}
