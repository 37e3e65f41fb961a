using System.Globalization;
using System.Text;
using Valnesia.Engine.Services;
using Valnesia.Engine.Storage;
using Valnesia.Desktop;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Reliability;

public class SaveDurabilityTests
{
    private const int Kills = 200;
    private const int Lanes = 4;

    /// <summary>
    /// Starts the program saving in a tight loop and kills it (SIGKILL) at a random moment, over
    /// and over on the same folder. The loop prints each counter only after its save completed,
    /// so after every kill the saved progress must hold at least the last printed counter, and
    /// at most one more (a save that completed just before its line could be printed).
    /// </summary>
    [Fact]
    public async Task Progress_survives_being_killed_at_any_moment()
    {
        var root = Directory.CreateTempSubdirectory("valnesia-kill-").FullName;
        try
        {
            var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => KillRepeatedly(Path.Combine(root, "lane" + lane), lane, Kills / Lanes)));
            var counters = await Task.WhenAll(lanes);
            // Half of the kills wait for a first completed save, so each of those runs adds at least one.
            Assert.All(counters, c => Assert.True(c >= Kills / Lanes / 2, $"only {c} saves survived in one folder"));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static int KillRepeatedly(string folder, int seed, int kills)
    {
        Directory.CreateDirectory(folder);
        var rng = new Random(seed);
        int durable = 0;
        for (int kill = 0; kill < kills; kill++)
        {
            var printed = new List<int>();
            using (var p = DesktopProcess.Start(folder, "--headless", "--save-loop", "--data-dir", folder))
            {
                try
                {
                    printed.AddRange(KillAtRandom(p, rng, odd: kill % 2 == 1));
                }
                finally
                {
                    // Never leave a save loop running, whatever failed.
                    if (!p.HasExited) p.Kill();
                    p.WaitForExit();
                }
            }

            int low = Math.Max(durable, printed.Count > 0 ? printed.Max() : 0);
            int high = (printed.Count > 0 ? printed.Max() : durable) + 1;
            var log = new MemoryLog();
            var store = new PreferenceStore(folder, log);
            int counter = store.GetInt(SaveLoop.CounterKey);
            string where = $"kill {kill + 1} in {folder}: printed [{string.Join(",", printed)}], saved {counter}";
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
            Assert.True(counter >= low && counter <= high, $"{where}, expected {low} to {high}");
            // One save is one whole file: the other values belong to the same counter.
            Assert.Equal(unchecked(counter * 2), store.GetInt(SaveLoop.TwiceKey));
            if (counter > 0)
            {
                Assert.Equal(counter % 15, store.GetInt(SaveLoop.StageKey));
                Assert.Equal(counter / 1000f, store.GetFloat(SaveLoop.RatioKey));
                Assert.Equal(1, store.GetInt(SaveLoop.EndKey));
            }
            durable = counter;
        }
        return durable;
    }

    /// <summary>Kills the save loop at a random moment and returns the counters it printed (whole lines only).</summary>
    private static List<int> KillAtRandom(System.Diagnostics.Process p, Random rng, bool odd)
    {
        var stderr = p.StandardError.ReadToEndAsync();
        var printed = new List<int>();
        if (!odd)
        {
            // Anywhere from the start-up on: before the first save, or in the middle of one.
            Thread.Sleep(rng.Next(0, 150));
        }
        else
        {
            var first = p.StandardOutput.ReadLineAsync();
            if (!first.Wait(TimeSpan.FromSeconds(20)) || first.Result is null)
                Assert.Fail($"the save loop printed nothing{(p.HasExited ? $" (exit code {p.ExitCode})" : "")}: {(p.HasExited ? stderr.Result : "")}");
            printed.Add(int.Parse(first.Result!, CultureInfo.InvariantCulture));
            Thread.Sleep(rng.Next(0, 25));
        }
        if (p.HasExited) Assert.Fail($"the save loop ended by itself (exit code {p.ExitCode}): {stderr.Result}");
        p.Kill();
        p.WaitForExit();
        var lines = p.StandardOutput.ReadToEnd().Split('\n');
        // The last piece may be a line cut short by the kill.
        foreach (var line in lines.Take(lines.Length - 1))
            printed.Add(int.Parse(line, CultureInfo.InvariantCulture));
        return printed;
    }

    // ---------------------------------------------------------------- odd save files

    private static string ThousandsOfUnknownKeys()
    {
        var sb = new StringBuilder("""{"ints":{"ClearedStageNumber":3,"End-強盗":1""");
        for (int i = 0; i < 5000; i++) sb.Append(CultureInfo.InvariantCulture, $",\"unknown-{i}\":{i}");
        sb.Append("},\"floats\":{");
        for (int i = 0; i < 3000; i++) sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}\"f{i}\":{i}.5");
        sb.Append("},\"extra\":{");
        for (int i = 0; i < 2000; i++) sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}\"k{i}\":[{i},{{\"x\":null}}]");
        sb.Append("}}");
        return sb.ToString();
    }

    public static IEnumerable<object[]> OddFiles() => new[]
    {
        new object[] { "wrong kinds", """{"ints":{"ClearedStageNumber":3,"End-強盗":1,"End-闇の王":"1","EnabledAudio":true,"OpMita":[1],"End-大商人":{"v":1},"End-三戦士":null},"floats":{"x":"0.5"}}""", 3, 3 },
        new object[] { "tables of the wrong kind", """{"ints":{"ClearedStageNumber":3,"End-強盗":1},"floats":[1,2,3]}""", 3, 3 },
        new object[] { "huge numbers", """{"ints":{"ClearedStageNumber":3,"End-強盗":1,"End-闇の王":99999999999999999999999,"End-大商人":1e400,"EnabledAudio":-1e308,"End-三戦士":2.5},"floats":{"a":1e39,"b":-1e300,"c":1e-50}}""", 3, 3 },
        new object[] { "the largest stage", """{"ints":{"ClearedStageNumber":2147483647,"End-強盗":1}}""", int.MaxValue, int.MaxValue },
        new object[] { "a stage below zero", """{"ints":{"ClearedStageNumber":-2147483648,"End-強盗":1}}""", 0, int.MinValue },
        new object[] { "thousands of unknown keys", ThousandsOfUnknownKeys(), 3, 3 },
    };

    /// <summary>
    /// A save file that is valid JSON but odd in its values is read by the game itself: it starts,
    /// keeps every value it can use, plays, and saves those values again.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddFiles))]
    public void The_game_starts_on_an_odd_save_file_and_keeps_the_good_values(string what, string json, int cleared, int savedCleared)
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, json));
        Assert.DoesNotContain(t.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.True(t.App.Progress.EndStatuses[Ends.EndType.Robber], what);
        Assert.Equal(cleared, t.App.Progress.ClearedStageNumber);
        // Stage n opens once stage n - 1 is cleared; the last one goes by endings instead.
        int open = (int)Math.Min(cleared + 1L, 13);
        Assert.Equal(Enumerable.Range(1, open), Enumerable.Range(1, 13).Where(n => t.Game.Title.StageButtons[n - 1].Interactable));

        // Playable: stage 1 to its first ending, which is saved beside the old ones.
        t.RunScript("stage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect end LimitedLife\n");

        var again = new PreferenceStore(t.Folder, new MemoryLog());
        Assert.Equal(1, again.GetInt("End-強盗"));
        Assert.Equal(1, again.GetInt("End-限りある命"));
        Assert.Equal(savedCleared, again.GetInt(Progress.PrefClearedStageNumber));
    }
}
