namespace Platform.Navigation;

/// <summary>
/// A four-way min-heap of cells by priority; a cell may be in it more than once (stale entries are skipped by
/// the caller). Priorities are not negative, so a priority's float bits, followed by the cell, sort as one long:
/// one comparison per entry and half the depth of a binary heap.
/// </summary>
internal sealed class CellHeap
{
    long[] items = new long[256];
    int count;

    public void Clear() => count = 0;

    public void Push(int cell, float priority)
    {
        long key = ((long)BitConverter.SingleToInt32Bits(MathF.Max(priority, 0f)) << 32) | (uint)cell;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        int i = count++;
        while (i > 0)
        {
            int up = (i - 1) >> 2;
            long above = items[up];
            if (above <= key) break;
            items[i] = above;
            i = up;
        }
        items[i] = key;
    }

    public bool TryPop(out int cell)
    {
        if (count == 0)
        {
            cell = -1;
            return false;
        }
        var a = items;
        cell = (int)(uint)a[0];
        long last = a[--count];
        int n = count, i = 0;
        while (true)
        {
            int first = (i << 2) + 1;
            if (first >= n) break;
            int best = first;
            long smallest = a[first];
            int end = Math.Min(first + 4, n);
            for (int k = first + 1; k < end; k++)
            {
                long v = a[k];
                if (v < smallest)
                {
                    smallest = v;
                    best = k;
                }
            }
            if (smallest >= last) break;
            a[i] = smallest;
            i = best;
        }
        a[i] = last;
        return true;
    }
}
