/*
 * Runs the room server as a separate dotnet process and checks it from outside, by its console
 * lines, exit code, /proc figures and answers on the network; the last two tests call the
 * command-line parser in this process instead. Handlers on other threads put the server's lines
 * into a BlockingCollection, and WaitFor moves them to a plain list on the test's own thread while
 * it pumps the client. Conditions and assertions therefore read that list, and see only what a
 * wait or Drain has already moved. The server is started on port 0, so a test must get the real
 * port from ListeningPort before it can connect.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using LiteNetLib;
using LiteNetLib.Utils;
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Networking;
using RoomServer.Core;

namespace Platform.Tests.Networking;

/// <summary>The room server as its own program, started and stopped the way an operator would.</summary>
public sealed class RoomServerProgramTests
{
    const int SIGTERM = 15;
    /// <summary>
    /// The limit for one wait, not a budget for a whole test, so a test with several waits may take
    /// a multiple of it.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void The_program_serves_rooms_logs_joins_and_stops_cleanly_on_SIGTERM()
    {
        var lines = new BlockingCollection<string>();
        var output = new List<string>();
        using var process = StartProgram(lines, "--max-players", "4");
        TestClient? client = null;
        try
        {
            int port = ListeningPort(lines, output);
            client = new TestClient(RoomConnection.Open("127.0.0.1", port, "1.0"));
            WaitFor(lines, output, () => client.Connection.Status == RoomConnectionStatus.Connected, client);
            client.Send(new CreateRoomRequest("1234", 4, true, true));
            WaitFor(lines, output, () => client.Joined is not null, client);
            // 0xEE is 238 in decimal, the number that the next wait looks for. The connection must
            // survive this packet, because the shutdown check below still needs it.
            client.SendRaw([0xEE]);
            WaitForLine(lines, output, "rejected packet type 238", client);
            // The wait above has already moved the earlier lines into the list, so the creation of
            // the room can be checked without waiting again.
            Assert.Contains(output, l => l.Contains("created room '1234' (game version 1.0, up to 4 players)", StringComparison.Ordinal));

            // Process.Kill would end the server without giving it a chance to close its rooms, so
            // the signal is sent through libc; 0 means that it was sent.
            Assert.Equal(0, kill(process.Id, SIGTERM));
            Assert.True(process.WaitForExit(Patience), "the server did not stop on SIGTERM");
            // The overload with a time limit can return before the redirected output has been
            // handled to its end; the one without arguments waits for that too.
            process.WaitForExit();
            // Nothing polled the client while the process was ending, so the server's farewell
            // still has to be read from the socket here.
            WaitFor(lines, output, () => client.Disconnects.Count > 0, client);

            Assert.Equal(0, process.ExitCode);
            // WaitFor stops as soon as its condition holds and may leave lines in the queue. The
            // process has ended and its handlers are done, so this collects the rest.
            Drain(lines, output);
            Assert.Contains(output, l => l.Contains("stopping (1 clients, 1 rooms)", StringComparison.Ordinal));
            Assert.Contains(output, l => l.EndsWith("room server stopped", StringComparison.Ordinal));
            Assert.DoesNotContain(output, l => l.StartsWith("stderr", StringComparison.Ordinal));
            Assert.Equal(DisconnectCause.ServerShutdown, client.Disconnects.Single().Cause);
        }
        finally
        {
            client?.Dispose();
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void The_idle_program_sleeps_on_its_socket()
    {
        var lines = new BlockingCollection<string>();
        var output = new List<string>();
        using var process = StartProgram(lines);
        TestClient? client = null;
        try
        {
            client = new TestClient(RoomConnection.Open("127.0.0.1", ListeningPort(lines, output), "1.0"));
            WaitFor(lines, output, () => client.Connection.Status == RoomConnectionStatus.Connected, client);
            client.Send(new CreateRoomRequest("1234", 4, true, true));
            WaitFor(lines, output, () => client.Joined is not null, client);

            // A client in a room and nothing sent: once things have been quiet for a while the thread that runs
            // the rooms wakes only for LiteNetLib's own round, ten times a second (polling, it woke a thousand times).
            Assert.False(process.WaitForExit(TimeSpan.FromSeconds(1.5)), "the server stopped");
            long before = Wakeups(process.Id);
            // WaitForExit serves as the two-second measuring time: it gives false when the time is
            // up, and true at once if the server ends early.
            Assert.False(process.WaitForExit(TimeSpan.FromSeconds(2)), "the server stopped");
            long woken = Wakeups(process.Id) - before;

            // Ten rounds a second make about 20 wake-ups in two seconds, and 50 leaves room for a
            // few more; polling a thousand times a second would give about 2000.
            Assert.InRange(woken, 0, 50);
            // Asking for the lobby from inside a room is rejected, so the answer shows that the
            // sleeping server still wakes for a packet.
            client.Send(new JoinLobbyRequest());
            WaitFor(lines, output, () => client.Of<RejectedNotice>().Any(), client);
        }
        finally
        {
            client?.Dispose();
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void The_program_refuses_a_60_MB_message_without_holding_it_and_disconnects_its_sender()
    {
        var lines = new BlockingCollection<string>();
        var output = new List<string>();
        using var process = StartProgram(lines);
        var listener = new EventBasedLiteNetListener();
        DisconnectInfo? closed = null;
        listener.PeerDisconnectedEvent += (_, info) => closed = info;
        var sender = new LiteNetManager(listener) { IPv6Enabled = false };
        try
        {
            int port = ListeningPort(lines, output);
            sender.StartInManualMode(0);
            var request = new PacketWriter();
            new ConnectRequest("1.0").Write(request);
            var data = new NetDataWriter();
            data.Put(request.ToArray());
            var peer = sender.Connect(new IPEndPoint(IPAddress.Loopback, port), data)!;
            void Pump()
            {
                // In manual mode LiteNetLib runs no threads of its own, so this client sends,
                // resends and receives only when pumped. The 2 is the elapsed time in milliseconds
                // that it is told.
                sender.ManualUpdate(2);
                sender.PollEvents();
            }
            // A refused connection ends the wait as well, so it does not have to run into the time
            // limit.
            WaitFor(lines, output, () => peer.ConnectionState == ConnectionState.Connected || closed is not null, Pump);
            // Measured after the connection stands, so that the memory used for starting up is not
            // counted against the message.
            long before = Memory(process.Id, "VmRSS");

            var message = new byte[60 * 1024 * 1024];
            message[0] = (byte)MessageType.Rpc;
            peer.Send(message, DeliveryMethod.ReliableOrdered);
            WaitFor(lines, output, () => closed is not null, Pump);

            Assert.Equal(CloseCode.Kicked, CloseReason.TryRead(closed!.Value.AdditionalData.GetRemainingBytes())?.Code);
            WaitForLine(lines, output, "refused a message of", null);
            // Compares the peak, not the present figure, as memory could have been given back by
            // now. The unit is KiB, so the bound is 32 MiB, about half the message; long.MinValue
            // leaves the lower side open.
            Assert.InRange(Memory(process.Id, "VmHWM") - before, long.MinValue, 32 * 1024);
        }
        finally
        {
            sender.Stop();
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Each row pairs arguments with a part of the expected message. Texts such as "between 1 and"
    /// stop before the upper bound, so a change of that bound does not break the row.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "x" }, "--port needs a number, not 'x'")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--port" }, "--port needs a value")]
    [InlineData(new[] { "--max-players", "0" }, "max-players must be between 1 and 255, not 0")]
    [InlineData(new[] { "--address", "example.org" }, "is not an IPv4 address")]
    [InlineData(new[] { "--port", "70000" }, "port must be between 0 and 65535")]
    [InlineData(new[] { "--max-clients-per-address", "0" }, "max-clients-per-address must be between 1 and")]
    [InlineData(new[] { "--room-lists-per-second", "0" }, "room-lists-per-second must be between 0.1 and")]
    [InlineData(new[] { "--max-buffered-bytes", "100" }, "max-buffered-bytes must be between 1024 and")]
    public void Settings_that_cannot_be_used_are_named(string[] args, string problem)
    {
        // The lookup answers null for every variable, which keeps the environment of the machine
        // out of the test.
        var settings = ServerCommandLine.Parse(args, _ => null, out var problems, out _);

        Assert.Null(settings);
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void The_environment_sets_defaults_and_the_command_line_wins()
    {
        var environment = new Dictionary<string, string> { ["ZC_ROOMSERVER_PORT"] = "9100", ["ZC_ROOMSERVER_MAX_ROOMS"] = "3" };

        var settings = ServerCommandLine.Parse(["--port", "9200"], environment.GetValueOrDefault, out var problems, out _);

        Assert.Empty(problems);
        // One setting for each case: the port is given twice and 9200 wins over 9100, the room
        // limit comes from the environment alone, and the client limit is given nowhere and keeps
        // its default.
        Assert.Equal((9200, 3, new ServerSettings().MaxClients), (settings!.Port, settings.MaxRooms, settings.MaxClients));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// The caller has to end the process, since disposing a Process object does not stop the
    /// program behind it.
    /// </summary>
    static Process StartProgram(BlockingCollection<string> lines, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, so servers running at the same time do not
        // collide.
        foreach (var arg in new[] { ProgramDll(), "--address", "127.0.0.1", "--port", "0" }.Concat(options)) start.ArgumentList.Add(arg);
        var process = new Process { StartInfo = start };
        // A null marks the end of the stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add("stderr: " + e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    static int ListeningPort(BlockingCollection<string> lines, List<string> output)
    {
        string listening = WaitForLine(lines, output, "listening on 127.0.0.1:", null);
        return int.Parse(listening[(listening.LastIndexOf(':') + 1)..].Split(' ')[0]);
    }

    /// <summary>A memory figure of the process in KiB: VmRSS now, VmHWM the most it has held.</summary>
    static long Memory(int pid, string figure)
        => File.ReadLines($"/proc/{pid}/status")
            .Where(l => l.StartsWith(figure + ":", StringComparison.Ordinal))
            .Sum(l => long.Parse(l.Split(':')[1].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>How often the program's main thread, which runs the rooms, has been put to sleep and woken again.</summary>
    static long Wakeups(int pid)
        => File.ReadLines($"/proc/{pid}/task/{pid}/status")
            .Where(l => l.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
            .Sum(l => long.Parse(l.Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Searches everything collected so far, so a line that came before the call counts too, and
    /// returns the first match.
    /// </summary>
    static string WaitForLine(BlockingCollection<string> lines, List<string> output, string text, TestClient? client)
    {
        string? found = null;
        WaitFor(lines, output, () => (found = output.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal))) is not null, client);
        return found!;
    }

    /// <summary>Reads the server's output and polls the client until the condition holds.</summary>
    static void WaitFor(BlockingCollection<string> lines, List<string> output, Func<bool> condition, TestClient? client)
        => WaitFor(lines, output, condition, () => client?.Connection.Poll(0.002));

    /// <summary>Reads the server's output and runs <paramref name="pump"/> until the condition holds.</summary>
    static void WaitFor(BlockingCollection<string> lines, List<string> output, Func<bool> condition, Action pump)
    {
        // A step takes at most one line and then pumps, so a burst of output cannot hold up the
        // client. The 2 ms are the pause when no line is there.
        bool held = StepUntil(() =>
        {
            // Waiting on the other process's output, not on this one's clock.
            if (lines.TryTake(out var line, millisecondsTimeout: 2)) output.Add(line);
            pump();
        }, condition, Patience);
        Assert.True(held, $"timed out; the server said:\n{string.Join('\n', output)}");
    }

    static void Drain(BlockingCollection<string> lines, List<string> output)
    {
        while (lines.TryTake(out var line)) output.Add(line);
    }

    /// <summary>The program built beside these tests: servers/RoomServer/bin/(configuration)/(framework)/RoomServer.dll.</summary>
    static string ProgramDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The test's own output folder ends in (configuration)/(framework), and the same two names
        // select the server build, so a Debug test run starts the Debug server.
        string framework = here.Name, configuration = here.Parent!.Name;
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "servers", "RoomServer", "bin", configuration, framework, "RoomServer.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"RoomServer.dll not found above {here.FullName}; build servers/RoomServer ({configuration})");
    }
}
