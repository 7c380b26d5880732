using Platform.Core;

namespace Platform.Runtime;

/// <summary>The enabled behaviours in the order they were enabled, with a snapshot for safe iteration.</summary>
internal sealed class BehaviourSet
{
    readonly List<Behaviour> items = new();
    Behaviour[] snapshot = [];
    bool dirty;

    public int Count => items.Count;

    public void Add(Behaviour behaviour)
    {
        items.Add(behaviour);
        dirty = true;
    }

    public void Remove(Behaviour behaviour)
    {
        if (items.Remove(behaviour)) dirty = true;
    }

    public Behaviour[] Snapshot()
    {
        if (dirty)
        {
            snapshot = items.ToArray();
            dirty = false;
        }
        return snapshot;
    }

    public void Clear()
    {
        items.Clear();
        snapshot = [];
        dirty = false;
    }
}
