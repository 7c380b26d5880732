using Platform.Core;
using Platform.Networking;

namespace Game.Boot;

/// <summary>
/// A networked object for tests of several devices: the template <see cref="Template"/> (a view that carries
/// its pose) and the scene <see cref="ArenaScene"/> (a scene view with id <see cref="ArenaViewId"/>). Both
/// write down the remote calls they receive, for the "net calls" query.
/// </summary>
public sealed class DeviceNetProbe : Behaviour
{
    public const string Template = "Device/NetProbe";
    public const string ArenaScene = "Device/NetArena";
    public const int ArenaViewId = 1;

    public List<string> Calls { get; } = new();

    [RemoteCall]
    void Note(string text, RemoteCallInfo info) => Calls.Add($"{info.SenderNumber}:{text}");

    [RemoteCall]
    void Count(int number, RemoteCallInfo info) => Calls.Add($"{info.SenderNumber}:{number}");

    /// <summary>Registers the template and the scene (after the game's own scenes, so their build numbers stay).</summary>
    internal static void Register()
    {
        Templates.Register(Template, go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<NetworkTransformSync>();
            go.AddComponent<DeviceNetProbe>();
        });
        Platform.Scenes.SceneRegistry.Register(ArenaScene, _ =>
        {
            var arena = new GameObject("Arena");
            arena.AddComponent<NetworkView>().ViewId = ArenaViewId;
            arena.AddComponent<DeviceNetProbe>();
        });
    }
}
