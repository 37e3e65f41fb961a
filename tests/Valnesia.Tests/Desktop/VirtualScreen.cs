using System.Diagnostics;
using System.Text;

namespace Valnesia.Tests.Desktop;

/// <summary>
/// Runs a command under a virtual screen of its own, and reports the command's exit code and
/// output, not the screen runner's: the runner may fail to tidy its temporary files, or be slow
/// to end, and neither is the command's doing.
/// </summary>
internal static class VirtualScreen
{
    private const string ExitMarker = "[the command exited with ";

    /// <summary>The command of <paramref name="psi"/> run under a 1280 × 720 virtual screen; killed, with all it started, past the timeout.</summary>
    public static (int code, string output) Run(ProcessStartInfo psi, int timeoutMs)
    {
        // A shell says the command's exit code right after it ends.
        var command = new[] { psi.FileName }.Concat(psi.ArgumentList).ToArray();
        psi.FileName = WindowSmokeTests.FindOnPath("xvfb-run")!;
        psi.ArgumentList.Clear();
        // Each screen looks for a free display number from a place of its own: all starting from the
        // same one, screens opened at the same moment (by tests side by side, or by another run on
        // the machine) can pick the same number, and the program then meets the other screen, which
        // refuses it ("does not answer or refuses this program", exit 1).
        var from = Random.Shared.Next(100, 30_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var a in new[] { "-n", from, "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", $"\"$@\"; echo \"{ExitMarker}$?]\" >&2", "sh" }.Concat(command))
            psi.ArgumentList.Add(a);
        // Mesa's software driver draws on the calling thread: with drawing threads of its own, a
        // window closed soon after it opened could hang for ever as the driver joined them (seen
        // with two dozen starts at once). The pixels are the same either way.
        if (!psi.Environment.ContainsKey("LP_NUM_THREADS")) psi.Environment["LP_NUM_THREADS"] = "0";
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = new StringBuilder();
        var exited = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var reading = Task.Run(() =>
        {
            while (p.StandardError.ReadLine() is { } line)
            {
                if (line.StartsWith(ExitMarker, StringComparison.Ordinal)) exited.TrySetResult(int.Parse(line[ExitMarker.Length..^1]));
                else if (!line.StartsWith("xvfb-run: ", StringComparison.Ordinal)) lock (stderr) stderr.Append(line).Append('\n');
            }
        });
        bool ended = exited.Task.Wait(timeoutMs);
        // The screen is given a moment to go, then made to.
        if (!p.WaitForExit(ended ? 20_000 : 0)) p.Kill(entireProcessTree: true);
        reading.Wait(10_000);
        string output;
        lock (stderr) output = stdout.Result + stderr;
        return ended ? (exited.Task.Result, output) : (-1, "timed out\n" + output);
    }
}
