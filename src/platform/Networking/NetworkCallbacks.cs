using Platform.Core;
using Platform.Diagnostics;

namespace Platform.Networking;

/// <summary>Who hears the network's callbacks: the added targets, then the active behaviours that implement <see cref="INetworkCallbacks"/>.</summary>
internal static class NetworkCallbacks
{
    static readonly List<INetworkCallbacks> targets = new();

    public static void Add(INetworkCallbacks target)
    {
        if (!targets.Contains(target)) targets.Add(target);
    }

    public static void Remove(INetworkCallbacks target) => targets.Remove(target);

    /// <summary>Calls every listener: the added targets, then the active behaviours in scene order. A failing one is logged.</summary>
    public static void Raise(Action<INetworkCallbacks> call)
    {
        var listeners = new List<INetworkCallbacks>(targets);
        foreach (var found in EngineObject.FindObjectsOfType<INetworkCallbacks>())
            if (found is not Behaviour { isActiveAndEnabled: false } && !listeners.Contains(found)) listeners.Add(found);
        foreach (var listener in listeners)
        {
            try { call(listener); }
            catch (Exception e) { Log.Error($"Network: a callback of {listener.GetType().Name} failed: {e}"); }
        }
    }

    public static void Reset() => targets.Clear();
}
