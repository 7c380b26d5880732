using System.Reflection;
using NetProto;
using Platform.Diagnostics;

namespace Platform.Networking;

/// <summary>
/// Finds and runs the <see cref="RemoteCallAttribute"/> methods a remote call names, on every component of
/// the view's object that has one whose parameters fit the arguments. Unmarked methods are never run, so a
/// peer cannot reach anything the game did not mean to offer.
/// </summary>
internal static class RemoteCalls
{
    static readonly Dictionary<Type, Dictionary<string, MethodInfo[]>> cache = new();

    public static void Invoke(NetworkView view, string method, object[] args, RemoteCallInfo info)
    {
        int ran = 0;
        foreach (var component in view.gameObject.Components.ToArray())
        {
            if (component.IsDestroyed || !MethodsOf(component.GetType()).TryGetValue(method, out var candidates)) continue;
            foreach (var candidate in candidates)
            {
                if (Arguments(candidate, args, info) is not { } call) continue;
                ran++;
                try { candidate.Invoke(component, call); }
                catch (TargetInvocationException e)
                {
                    Log.Error($"Network: remote call '{method}' of {component.GetType().Name} on '{view.name}' failed: {e.InnerException}");
                }
            }
        }
        if (ran == 0)
            Log.Warning($"Network: '{view.name}' (view {view.ViewId}) has no remote call '{method}'{RemoteArgs.Describe(args)}; dropped the call from player {info.SenderNumber}");
    }

    static object?[]? Arguments(MethodInfo method, object[] args, RemoteCallInfo info)
    {
        var parameters = method.GetParameters();
        bool wantsInfo = parameters.Length == args.Length + 1 && parameters[^1].ParameterType == typeof(RemoteCallInfo);
        if (parameters.Length != args.Length && !wantsInfo) return null;
        for (int i = 0; i < args.Length; i++)
            if (parameters[i].ParameterType != args[i].GetType()) return null;
        if (!wantsInfo) return args;
        var call = new object?[parameters.Length];
        Array.Copy(args, call, args.Length);
        call[^1] = info;
        return call;
    }

    static Dictionary<string, MethodInfo[]> MethodsOf(Type type)
    {
        if (cache.TryGetValue(type, out var methods)) return methods;
        var found = new List<MethodInfo>();
        // An override and the method it overrides are one call: only the most derived is kept.
        var seen = new HashSet<(Module, int)>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsDefined(typeof(RemoteCallAttribute), inherit: true) || m.IsGenericMethodDefinition) continue;
                var root = m.GetBaseDefinition();
                if (seen.Add((root.Module, root.MetadataToken))) found.Add(m);
            }
        methods = found.GroupBy(m => m.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
        cache[type] = methods;
        return methods;
    }
}
