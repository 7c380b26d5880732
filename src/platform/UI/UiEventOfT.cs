using Platform.Core;
using Platform.Diagnostics;

namespace Platform.UI;

/// <summary>A list of listeners that receive a value (a toggle's state, a drop-down's index ...). A failing listener is logged and the others still run.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // A copy, as a listener may add or remove listeners; lent, so a click allocates nothing.
        int count = listeners.Count;
        var copy = Scratch<Action<T>>.Copy(listeners);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var listener = copy[i];
                try { listener(value); }
                catch (Exception e) { Log.Error($"UI listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {e}"); }
            }
        }
        finally { Scratch<Action<T>>.Return(copy); }
    }
}
