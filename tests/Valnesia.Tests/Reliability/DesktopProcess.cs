/*
 * Starts the desktop program under a dotnet host and collects what it prints. Run is the bounded
 * way: it calls Start, waits up to the timeout and returns a Result. Start alone hands over the
 * live process, and the caller then has to read its output and dispose of it.
 */
using System.Diagnostics;

namespace Valnesia.Tests.Reliability;

/// <summary>The desktop program built beside the tests, started as a process of its own.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public static string Program => Path.Combine(AppContext.BaseDirectory, "Valnesia.Desktop.dll");

    /// <summary>The dotnet host that runs the tests, so the program runs on the same runtime.</summary>
    private static string Host()
    {
        // Tried in order: the host named by the SDK if that file exists, this process if it is
        // dotnet itself, then whatever dotnet the PATH gives.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public static Process Start(string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo(Host())
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host takes the program's path first; what follows goes to the program.
        info.ArgumentList.Add(Program);
        foreach (var a in args) info.ArgumentList.Add(a);
        return System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
    }

    public static Result Run(string workingDirectory, TimeSpan timeout, params string[] args)
    {
        using var p = Start(workingDirectory, args);
        // Both streams are read while the program runs. Otherwise a full pipe would block it and
        // the wait would end in a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Children are killed too, as one holding the pipes open would keep the reads below
            // from ending.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + $"\n(killed after {timeout.TotalSeconds} s)");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
