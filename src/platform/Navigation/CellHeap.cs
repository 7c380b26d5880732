namespace Platform.Navigation;

/// <summary>A binary min-heap of cells by priority; a cell may be in it more than once (stale entries are skipped by the caller).</summary>
internal sealed class CellHeap
{
    (float priority, int cell)[] items = new (float, int)[256];
    int count;

    public void Clear() => count = 0;

    public void Push(int cell, float priority)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        int i = count++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (items[up].priority <= priority) break;
            items[i] = items[up];
            i = up;
        }
        items[i] = (priority, cell);
    }

    public bool TryPop(out int cell)
    {
        if (count == 0)
        {
            cell = -1;
            return false;
        }
        cell = items[0].cell;
        var last = items[--count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && items[child + 1].priority < items[child].priority) child++;
            if (items[child].priority >= last.priority) break;
            items[i] = items[child];
            i = child;
        }
        items[i] = last;
        return true;
    }
}
