/*
 * Drives a game without a window through seeded random play and checks both that the rules hold
 * and that a broken one is caught and can be replayed. Most tests go through RunMonkey, which
 * builds a fresh temporary folder, starts a game on its saved progress and hands back the finished
 * run for the test to examine. The run's folder outlives the call, so the test deletes it in its
 * finally block, after reading any repro files in it. The last test starts the desktop program
 * instead and judges it by its exit code and printed lines.
 */
using System.Text.Json;
using Valnesia.Engine.Services;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Reliability;

public class MonkeyTests
{
    /// <summary>
    /// Progress that opens every stage: the first twelve cleared and every ending seen but the
    /// first and the last, so the first ending found on the way also brings up the all-endings notice.
    /// </summary>
    public static string AllOpenProgress()
    {
        // Ending keys are a prefix plus the ending's title, so titles are looked up through Ends
        // rather than taken from the enum names; Robber, for example, is stored as End-強盗. The
        // anonymous object's property name becomes the "ints" table of prefs.json, so renaming the
        // local variable would change the file's format.
        var ends = new Ends();
        var ints = new Dictionary<string, int> { [Progress.PrefClearedStageNumber] = 13 };
        foreach (var type in Enum.GetValues<Ends.EndType>())
            if (type is not (Ends.EndType.LimitedLife or Ends.EndType.TrueEnd))
                ints[Progress.PrefEnd + ends.Get(type).Title] = 1;
        return JsonSerializer.Serialize(new { ints });
    }

    /// <summary>
    /// Folder is the root above both the game's data and the repro scripts, and whoever receives
    /// the record must remove it.
    /// </summary>
    internal sealed record MonkeyRun(MonkeyRunner Monkey, HeadlessGame Game, int Code, string Output, string Folder);

    /// <summary>
    /// The order matters: prefs.json has to be in place before the game is built on that folder,
    /// and sabotage hooks into the built game before the monkey starts to play. A null prefsJson
    /// writes no file, which gives a first launch. Repro scripts go to a folder beside the data,
    /// not inside it.
    /// </summary>
    internal static MonkeyRun RunMonkey(int seed, int actions, string? prefsJson, Action<HeadlessGame>? sabotage = null, GameAssets? assets = null, bool keepProgress = false)
    {
        var folder = Directory.CreateTempSubdirectory("valnesia-monkey-").FullName;
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        if (prefsJson is not null) File.WriteAllText(Path.Combine(data, "prefs.json"), prefsJson);
        var game = new HeadlessGame(data, assets: assets);
        sabotage?.Invoke(game);
        var output = new StringWriter();
        var monkey = new MonkeyRunner(game, seed, output) { KeepProgress = keepProgress };
        int code = Bounded.Within(60, $"the monkey run with seed {seed}", () => monkey.Run(actions, Path.Combine(folder, "repro")));
        return new MonkeyRun(monkey, game, code, output.ToString(), folder);
    }

    /// <summary>
    /// An IOException is swallowed because this runs in finally blocks, where a failed clean-up
    /// would otherwise hide the assertion that really failed.
    /// </summary>
    private static void Remove(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(11, 1500, false)]
    [InlineData(12, 1500, false)]
    [InlineData(13, 3000, true)]
    [InlineData(14, 2500, true)]
    public void Random_play_keeps_every_rule(int seed, int actions, bool allOpen)
    {
        // With every stage open the run must reach them all, so it leaves the erase button alone.
        var run = RunMonkey(seed, actions, allOpen ? AllOpenProgress() : null, keepProgress: allOpen);
        try
        {
            Assert.True(run.Code == 0, run.Output);
            Assert.Null(run.Monkey.Problem);
            // A run that stops at a broken rule does fewer actions than asked, so the exact count
            // shows it went the whole way.
            Assert.Equal(actions, run.Monkey.ActionsDone);
            Assert.Contains("actions/s", run.Output);
            Assert.Contains("every check held", run.Output);
            // A run that never tried some kind of action would pass without testing it, so each
            // kind listed must have occurred at least once.
            var kinds = run.Monkey.ActionKinds;
            foreach (var kind in new[] { "stage", "retry", "title", "menu", "choose", "tap", "key", "skip", "history", "raw tap", "raw drag", "raw mash" })
                Assert.True(kinds.ContainsKey(kind), $"no \"{kind}\" action in {string.Join(", ", kinds.Keys)}");
            Assert.True(run.Monkey.Endings > 0 && run.Monkey.Clears > 0, run.Monkey.Summary());
            if (allOpen)
            {
                // Every stage there is, entered from the stage select like a player would.
                var stages = Enumerable.Range(1, run.Game.Title.StageButtons.Count);
                // Comparing the sorted stages with 1 up to the number of buttons fails on a
                // missing stage as well as on an unexpected one.
                Assert.Equal(stages, run.Monkey.StagesPlayed.Order());
            }
            else
            {
                // From a first launch, clearing stage 1 is what opens stage 2.
                Assert.Contains(1, run.Monkey.StagesPlayed);
                Assert.Contains(2, run.Monkey.StagesPlayed);
                // Unless the run erased its progress on the way (then the run's own checks cover it).
                if (run.Game.Session.Generation == 1)
                    Assert.All(run.Monkey.StagesPlayed, n => Assert.True(n <= run.Game.App.Progress.ClearedStageNumber + 1, $"stage {n} was played"));
            }
        }
        finally
        {
            Remove(run.Folder);
        }
    }

    [Fact]
    public void Random_play_pages_between_the_views_of_a_stage()
    {
        // No stage has several views yet: give stage 2 three copies of its one.
        var assetsRoot = Directory.CreateTempSubdirectory("valnesia-views-").FullName;
        BadInputTests.CopyFolder(GameAssets.Locate(), assetsRoot);
        var file = Path.Combine(assetsRoot, "scenes", "stage2.json");
        var stage = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        var views = stage["children"]!.AsArray();
        // Each copy is a deep clone because a JsonNode can have only one parent, and adding
        // views[0] itself again would throw. The copies are named View1 and View2.
        for (int i = 1; i <= 2; i++)
        {
            var copy = views[0]!.DeepClone();
            copy["name"] = "View" + i;
            views.Add(copy);
        }
        // The changed scene must be on disk before GameAssets.Load reads the copied folder; the
        // real assets stay as they were.
        File.WriteAllText(file, stage.ToJsonString());
        var run = RunMonkey(31, 1500, """{"ints":{"ClearedStageNumber":1}}""", assets: GameAssets.Load(assetsRoot));
        try
        {
            Assert.True(run.Code == 0, run.Output);
            Assert.True(run.Monkey.ActionKinds.GetValueOrDefault("view") >= 10, string.Join(", ", run.Monkey.ActionKinds));
            Assert.Contains(run.Monkey.Script, l => l == "view 2");
        }
        finally
        {
            Remove(run.Folder);
            Remove(assetsRoot);
        }
    }

    /// <summary>Lowers the saved progress whenever an ending comes up: a fault the monkey must catch.</summary>
    private static void LoseProgressOnEveryEnding(HeadlessGame game) =>
        game.StageScreen.EndingRecorded += _ => game.Session.Services.Prefs.SetInt(Progress.PrefClearedStageNumber, 0);

    /// <summary>
    /// The sabotage sets the saved stage from 1 to 0 at the first ending, which gives the exact
    /// message expected here. The test then follows the repro from the files written to a second
    /// game that must fail in the same way.
    /// </summary>
    [Fact]
    public void A_broken_rule_stops_the_run_with_a_script_that_replays_it_exactly()
    {
        const string progress = """{"ints":{"ClearedStageNumber":1}}""";
        var run = RunMonkey(21, 3000, progress, LoseProgressOnEveryEnding);
        try
        {
            Assert.Equal(1, run.Code);
            Assert.StartsWith("saved ClearedStageNumber went down from 1 to 0", run.Monkey.Problem);
            Assert.True(run.Monkey.ActionsDone < 3000);
            var repro = run.Monkey.ReproPath!;
            Assert.Equal("monkey-21.play", Path.GetFileName(repro));
            Assert.Contains("repro: " + repro, run.Output);
            var text = File.ReadAllText(repro);
            Assert.Contains("# broken here: saved ClearedStageNumber went down from 1 to 0", text);
            // The ending that broke the rule was reached through one of the two open stages.
            Assert.Matches(@"\nstage [12]\n", text.ReplaceLineEndings("\n"));
            // The saved start must be the progress from before the run, not the lowered value, or
            // the replay would begin from a different game.
            var savedStart = Path.Combine(Path.GetDirectoryName(repro)!, "monkey-21.prefs.json");
            Assert.Equal(progress, File.ReadAllText(savedStart));

            // The script, raw taps included, brings the same game to the same broken rule.
            var data = Directory.CreateDirectory(Path.Combine(run.Folder, "replay")).FullName;
            File.Copy(savedStart, Path.Combine(data, "prefs.json"));
            var game = new HeadlessGame(data);
            // The fault lives in the hook and not in the script, so the replayed game needs the
            // same hook or no rule would break.
            LoseProgressOnEveryEnding(game);
            var output = new StringWriter();
            // The seed here is 0 while the run used 21, so the match has to come from the script
            // and not from repeating the random choices.
            var replay = new MonkeyRunner(game, 0, output);
            Assert.Equal(1, Bounded.Within(PlayScriptTests.ScriptSeconds, "the replay of monkey-21.play", () => replay.Replay(text, "monkey-21.play")));
            Assert.Equal(run.Monkey.Problem, replay.Problem);
            // Equal frame counts show that the replay broke at the same moment, not merely with
            // the same message.
            Assert.Equal(run.Game.Driver.Frames, game.Driver.Frames);
        }
        finally
        {
            Remove(run.Folder);
        }
    }

    /// <summary>
    /// Runs a and b share a seed but each has its own new folder, so no saved progress passes
    /// between them. Run c shows that the seed really steers the play; without it, a monkey that
    /// ignored its seed would pass.
    /// </summary>
    [Fact]
    public void A_seed_repeats_the_same_run()
    {
        var a = RunMonkey(5, 400, null);
        var b = RunMonkey(5, 400, null);
        var c = RunMonkey(6, 400, null);
        try
        {
            Assert.Equal(a.Monkey.Script, b.Monkey.Script);
            Assert.Equal(a.Game.Driver.Frames, b.Game.Driver.Frames);
            Assert.NotEqual(a.Monkey.Script, c.Monkey.Script);
        }
        finally
        {
            Remove(a.Folder);
            Remove(b.Folder);
            Remove(c.Folder);
        }
    }

    [Fact]
    public void The_program_runs_the_monkey_and_prints_its_speed_and_a_summary()
    {
        var folder = Directory.CreateTempSubdirectory("valnesia-monkey-cli-").FullName;
        try
        {
            var r = DesktopProcess.Run(folder, TimeSpan.FromSeconds(60), "--headless", "--monkey", "200", "--seed", "3", "--data-dir", folder);
            Assert.True(r.ExitCode == 0, r.ToString());
            // Trimming the end first keeps the final line break from becoming an empty last
            // element, which would shift the speed and summary lines read from the end below.
            var lines = r.Stdout.ReplaceLineEndings("\n").TrimEnd().Split('\n');
            Assert.True(lines.Length >= 2, r.ToString());
            Assert.Matches(@"^\d+ actions/s$", lines[^2]);
            Assert.StartsWith("monkey seed 3: 200 actions", lines[^1]);
            Assert.EndsWith("every check held", lines[^1]);
            // A run in which every check held must leave no repro script behind in the data
            // folder.
            Assert.Empty(Directory.GetFiles(folder, "monkey-*.play"));
        }
        finally
        {
            Remove(folder);
        }
    }
}
