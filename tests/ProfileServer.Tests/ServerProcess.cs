/*
 * Runs the server as a separate dotnet process, so that tests can see what happens at its edges:
 * arguments, environment, console output, exit code and sudden death. StartAsync launches it and
 * feeds each line of both output streams to Received, which stores the line and watches for the
 * one that announces the address. That line completes the listening task, and StartAsync then sets
 * BaseAddress and returns. The output list is filled on other threads, so it is only touched under
 * its lock.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ProfileServer.Tests;

/// <summary>The server's own program in a process of its own (dotnet ProfileServer.dll ...), as an operator runs it.</summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process process;
    /// <summary>
    /// Completed from the output callback. Without the asynchronous option, the code waiting in
    /// StartAsync could run inside that callback and hold up the reading of further lines.
    /// </summary>
    readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly List<string> output = new();

    ServerProcess(Process process) => this.process = process;

    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "ProfileServer.dll");

    /// <summary>
    /// Stays null when StartAsync was told not to wait for the server to listen.
    /// </summary>
    public Uri BaseAddress { get; private set; } = null!;

    public string Output { get { lock (output) return string.Join("\n", output); } }

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Process throws if this is read before the program has ended.
    /// </summary>
    public int ExitCode => process.ExitCode;

    /// <summary>
    /// Starts the program with these arguments; with <paramref name="waitForListening"/>, returns once it
    /// serves. With <paramref name="umask"/> (octal), it starts from a shell that sets that file mode mask.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> arguments, bool waitForListening = true,
                                                       IDictionary<string, string>? environment = null, string? umask = null)
    {
        var info = new ProcessStartInfo(umask is null ? "dotnet" : "/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (umask is not null)
        {
            info.ArgumentList.Add("-c");
            // exec replaces the shell with dotnet, so the process id, the kill and the exit code
            // all belong to the server and not to a shell around it.
            info.ArgumentList.Add($"umask {umask} && exec dotnet \"$@\"");
            // After -c, sh takes the next argument as $0. This filler fills that place; without it
            // the path of the DLL would land there and be missing from "$@".
            info.ArgumentList.Add("sh");
        }
        info.ArgumentList.Add(ServerDll);
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        // Drops settings inherited from the machine that runs the tests, which would change the
        // server's behaviour. It comes before the caller's own variables are added, so those
        // survive, and ToArray is needed because the collection is changed during the loop.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("PROFILE_SERVER_", StringComparison.Ordinal)).ToArray()) info.Environment.Remove(name);
        if (environment is not null)
            foreach (var (name, value) in environment) info.Environment[name] = value;

        var server = new ServerProcess(new Process { StartInfo = info, EnableRaisingEvents = true });
        server.process.OutputDataReceived += (_, e) => server.Received(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Received(e.Data);
        // Ends the wait at once when the program dies early, instead of after the full 30 seconds.
        // Once the address is known, this has no effect.
        server.process.Exited += (_, _) => server.listening.TrySetException(new InvalidOperationException("the server exited"));
        server.process.Start();
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        if (!waitForListening) return server;

        var started = await Task.WhenAny(server.listening.Task, Task.Delay(TimeSpan.FromSeconds(30)));
        // WhenAny does not throw for a failed task, so both ends are tested here: the delay
        // finished first, or the server exited before it listened.
        if (started != server.listening.Task || !server.listening.Task.IsCompletedSuccessfully)
        {
            server.Dispose();
            throw new InvalidOperationException($"the server did not start:\n{server.Output}");
        }
        server.BaseAddress = new Uri(await server.listening.Task);
        return server;
    }

    void Received(string? line)
    {
        // Process reports the end of a stream as a null line.
        if (line is null) return;
        lock (output) output.Add(line);
        var match = ListeningLine().Match(line);
        if (match.Success) listening.TrySetResult(match.Groups["url"].Value);
    }

    /// <summary>True once the program has written <paramref name="text"/>, within the limit; lines arrive from another process.</summary>
    public async Task<bool> WaitForOutputAsync(string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            // The text is looked for before the clock is checked, so even a limit of zero gets one
            // look.
            if (clock.Elapsed > limit) return false;
            await Task.Delay(20);
        }
        return true;
    }

    /// <summary>Kills the process at once (SIGKILL): no shutdown code of the server runs.</summary>
    public async Task KillAsync()
    {
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    public async Task<int> WaitForExitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        // Throws OperationCanceledException when the limit passes; the process then keeps running
        // until Dispose kills it.
        await process.WaitForExitAsync(timeout.Token);
        return process.ExitCode;
    }

    public void Dispose()
    {
        // A test that fails halfway must not leave a server running, so one that is still alive is
        // killed here.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    /// <summary>
    /// The lazy match with the optional slash before the comma leaves a trailing slash out of the
    /// url: from "...:5080/," the group ends at 5080. The wording must match the server's start
    /// message, or every start that waits for it times out.
    /// </summary>
    [GeneratedRegex(@"listening on (?<url>http://\S+?)/?,")]
    private static partial Regex ListeningLine();
}
