using System.Diagnostics;
using System.Net.Sockets;

namespace Tests.Shared;

/// <summary>
/// Things that can stand where a file is expected: a directory, a named pipe, a socket, a link to
/// nothing. Opening a pipe for reading waits until a writer comes, so code under test that reads one
/// is run through <see cref="WithoutWaitingOn"/>, which turns a hang into a failure.
/// </summary>
public static class SpecialFiles
{
    public const string Directory = "directory", Pipe = "pipe", Socket = "socket", DanglingLink = "dangling link";

    /// <summary>Puts a thing of the given kind at <paramref name="path"/>; the socket returned, if any, must stay open while it is needed.</summary>
    public static IDisposable? Make(string path, string kind)
    {
        System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Directory:
                System.IO.Directory.CreateDirectory(path);
                return null;
            case Pipe:
                using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                {
                    mkfifo.WaitForExit();
                    if (mkfifo.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} failed with {mkfifo.ExitCode}");
                }
                return null;
            case Socket:
                var socket = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            case DanglingLink:
                File.CreateSymbolicLink(path, path + ".gone");
                return null;
            default:
                throw new ArgumentException($"no such kind: {kind}", nameof(kind));
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/>; when it has not finished within 20 s it is taken to be waiting on
    /// the pipe at <paramref name="pipe"/>: a writer opens the pipe so the reader sees an empty file and
    /// returns, and the test fails.
    /// </summary>
    public static void WithoutWaitingOn(string pipe, Action action)
    {
        var run = Task.Run(action);
        if (run.Wait(TimeSpan.FromSeconds(20)))
        {
            run.GetAwaiter().GetResult();
            return;
        }
        using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
        run.Wait(TimeSpan.FromSeconds(20));
        throw new Xunit.Sdk.XunitException($"the code waited on the pipe {pipe} (it opened something that is not a regular file)");
    }
}
