using System.Diagnostics;
using System.Text;

namespace Benchmarks;

/// <summary>Runs a program to its end (or to a time limit) and hands back what it printed.</summary>
internal static class ChildProcess
{
    /// <summary>This benchmark program again, with other arguments: through the dotnet host when it was started so.</summary>
    public static ProcessStartInfo ThisProgram(params string[] args)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host);
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Runs <paramref name="start"/>; null when it did not end within <paramref name="limit"/> (it is then killed).</summary>
    public static (int exit, string output, string error)? Run(ProcessStartInfo start, TimeSpan limit)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        // No sound card here: ALSA's warnings would only fill the output.
        start.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        var output = new StringBuilder();
        var error = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return null;
        }
        process.WaitForExit();
        return (process.ExitCode, output.ToString(), error.ToString());
    }
}
