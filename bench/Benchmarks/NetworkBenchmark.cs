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
/// The room server on loopback: the round trip of a remote call through the room server program as players
/// run it (a process of its own), and through the same server core pumped in this thread, beside a bare
/// LiteNetLib echo (client and server pumped on one thread with no pauses); the program's idle CPU; and how
/// many rooms of four players sending their state at the sync rate one server core holds. The clients never
/// pause: what the figures show is the server's and the sockets' time, not a poll interval of the client.
/// ZC_BENCH_ROOM_SERVER names another build of the program (RoomServer.dll) to measure.
/// </summary>
public static class NetworkBenchmark
{
    const int Warmup = 500;
    const int SamplesPerRun = 2000;
    const int PlayersPerRoom = 4;
    const int TicksPerSecond = 60;
    const double IdleSeconds = 3;
    const double SettleSeconds = 2;

    public static void Run(int runs)
    {
        Report.Heading("Network (loopback)");
        var echo = new List<double>();
        var rpc = new List<double>();
        // The program built beside this benchmark, or the builds ZC_BENCH_ROOM_SERVER lists (separated by ':').
        string[] programs = Environment.GetEnvironmentVariable("ZC_BENCH_ROOM_SERVER") is { Length: > 0 } listed
            ? listed.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            : [ProgramDll()];
        var calls = programs.Select(_ => new List<double>()).ToArray();
        var idle = programs.Select(_ => new List<double>()).ToArray();
        for (int run = 0; run < runs; run++)
        {
            echo.AddRange(BareEcho());
            rpc.AddRange(RoomServerRoundTrip());
            for (int i = 0; i < programs.Length; i++)
            {
                var (samples, idleCpu) = ProgramRoundTrip(programs[i]);
                calls[i].AddRange(samples);
                idle[i].Add(idleCpu);
            }
        }
        Report.Figure("round trip, bare LiteNetLib echo, median", Stats.Median(echo), "us", $"{echo.Count} samples, reliable ordered, 16 bytes");
        Report.Figure("round trip, bare LiteNetLib echo, p99", Stats.Percentile(echo, 0.99), "us");
        for (int i = 0; i < programs.Length; i++)
        {
            string which = programs.Length > 1 ? $" ({i + 1})" : "";
            Report.Figure($"round trip via the room server program{which}, median", Stats.Median(calls[i]), "us", $"{calls[i].Count} samples, {programs[i]}");
            Report.Figure($"round trip via the room server program{which}, p99", Stats.Percentile(calls[i], 0.99), "us");
            Report.Figure($"room server program{which} idle, a client in a room", Stats.Median(idle[i]) * 100, "% core", $"CPU over {IdleSeconds:0} s with nothing sent ({SettleSeconds:0} s after the calls)");
        }
        Report.Figure("round trip, remote call via the server core, median", Stats.Median(rpc), "us", $"{rpc.Count} samples, AllViaServer (int, Vector3, text), pumped here");
        Report.Figure("round trip, remote call via the server core, p99", Stats.Percentile(rpc, 0.99), "us");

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

    /// <summary>A player in a room sends a call through the server core, which checks it and sends it to everyone, the sender too.</summary>
    static List<double> RoomServerRoundTrip()
    {
        var server = new UdpRoomServer(new ServerSettings { Address = "127.0.0.1", Port = 0, MessagesPerSecond = 100_000, MessageBurst = 1_000_000 });
        server.Start();
        var connection = RoomConnection.Open("127.0.0.1", server.Port, "bench");
        var samples = CallsInARoom(connection, () =>
        {
            connection.Flush();
            server.Poll(0);
            connection.Poll(0);
        });
        connection.Close();
        server.Stop();
        return samples;
    }

    /// <summary>
    /// The same calls through the room server program, started as a process of its own the way players run it;
    /// then its CPU while the client sits in its room sending nothing.
    /// </summary>
    static (List<double> Samples, double IdleCpu) ProgramRoundTrip(string dll)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { dll, "--address", "127.0.0.1", "--port", "0", "--messages-per-second", "100000", "--message-burst", "1000000" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        int port = 0;
        using var listening = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (port != 0 || e.Data?.IndexOf("listening on 127.0.0.1:", StringComparison.Ordinal) is not >= 0) return;
            port = int.Parse(e.Data[(e.Data.LastIndexOf(':') + 1)..].Split(' ')[0]);
            listening.Set();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine($"room server: {e.Data}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!listening.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException($"the room server program ({dll}) did not start listening");
            var connection = RoomConnection.Open("127.0.0.1", port, "bench");
            var samples = CallsInARoom(connection, () => connection.Poll(0));
            // The client stays connected (LiteNetLib's pings go on) and sends nothing. The first seconds
            // are left out: the program's compiler is still at work on what the calls ran.
            StayQuiet(connection, SettleSeconds);
            var cpu = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            StayQuiet(connection, IdleSeconds);
            double idle = (process.TotalProcessorTime - cpu).TotalSeconds / clock.Elapsed.TotalSeconds;
            connection.Close();
            return (samples, idle);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    static void StayQuiet(RoomConnection connection, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(10);
            connection.Poll(0.01);
        }
    }

    /// <summary>Connects, creates a room and times calls to everyone (<c>AllViaServer</c>) until this client hears its own.</summary>
    static List<double> CallsInARoom(RoomConnection connection, Action pump)
    {
        int calls = 0;
        bool joined = false;
        connection.Received += notice =>
        {
            if (notice is RpcNotice) calls++;
            if (notice is RoomJoinedNotice) joined = true;
        };
        PumpUntil(() => connection.Status == RoomConnectionStatus.Connected, pump);
        connection.Send(new CreateRoomRequest("bench", 4, true, true));
        connection.Flush();
        PumpUntil(() => joined, pump);

        var call = RpcRequest.Create(1, "playerReady", RpcRouting.AllViaServer, false, [3, new Vector3(1, 2, 3), "{\"name\":\"Ana\"}"]);
        return Sample(() =>
        {
            int before = calls;
            connection.Send(call);
            connection.Flush();
            PumpUntil(() => calls > before, pump);
        });
    }

    /// <summary>The program built beside this benchmark: servers/RoomServer/bin/(configuration)/(framework)/RoomServer.dll.</summary>
    static string ProgramDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "servers", "RoomServer", "bin", configuration, framework, "RoomServer.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"RoomServer.dll not found above {here.FullName}; build servers/RoomServer ({configuration})");
    }

    /// <summary>
    /// Rooms of four clients, each owning one object whose pose and animation (40 bytes) it sends at the sync
    /// rate; the server checks each packet and passes it to the other three. Returns the share of one core the
    /// server's own work takes (the clients' time is not counted).
    /// </summary>
    static double ServerLoad(int rooms, double seconds)
    {
        var server = new UdpRoomServer(new ServerSettings
        {
            Address = "127.0.0.1", Port = 0, MaxClients = rooms * PlayersPerRoom + 8, MaxClientsPerAddress = rooms * PlayersPerRoom + 8, MaxRooms = rooms + 8,
        });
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
