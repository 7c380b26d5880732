using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Networking;
using RoomServer.Core;

namespace Benchmarks;

/// <summary>
/// The room server on loopback: the round trip of a remote call through it beside a bare LiteNetLib echo
/// (client and server pumped on one thread with no pauses, so the figures are processing and socket time,
/// not tick waits), and how many rooms of four players sending their state at the sync rate one server core
/// holds.
/// </summary>
public static class NetworkBenchmark
{
    const int Warmup = 500;
    const int SamplesPerRun = 2000;
    const int PlayersPerRoom = 4;
    const int TicksPerSecond = 60;

    public static void Run(int runs)
    {
        Report.Heading("Network (loopback)");
        var echo = new List<double>();
        var rpc = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            echo.AddRange(BareEcho());
            rpc.AddRange(RoomServerRoundTrip());
        }
        Report.Figure("round trip, bare LiteNetLib echo, median", Stats.Median(echo), "us", $"{echo.Count} samples, reliable ordered, 16 bytes");
        Report.Figure("round trip, bare LiteNetLib echo, p99", Stats.Percentile(echo, 0.99), "us");
        Report.Figure("round trip, remote call via the room server, median", Stats.Median(rpc), "us", $"{rpc.Count} samples, AllViaServer (int, Vector3, text)");
        Report.Figure("round trip, remote call via the room server, p99", Stats.Percentile(rpc, 0.99), "us");

        foreach (int rooms in new[] { 25, 100 })
        {
            double busy = Median(runs, () => ServerLoad(rooms, seconds: 2));
            Report.Figure($"server core busy, {rooms} rooms x {PlayersPerRoom} sending state at {Network.DefaultSyncRate:0}/s", busy * 100, "%",
                $"-> about {rooms / busy:0} rooms per core");
        }
    }

    /// <summary>A client sends 16 bytes, the server sends them back.</summary>
    static List<double> BareEcho()
    {
        var serverEvents = new EventBasedLiteNetListener();
        serverEvents.ConnectionRequestEvent += request => request.Accept();
        serverEvents.NetworkReceiveEvent += (peer, reader, _) => peer.Send(reader.GetRemainingBytesSpan(), DeliveryMethod.ReliableOrdered);
        var server = new LiteNetManager(serverEvents) { AutoRecycle = true };
        server.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

        int received = 0;
        var clientEvents = new EventBasedLiteNetListener();
        clientEvents.NetworkReceiveEvent += (_, _, _) => received++;
        var client = new LiteNetManager(clientEvents) { AutoRecycle = true };
        client.StartInManualMode(0);
        var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "");
        PumpUntil(() => peer.ConnectionState == ConnectionState.Connected, () =>
        {
            client.ManualUpdate(1);
            client.PollEvents();
            server.PollEvents();
            server.ManualUpdate(1);
        });

        var payload = new byte[16];
        var samples = Sample(() =>
        {
            int before = received;
            peer.Send(payload, DeliveryMethod.ReliableOrdered);
            client.ManualUpdate(0);
            PumpUntil(() => received > before, () =>
            {
                server.PollEvents();
                server.ManualUpdate(0);
                client.PollEvents();
            });
        });
        client.Stop();
        server.Stop();
        return samples;
    }

    /// <summary>A player in a room sends a call through the server, which checks it and sends it to everyone, the sender too.</summary>
    static List<double> RoomServerRoundTrip()
    {
        var server = new UdpRoomServer(new ServerSettings { Address = "127.0.0.1", Port = 0, MessagesPerSecond = 100_000, MessageBurst = 1_000_000 });
        server.Start();
        var connection = RoomConnection.Open("127.0.0.1", server.Port, "bench");
        int calls = 0;
        bool joined = false;
        connection.Received += notice =>
        {
            if (notice is RpcNotice) calls++;
            if (notice is RoomJoinedNotice) joined = true;
        };
        void Pump()
        {
            connection.Flush();
            server.Poll(0);
            connection.Poll(0);
        }
        PumpUntil(() => connection.Status == RoomConnectionStatus.Connected, () => { connection.Poll(0.001); server.Poll(0.001); });
        connection.Send(new CreateRoomRequest("bench", 4, true, true));
        PumpUntil(() => joined, Pump);

        var call = RpcRequest.Create(1, "playerReady", RpcRouting.AllViaServer, false, [3, new Vector3(1, 2, 3), "{\"name\":\"Ana\"}"]);
        var samples = Sample(() =>
        {
            int before = calls;
            connection.Send(call);
            PumpUntil(() => calls > before, Pump);
        });
        connection.Close();
        server.Stop();
        return samples;
    }

    /// <summary>
    /// Rooms of four clients, each owning one object whose pose and animation (40 bytes) it sends at the sync
    /// rate; the server checks each packet and passes it to the other three. Returns the share of one core the
    /// server's own work takes (the clients' time is not counted).
    /// </summary>
    static double ServerLoad(int rooms, double seconds)
    {
        var server = new UdpRoomServer(new ServerSettings { Address = "127.0.0.1", Port = 0, MaxClients = rooms * PlayersPerRoom + 8, MaxRooms = rooms + 8 });
        server.Start();
        var clients = new List<(RoomConnection Connection, int ViewId)>();
        for (int room = 0; room < rooms; room++)
        {
            for (int player = 1; player <= PlayersPerRoom; player++)
            {
                var connection = RoomConnection.Open("127.0.0.1", server.Port, "bench");
                bool joined = false;
                connection.Received += n => { if (n is RoomJoinedNotice) joined = true; };
                PumpUntil(() => connection.Status == RoomConnectionStatus.Connected, () => { connection.Poll(0.001); server.Poll(0.001); });
                connection.Send(player == 1 ? new CreateRoomRequest($"room{room}", PlayersPerRoom, true, true) : new JoinRoomRequest($"room{room}"));
                PumpUntil(() => joined, () => { connection.Flush(); server.Poll(0.001); connection.Poll(0.001); });
                int viewId = player * Protocol.ViewIdsPerPlayer + 1;
                connection.Send(new SpawnRequest("Players/Player", viewId, Vector3.Zero, Quaternion.Identity));
                clients.Add((connection, viewId));
            }
        }

        var state = new byte[40];
        int interval = (int)(TicksPerSecond / Network.DefaultSyncRate);
        var serverTime = new Stopwatch();
        int ticks = (int)(seconds * TicksPerSecond);
        for (int tick = -TicksPerSecond; tick < ticks; tick++)
        {
            for (int i = 0; i < clients.Count; i++)
            {
                var (connection, viewId) = clients[i];
                if ((tick + i) % interval == 0)
                {
                    BitConverter.TryWriteBytes(state, tick);
                    connection.Send(new StateRequest([new StateEntry(viewId, state)]));
                }
                connection.Flush();
            }
            // The first second warms up; only the rest is timed.
            if (tick >= 0) serverTime.Start();
            server.Poll(1.0 / TicksPerSecond);
            serverTime.Stop();
            foreach (var (connection, _) in clients) connection.Poll(1.0 / TicksPerSecond);
        }
        foreach (var (connection, _) in clients) connection.Close();
        server.Stop();
        return serverTime.Elapsed.TotalSeconds / seconds;
    }

    static List<double> Sample(Action roundTrip)
    {
        for (int i = 0; i < Warmup; i++) roundTrip();
        return Stats.Sample(SamplesPerRun, roundTrip);
    }

    static void PumpUntil(Func<bool> done, Action pump)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the loopback peer did not answer within 10 s");
            pump();
        }
    }

    static double Median(int runs, Func<double> measure)
    {
        var values = new List<double>();
        for (int i = 0; i < runs; i++) values.Add(measure());
        return Stats.Median(values);
    }
}
