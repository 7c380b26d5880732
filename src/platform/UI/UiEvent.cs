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
        foreach (var listener in listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Error($"UI listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {e}"); }
        }
    }
}
