using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Networking;
using RoomServer.Core;

namespace Platform.Tests.Networking;

/// <summary>The room server as its own program, started and stopped the way an operator would.</summary>
public sealed class RoomServerProgramTests
{
    const int SIGTERM = 15;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void The_program_serves_rooms_logs_joins_and_stops_cleanly_on_SIGTERM()
    {
        var lines = new BlockingCollection<string>();
        var output = new List<string>();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { ProgramDll(), "--address", "127.0.0.1", "--port", "0", "--max-players", "4" }) start.ArgumentList.Add(arg);
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add("stderr: " + e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        TestClient? client = null;
        try
        {
            string listening = WaitForLine(lines, output, "listening on 127.0.0.1:", null);
            int port = int.Parse(listening[(listening.LastIndexOf(':') + 1)..].Split(' ')[0]);
            client = new TestClient(RoomConnection.Open("127.0.0.1", port, "1.0"));
            WaitFor(lines, output, () => client.Connection.Status == RoomConnectionStatus.Connected, client);
            client.Send(new CreateRoomRequest("1234", 4, true, true));
            WaitFor(lines, output, () => client.Joined is not null, client);
            client.SendRaw([0xEE]);
            WaitForLine(lines, output, "rejected packet type 238", client);
            Assert.Contains(output, l => l.Contains("created room '1234' (game version 1.0, up to 4 players)", StringComparison.Ordinal));

            Assert.Equal(0, kill(process.Id, SIGTERM));
            Assert.True(process.WaitForExit(Patience), "the server did not stop on SIGTERM");
            process.WaitForExit();
            WaitFor(lines, output, () => client.Disconnects.Count > 0, client);

            Assert.Equal(0, process.ExitCode);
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

    [Theory]
    [InlineData(new[] { "--port", "x" }, "--port needs a number, not 'x'")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--port" }, "--port needs a value")]
    [InlineData(new[] { "--max-players", "0" }, "max-players must be between 1 and 255, not 0")]
    [InlineData(new[] { "--address", "example.org" }, "is not an IPv4 address")]
    [InlineData(new[] { "--port", "70000" }, "port must be between 0 and 65535")]
    public void Settings_that_cannot_be_used_are_named(string[] args, string problem)
    {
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
        Assert.Equal((9200, 3, new ServerSettings().MaxClients), (settings!.Port, settings.MaxRooms, settings.MaxClients));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    static string WaitForLine(BlockingCollection<string> lines, List<string> output, string text, TestClient? client)
    {
        string? found = null;
        WaitFor(lines, output, () => (found = output.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal))) is not null, client);
        return found!;
    }

    /// <summary>Reads the server's output and polls the client until the condition holds.</summary>
    static void WaitFor(BlockingCollection<string> lines, List<string> output, Func<bool> condition, TestClient? client)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience) Assert.Fail($"timed out; the server said:\n{string.Join('\n', output)}");
            // Waiting on the other process's output, not on this one's clock.
            if (lines.TryTake(out var line, millisecondsTimeout: 2)) output.Add(line);
            client?.Connection.Poll(0.002);
        }
    }

    static void Drain(BlockingCollection<string> lines, List<string> output)
    {
        while (lines.TryTake(out var line)) output.Add(line);
    }

    /// <summary>The program built beside these tests: servers/RoomServer/bin/(configuration)/(framework)/RoomServer.dll.</summary>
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
}
