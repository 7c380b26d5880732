using DeviceTests.Hosting;
using Game.Contracts;
using RoomServer.Core;
using Tests.Shared;

namespace DeviceTests.Network;

/// <summary>
/// A room server on a loopback port and several devices, each a game in its own load context, stepped
/// together on the test's thread: every step runs one frame on each device that is not frozen and then
/// lets the server handle what arrived. Nothing sleeps; every wait has a frame limit.
/// The devices find the server through their settings (ZC_ROOM_HOST, ZC_ROOM_PORT).
/// </summary>
public sealed class RoomHarness : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    readonly GameFolder folder = new();
    readonly List<HostedDevice> devices = new();
    readonly HashSet<IDevice> frozen = new();

    public RoomHarness(ServerSettings? settings = null)
    {
        Server = new UdpRoomServer((settings ?? new ServerSettings()) with { Address = "127.0.0.1", Port = 0 }, line => { lock (ServerLog) ServerLog.Add(line); });
        Server.Start();
    }

    public UdpRoomServer Server { get; }

    public List<string> ServerLog { get; } = new();

    public IReadOnlyList<HostedDevice> Devices => devices;

    /// <summary>Boots a device whose room server is this harness's.</summary>
    public HostedDevice AddDevice(string name, string? startScene = GameFolder.MenuScene, IReadOnlyDictionary<string, string>? settings = null)
    {
        var all = new Dictionary<string, string>(settings ?? new Dictionary<string, string>())
        {
            ["ZC_ROOM_HOST"] = "127.0.0.1",
            ["ZC_ROOM_PORT"] = Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var device = Game.Contracts.Devices.Create(GameFolder.Path, folder.Options(name, startScene, all));
        devices.Add(device);
        return device;
    }

    /// <summary>Shuts a device down (its engine is reset, its socket closed) and stops stepping it.</summary>
    public void Remove(HostedDevice device)
    {
        devices.Remove(device);
        frozen.Remove(device);
        device.Dispose();
    }

    /// <summary>Stops stepping a device, as if it hung or its network vanished: the server hears nothing more from it.</summary>
    public void Freeze(IDevice device) => frozen.Add(device);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var device in devices)
                if (!frozen.Contains(device)) device.Step(Frame);
            Server.Poll(Frame);
        }
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxFrames"/> pass first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = DefaultFrames) => Stepping.StepUntil(() => Step(), condition, maxFrames);

    /// <summary>Connects the device, names its player and waits until it is connected.</summary>
    public void Connect(IDevice device, string username, string version = "1.0")
    {
        device.Command($"net name {username}");
        Assert.Equal("true", device.Command($"net connect {version}"));
        Assert.True(StepUntil(() => device.Probe("net state") == "Connected"), $"{device.Name} did not connect: {device.Probe("log 5")}");
    }

    /// <summary>Connects, then creates the room (the first device) or joins it, and waits until it is in.</summary>
    public void Enter(IDevice device, string username, string room, int maxPlayers = 4)
    {
        Connect(device, username);
        bool first = !devices.Any(d => d != device && d.Probe("net state") == "InRoom");
        Assert.Equal("true", device.Command(first ? $"net create {room} {maxPlayers}" : $"net join {room}"));
        Assert.True(StepUntil(() => device.Probe("net state") == "InRoom"), $"{device.Name} did not get into room {room}: {device.Probe("log 5")}");
    }

    public bool ServerLogged(string text)
    {
        lock (ServerLog) return ServerLog.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        foreach (var device in devices) device.Dispose();
        Server.Stop();
        folder.Dispose();
    }
}
