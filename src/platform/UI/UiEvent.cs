using Platform.Core;
using Platform.Diagnostics;

namespace Platform.UI;

/// <summary>A list of listeners a control calls (a button's click...). A failing listener is logged and the others still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // A copy, as a listener may add or remove listeners; lent, so a click allocates nothing.
        int count = listeners.Count;
        var copy = Scratch<Action>.Copy(listeners);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var listener = copy[i];
                try { listener(); }
                catch (Exception e) { Log.Error($"UI listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {e}"); }
            }
        }
        finally { Scratch<Action>.Return(copy); }
    }
}
