using System.Globalization;
using System.Runtime.InteropServices;
using RoomServer.Core;

namespace RoomServer;

/// <summary>
/// The room server as a program: reads its settings, listens, handles each packet as it arrives (sleeping on
/// the socket while none does), logs joins, leaves and rejections with the time, and on Ctrl+C or SIGTERM tells every
/// client it stops and exits with 0.
/// </summary>
public static class Program
{
    public const int UsageExitCode = 64;
    public const int CannotListenExitCode = 69;

    static readonly CancellationTokenSource Stopping = new();

    public static int Main(string[] args)
    {
        var settings = ServerCommandLine.Parse(args, Environment.GetEnvironmentVariable, out var problems, out bool help);
        if (help)
        {
            Console.WriteLine(ServerCommandLine.Usage);
            return 0;
        }
        if (settings is null)
        {
            foreach (var problem in problems) Console.Error.WriteLine($"RoomServer: {problem}");
            Console.Error.WriteLine(ServerCommandLine.Usage);
            return UsageExitCode;
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

        var server = new UdpRoomServer(settings, Write);
        try { server.Start(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"RoomServer: {e.Message}");
            return CannotListenExitCode;
        }
        Write($"settings: {settings with { Port = server.Port }}");

        server.Serve(Stopping.Token);
        Write($"stopping ({server.Core.ClientCount} clients, {server.Core.RoomCount} rooms)");
        server.Stop();
        return 0;
    }

    static void RequestStop(PosixSignalContext context)
    {
        context.Cancel = true;
        Stopping.Cancel();
    }

    static void Write(string line)
        => Console.Out.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {line}");
}
