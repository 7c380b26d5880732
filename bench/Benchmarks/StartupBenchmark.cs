using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform.Window;

namespace Benchmarks;

/// <summary>
/// Start-up: from launching a process to its first frame on the screen, for the game as players run it
/// (published as scripts/play.sh does: compiled ahead of time), the same on its very first start (before
/// it has a list of the methods a start compiles, which later starts compile on a background thread),
/// for the game's plain Release build (code compiled by the JIT as it runs) and for a bare Raylib-cs
/// program that opens the same window and draws one frame (the floor). They take turns, so a busy
/// moment of the machine touches them alike.
/// </summary>
public static class StartupBenchmark
{
    const int LaunchesPerRun = 4;
    const string FirstFrame = "first frame";
    /// <summary>The game's list of the methods a start compiles (Program.JitProfileFile), beside it.</summary>
    const string JitProfileFile = "startup.jitprofile";

    /// <param name="Name">What the figures are printed as.</param>
    /// <param name="Dll">The program that is launched.</param>
    /// <param name="Arguments">Its command line.</param>
    /// <param name="FirstStart">Deletes the list of methods the last start compiled (beside the program) before each launch.</param>
    sealed record Program(string Name, string Dll, string[] Arguments, bool FirstStart = false)
    {
        public List<double> Milliseconds { get; } = new();
        public List<string> Failures { get; } = new();
    }

    public static void Run(int runs)
    {
        Report.Heading("Start-up, launch to first frame");
        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Report.Skipped("start-up", problem);
            return;
        }
        if (FindRoot() is not { } root)
        {
            Report.Skipped("start-up", "the repository (src/Game.csproj) was not found above the benchmark");
            return;
        }
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var published = Path.Combine(root, "out", "bench-game");
        if (Publish(root, published) is { } failure)
        {
            Report.Skipped("start-up", failure);
            return;
        }

        string[] game = ["--frames", "1", "--print-first-frame"];
        Program[] programs =
        [
            new("bare Raylib-cs program", Path.Combine(root, "bench", "BareWindow", "bin", configuration, "net10.0", "BareWindow.dll"), []),
            new("game, Release build (JIT)", Path.Combine(root, "src", "bin", "Release", "net10.0", "Game.dll"), game),
            new("game, as published for players", Path.Combine(published, "Game.dll"), game),
            new("game, as published, first start", Path.Combine(published, "Game.dll"), game, FirstStart: true),
        ];
        foreach (var p in programs.Where(p => !File.Exists(p.Dll)))
            p.Failures.Add($"{p.Dll} not found (build bench/Benchmarks, which builds it)");

        // One launch each first: the disk cache and the GL shader cache are then warm for all.
        foreach (var p in programs.Where(p => p.Failures.Count == 0)) Launch(p, record: false);
        for (int i = 0; i < runs * LaunchesPerRun; i++)
            foreach (var p in programs.Where(p => p.Failures.Count == 0)) Launch(p, record: true);

        foreach (var p in programs)
        {
            if (p.Milliseconds.Count == 0)
            {
                Report.Skipped($"start-up, {p.Name}", p.Failures.FirstOrDefault() ?? "no launch succeeded");
                continue;
            }
            var note = $"median of {p.Milliseconds.Count} launches, {p.Milliseconds.Min():0}-{p.Milliseconds.Max():0}";
            if (p.Failures.Count > 0) note += $"; {p.Failures.Count} failed: {p.Failures[0]}";
            Report.Figure($"start-up, {p.Name}", Stats.Median(p.Milliseconds), "ms", note);
        }
    }

    /// <summary>Publishes the game as scripts/play.sh does, to its own folder; returns why it failed, or null.</summary>
    static string? Publish(string root, string folder)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var arg in new[] { "publish", Path.Combine(root, "src", "Game.csproj"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", folder, "--nologo", "-v", "quiet" })
            start.ArgumentList.Add(arg);
        var result = ChildProcess.Run(start, TimeSpan.FromMinutes(5));
        if (result is not { } r) return "publishing the game took over 5 minutes";
        return r.exit == 0 ? null : $"the game did not publish: {(r.output + r.error).Trim().Split('\n')[^1]}";
    }

    static void Launch(Program program, bool record)
    {
        if (program.FirstStart) File.Delete(Path.Combine(Path.GetDirectoryName(program.Dll)!, JitProfileFile));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program.Dll);
        foreach (var arg in program.Arguments) start.ArgumentList.Add(arg);
        start.Environment["ALSA_CONFIG_PATH"] = "/dev/null";

        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == FirstFrame) shown.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        var error = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        clock.Start();
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool ended = process.WaitForExit(TimeSpan.FromSeconds(60));
        if (!ended)
        {
            process.Kill(entireProcessTree: true);
            program.Failures.Add("it did not end within 60 s");
            return;
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || !shown.Task.IsCompleted)
        {
            program.Failures.Add($"exit code {process.ExitCode}, {(shown.Task.IsCompleted ? "" : "no first frame, ")}{error.ToString().Trim()}");
            return;
        }
        if (record) program.Milliseconds.Add(shown.Task.Result);
    }

    static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "src", "Game.csproj"))) return dir.FullName;
        return null;
    }
}
