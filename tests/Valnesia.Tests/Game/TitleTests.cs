/*
 * Starts the game headless on a prepared progress file or a play script and reads the title
 * screen's state from it: which stage buttons are open, the endings count under each, the label
 * and music of a stage, and what a tap on a stage sets off. Each case gets a game of its own,
 * through TestGame or a HeadlessGame on a temporary folder, so no progress passes from one case to
 * the next. Time moves only when the driver runs the game, which lets the timing checks name exact
 * seconds.
 */
using Xunit;

namespace Valnesia.Tests.Game;

public class TitleTests
{
    /// <summary>
    /// Clearing n stages opens stages 1 to n + 1, so 5 cleared gives 1 to 6. Stage 14 does not
    /// follow that count: with 12 cleared it stays shut until the endings other than TrueEnd are
    /// seen, and with those seen it is open even at 0 cleared, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(0, false, "1")]
    [InlineData(5, false, "1,2,3,4,5,6")]
    [InlineData(12, false, "1,2,3,4,5,6,7,8,9,10,11,12,13")]
    [InlineData(12, true, "1,2,3,4,5,6,7,8,9,10,11,12,13,14")]
    [InlineData(0, true, "1,14")]
    public void Stage_buttons_open_by_progress(int cleared, bool allButTrueEndSeen, string open)
    {
        // Progress goes in as the prefs file holds it, one "ints" object of names and numbers,
        // written before the game starts.
        var ints = new Dictionary<string, int> { ["ClearedStageNumber"] = cleared };
        // A seen ending is stored as 1 under "End-" plus the title that Ends gives it, so the keys
        // follow the titles.
        if (allButTrueEndSeen)
            foreach (var type in Enum.GetValues<Ends.EndType>().Where(e => e != Ends.EndType.TrueEnd))
                ints["End-" + new Ends().Get(type).Title] = 1;
        using var t = new TestGame(f => TestGame.WritePrefs(f, System.Text.Json.JsonSerializer.Serialize(new { ints })));
        var buttons = t.Game.Title.StageButtons;
        Assert.Equal(14, buttons.Count);
        // Stage numbers count from 1 and the button list from 0, hence n - 1.
        var opened = Enumerable.Range(1, 14).Where(n => buttons[n - 1].Interactable);
        Assert.Equal(open, string.Join(",", opened));
        Assert.All(buttons.Where(b => !b.Interactable), b => Assert.Equal(0.2f, b.Element.FadeGroup!.Alpha));
    }

    /// <summary>
    /// The line under each stage button, as shown in either language, after the script's progress
    /// and play: the stage's endings found, of how many (stages 1 to 14, "found/total" each).
    /// </summary>
    [Theory]
    [InlineData("ja", "", "0/1 0/2 0/4 0/3 0/3 0/2 0/3 0/5 0/2 0/3 0/3 0/4 0/4 0/1")]
    [InlineData("en", "", "0/1 0/2 0/4 0/3 0/3 0/2 0/3 0/5 0/2 0/3 0/3 0/4 0/4 0/1")]
    // Found earlier and found now in play: the count is the stage select's after going back to the title.
    [InlineData("ja", "given cleared 3\ngiven seen Robber WealthyMerchant KillEachOther\nstage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect end LimitedLife\ntitle",
        "1/1 1/2 2/4 0/3 0/3 0/2 0/3 0/5 0/2 0/3 0/3 0/4 0/4 0/1")]
    [InlineData("en", "given cleared 3\ngiven seen Robber WealthyMerchant KillEachOther\nstage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect end LimitedLife\ntitle",
        "1/1 1/2 2/4 0/3 0/3 0/2 0/3 0/5 0/2 0/3 0/3 0/4 0/4 0/1")]
    [InlineData("ja", "given cleared 12\ngiven seen all except TrueEnd Silver", "1/1 2/2 4/4 3/3 3/3 2/2 3/3 5/5 2/2 3/3 3/3 4/4 3/4 0/1")]
    [InlineData("en", "given cleared 12\ngiven seen all except TrueEnd Silver", "1/1 2/2 4/4 3/3 3/3 2/2 3/3 5/5 2/2 3/3 3/3 4/4 3/4 0/1")]
    public void The_count_under_each_stage_button_reads_what_the_player_has_found(string lang, string script, string counts)
    {
        var folder = Directory.CreateTempSubdirectory("valnesia-found-").FullName;
        try
        {
            var game = new HeadlessGame(folder, language: lang == "en" ? Language.English : Language.Japanese);
            var output = new StringWriter();
            // The time limit turns a script that hangs into a failure, and the runner's output
            // becomes the message when the code is not 0. In the rows that play, three endings are
            // given as seen and the script then reaches LimitedLife, which makes four found: 1/1,
            // 1/2 and 2/4.
            int code = Bounded.Within(PlayScriptTests.ScriptSeconds, "the play to the title", () => new PlayScriptRunner(game, output).Run(script, "found.play"));
            Assert.True(code == 0, output.ToString());
            var shown = game.Title.StageButtons.Select(b => b.Element.Find(TitleScreenMgr.FoundMark)!.Text!).ToList();
            Assert.All(shown, t => Assert.True(t.Element!.ActiveInHierarchy));
            // The rows write "2/4" for short while the label shows "2 / 4". Comparing whole
            // sequences checks the order and the number of stages as well.
            Assert.Equal(counts.Split(' ').Select(c => c.Replace("/", " / ", StringComparison.Ordinal)), shown.Select(t => t.Shown));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(1, "第一の選択", "SadBgm")]
    [InlineData(2, "第二の選択", "StageBgm")]
    [InlineData(11, "第十一の選択", "StageBgm")]
    [InlineData(12, "第十二の選択", "StageBgm")]
    [InlineData(13, "第十三の選択", "CastleBgm")]
    [InlineData(14, "五百年後", "CastleBgm")]
    public void Stage_labels_and_music(int stage, string label, string music)
    {
        using var t = new TestGame();
        Assert.Equal(label, t.Game.Title.GetStageLabel(stage));
        Assert.Equal(music, t.Game.Title.StageMusic(stage).Name);
    }

    [Fact]
    public void Choosing_a_stage_blocks_input_for_three_seconds_and_starts_its_script_at_the_end()
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        var d = t.Game.Driver;
        t.TapIntoStage(1);
        Assert.Same(t.Game.StageScreen.Stages[0], t.Game.StageScreen.CurrentStageElement);
        Assert.True(t.Game.StageScreen.Stages[0].ActiveSelf);
        // 2.9 and then 0.2 more seconds put the two checks on either side of the three-second
        // mark, so a block that ends early fails as well as one that ends late.
        d.RunFor(2.9f);
        Assert.True(t.Game.Title.alphaFilter.ActiveSelf);
        Assert.False(t.Game.Window.MsgPanel.ActiveInHierarchy);
        d.RunFor(0.2f);
        Assert.False(t.Game.Title.alphaFilter.ActiveSelf);
        Assert.True(t.Game.Window.MsgPanel.ActiveInHierarchy); // the opening narration
        Assert.Equal("SadBgm", t.Sound.Music.Clip!.Name);
    }

    [Fact]
    public void Without_the_opening_seen_every_return_to_the_title_plays_the_battle_music()
    {
        using var t = new TestGame();
        Assert.Equal("BattleBgm", t.Sound.Music.Clip!.Name);
        var played = t.Game.Recorder.Played.Select(p => p.Clip).ToList();
        // Looks at the order in the recorder's list: the last battle clip has to come after the
        // first title clip.
        Assert.True(played.IndexOf("TitleBgm") < played.LastIndexOf("BattleBgm"));
    }
}
