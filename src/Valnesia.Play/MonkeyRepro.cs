using System.Text;

namespace Valnesia.Play;

/// <summary>Writes the play script that repeats a monkey run up to the rule it broke.</summary>
public static class MonkeyRepro
{
    /// <summary>
    /// Writes <c>monkey-SEED.play</c> (and, when the run started from saved progress, that
    /// progress beside it as <c>monkey-SEED.prefs.json</c>) into <paramref name="folder"/>; returns the script's path.
    /// </summary>
    public static string Write(string folder, int seed, int actionsDone, string problem, string? startingPrefs, IEnumerable<string> script)
    {
        Directory.CreateDirectory(folder);
        var name = $"monkey-{seed}";
        var path = Path.GetFullPath(Path.Combine(folder, name + ".play"));
        var text = new StringBuilder();
        var problemLines = problem.Split('\n');
        text.AppendLine($"# Monkey run with seed {seed}: a check broke at action {actionsDone}.");
        text.AppendLine($"# broken: {problemLines[0]}");
        if (startingPrefs is not null)
        {
            File.WriteAllText(Path.Combine(folder, name + ".prefs.json"), startingPrefs);
            text.AppendLine($"# The run started from saved progress, kept beside this file as {name}.prefs.json:");
            text.AppendLine("# copy it as prefs.json into an empty folder and give that folder with --data-dir.");
        }
        text.AppendLine("# Lines such as \"# tap at x,y\" are taps, drags and mashes that no command expresses.");
        text.AppendLine("# --headless --monkey 0 --play FILE replays everything, those lines included, with the");
        text.AppendLine("# monkey's checks after every line. --headless --play FILE skips them, so there a failure");
        text.AppendLine("# that needs one of them may need a look.");
        text.AppendLine();
        foreach (var line in script) text.AppendLine(line);
        text.AppendLine("# broken here: " + problemLines[0]);
        foreach (var extra in problemLines.Skip(1)) text.AppendLine("#   " + extra.Trim());
        File.WriteAllText(path, text.ToString());
        return path;
    }
}
