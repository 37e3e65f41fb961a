using System.Globalization;
using System.Text.Json;
using Valnesia.Engine.Services;
using Valnesia.Engine.Storage;

namespace Valnesia.Desktop;

/// <summary>
/// Saves progress as fast as it can, for ever, so that a test can kill the process at any moment
/// and check what survived. Each pass raises a counter, stores it with values derived from it,
/// flushes, and only then prints the counter on its own line: a printed number is one whose save
/// had completed.
/// </summary>
public static class SaveLoop
{
    public const string CounterKey = "Counter";
    public const string TwiceKey = "Twice";
    public const string StageKey = "ClearedStageNumber";
    public const string EndKey = "End-限りある命"; // not shown: the saved key of an ending
    public const string RatioKey = "Ratio";

    /// <summary>Never returns on its own; the exit code 2 is for a folder that cannot be used.</summary>
    public static int Run(string dataDir, TextWriter output, ILog? log = null)
    {
        log ??= new ConsoleLog(GameIdentity.LogPrefix);
        PreferenceStore prefs;
        try
        {
            prefs = new PreferenceStore(dataDir, log);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot use the data folder {dataDir}: {ex.Message}");
            return 2;
        }
        var file = Path.Combine(prefs.Folder!, PreferenceStore.FileName);
        // Carry on from what the last run saved, so every run adds to the same progress.
        int counter = prefs.GetInt(CounterKey);
        prefs.SetInt(EndKey, 1);
        while (true)
        {
            counter++;
            prefs.SetInt(CounterKey, counter);
            prefs.SetInt(TwiceKey, unchecked(counter * 2));
            prefs.SetInt(StageKey, counter % 15);
            prefs.SetFloat(RatioKey, counter / 1000f);
            prefs.Flush();
            // A failed write is only logged by the store, which carries on: print nothing that the file does not hold.
            if (SavedCounter(file) != counter) continue;
            output.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    private static int? SavedCounter(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.GetProperty("ints").GetProperty(CounterKey).GetInt32();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
