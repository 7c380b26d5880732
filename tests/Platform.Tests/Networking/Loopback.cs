using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Networking;
using Platform.Runtime;
using RoomServer.Core;

namespace Platform.Tests.Networking;

/// <summary>
/// A room server on a loopback port and the clients a test plays, all stepped on the test's thread,
/// frame by frame: no sleeps, a frame limit on every wait. With <see cref="StepEngine"/> the engine (and so
/// this device's <see cref="Network"/>) runs a frame each step too.
/// </summary>
internal sealed class Loopback : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    readonly List<TestClient> clients = new();

    public Loopback(ServerSettings? settings = null, bool stepEngine = false)
    {
        StepEngine = stepEngine;
        Server = new UdpRoomServer((settings ?? new ServerSettings()) with { Address = "127.0.0.1", Port = 0 }, line => { lock (ServerLog) ServerLog.Add(line); });
        Server.Start();
    }

    public UdpRoomServer Server { get; }

    public List<string> ServerLog { get; } = new();

    public bool StepEngine { get; }

    public int Port => Server.Port;

    public bool ServerLogged(string text) => ServerLog.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>A client that has connected (fails the test if it cannot).</summary>
    public TestClient Connect(string version = "1.0", string? username = null)
    {
        var client = Open(version);
        Assert.True(Pump(() => client.Connection.Status == RoomConnectionStatus.Connected), "the client did not connect");
        if (username is not null) client.Send(new SetPropertiesRequest(new Dictionary<string, string> { ["Username"] = username }));
        return client;
    }

    /// <summary>A client that has started connecting.</summary>
    public TestClient Open(string version = "1.0", int port = -1)
    {
        var client = new TestClient(RoomConnection.Open("127.0.0.1", port < 0 ? Port : port, version));
        clients.Add(client);
        return client;
    }

    /// <summary>The client makes a room and is in it.</summary>
    public void Create(TestClient client, string room, int maxPlayers = 4, bool open = true, bool visible = true)
    {
        client.Send(new CreateRoomRequest(room, maxPlayers, open, visible));
        Assert.True(Pump(() => client.Joined is not null), $"room '{room}' was not created");
    }

    /// <summary>The client is in the room.</summary>
    public void Join(TestClient client, string room)
    {
        int joins = client.Of<RoomJoinedNotice>().Count(), failures = client.Of<RoomFailedNotice>().Count();
        client.Send(new JoinRoomRequest(room));
        Assert.True(Pump(() => client.Of<RoomJoinedNotice>().Count() > joins || client.Of<RoomFailedNotice>().Count() > failures), $"no answer to joining '{room}'");
        Assert.True(client.Of<RoomJoinedNotice>().Count() > joins, $"could not join '{room}': {client.Of<RoomFailedNotice>().LastOrDefault()?.Reason}");
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxFrames"/> pass first.</summary>
    public bool Pump(Func<bool> until, int maxFrames = DefaultFrames) => StepUntil(Step, until, maxFrames);

    public void Pump(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    void Step()
    {
        if (StepEngine) Engine.Step(Frame);
        foreach (var client in clients.ToArray())
        {
            client.Connection.Poll(Frame);
            client.Connection.Flush();
        }
        Server.Poll(Frame);
    }

    public void Dispose()
    {
        foreach (var client in clients) client.Dispose();
        Server.Stop();
    }
}
