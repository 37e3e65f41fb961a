/*
 * Starts the game headless on a folder of its own and checks what start-up makes of the saved
 * preferences there: the progress read, the values written back, the files left behind and the
 * notice shown. Most tests seed the folder through the callback given to the test game, which has
 * to write before the game reads its preferences, then look at the progress object, the stored
 * keys or the folder. Where save data is deleted, a new session generation replaces the old one,
 * and the game has to be started again before its progress is read.
 */
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Game;

public class StartUpTests
{
    [Fact]
    public void A_first_launch_starts_with_sound_on_nothing_cleared_and_writes_the_share_picture()
    {
        using var t = new TestGame();
        Assert.True(t.App.Progress.EnabledAudio);
        Assert.Equal(0, t.App.Progress.ClearedStageNumber);
        Assert.False(t.App.Progress.OpeningSeen);
        Assert.Equal(40, t.App.Progress.EndStatuses.Count);
        Assert.DoesNotContain(true, t.App.Progress.EndStatuses.Values);
        var prefs = File.ReadAllText(Path.Combine(t.Folder, "prefs.json"));
        // The replacement makes the check indifferent to spacing: a colon directly followed by 1
        // gains a space, so compact and spaced JSON both match.
        Assert.Contains("\"EnabledAudio\": 1", prefs.Replace("\":1", "\": 1"));
        Assert.True(File.Exists(Path.Combine(t.Folder, "sukusyo.png")));
        Assert.False(t.App.loading.ActiveSelf);
        Assert.Equal(Sound.BgmVolume, t.Sound.Music.Volume);
    }

    [Fact]
    public void The_title_is_started_without_waiting_for_the_share_picture_which_is_written_behind_it()
    {
        var folder = Directory.CreateTempSubdirectory("valnesia-game-").FullName;
        try
        {
            // This platform only stores the work handed to it, so the test decides when the
            // picture gets written and can look at the started game before that.
            var platform = new HeldBackPlatform();
            var game = new HeadlessGame(folder, platform: platform).Start();
            var picture = Path.Combine(folder, "sukusyo.png");
            Assert.False(game.App.loading.ActiveSelf);
            Assert.True(game.App.IsStarted);
            Assert.False(File.Exists(picture));
            // Single both demands that exactly one piece of work was queued and returns it.
            // Running it by hand must create the file that was absent a moment ago.
            var work = Assert.Single(platform.Held);
            work();
            Assert.True(File.Exists(picture));
            Assert.Equal(PngWriter.Solid(8, 8, 1, 2, 3), File.ReadAllBytes(picture));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>A platform that keeps the work it is asked to run behind the game, for the test to run.</summary>
    private sealed class HeldBackPlatform : IPlatform
    {
        /// <summary>
        /// Work in the order it was queued; nothing here runs until a test invokes it.
        /// </summary>
        public List<Action> Held { get; } = new();
        public ShareOutcome Share(string text, string link, string imagePath) => ShareOutcome.Nothing;
        public void OpenUrl(string url) { }
        /// <summary>
        /// The argument is ignored and a fixed picture returned, so the test can build the same
        /// bytes again and compare the written file with them.
        /// </summary>
        public byte[] SharePicturePng(Engine.Scene.Sprite picture) => PngWriter.Solid(8, 8, 1, 2, 3);
        public void RunBehind(Action work) => Held.Add(work);
    }

    /// <summary>
    /// Off is stored as -1 and on as 1. A stored 0 also reads as off and is rewritten as -1, while
    /// a missing key reads as on and is written as 1.
    /// </summary>
    [Theory]
    [InlineData("""{"ints":{"EnabledAudio":0}}""", false, -1)]
    [InlineData("""{"ints":{"EnabledAudio":-1}}""", false, -1)]
    [InlineData("""{"ints":{"EnabledAudio":1}}""", true, 1)]
    [InlineData("""{"ints":{}}""", true, 1)]
    public void The_sound_flag_is_read_and_written_back(string json, bool on, int written)
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, json));
        Assert.Equal(on, t.App.Progress.EnabledAudio);
        Assert.Equal(written, t.Game.Session.Services.Prefs.GetInt("EnabledAudio"));
        Assert.Equal(on ? Sound.SeVolume : 0f, t.Sound.Effects.Volume);
    }

    [Fact]
    public void Saved_progress_is_read_by_its_rules()
    {
        // An ending counts as seen at 1, but not at -1 or 7, so being non-zero is not enough. The
        // opening follows another rule: its key holds -1 here and still counts.
        using var t = new TestGame(f => TestGame.WritePrefs(f,
            """{"ints":{"ClearedStageNumber":5,"OpMita":-1,"End-強盗":1,"End-闇の王":-1,"End-大商人":7}}"""));
        Assert.Equal(5, t.App.Progress.ClearedStageNumber);
        Assert.True(t.App.Progress.OpeningSeen); // the key's presence is what counts
        Assert.True(t.App.Progress.EndStatuses[Ends.EndType.Robber]);
        Assert.False(t.App.Progress.EndStatuses[Ends.EndType.DarkKing]);
        Assert.False(t.App.Progress.EndStatuses[Ends.EndType.WealthyMerchant]);
    }

    [Fact]
    public void Saves_never_lower_progress_and_a_seen_ending_stays_seen()
    {
        using var t = new TestGame();
        var prefs = t.Game.Session.Services.Prefs;
        t.App.Progress.SaveClearedStage(5);
        // Saving 3 after 5 must leave 5, because the stored stage number only goes up.
        t.App.Progress.SaveClearedStage(3);
        Assert.Equal(5, prefs.GetInt("ClearedStageNumber"));
        // Saving false for an ending not yet seen stores -1. Once true has stored 1, a later false
        // must leave that 1 alone.
        t.App.Progress.SaveEnd(Ends.EndType.Robber, false);
        Assert.Equal(-1, prefs.GetInt("End-強盗"));
        t.App.Progress.SaveEnd(Ends.EndType.Robber, true);
        t.App.Progress.SaveEnd(Ends.EndType.Robber, false);
        Assert.Equal(1, prefs.GetInt("End-強盗"));
        Assert.True(t.App.Progress.EndStatuses[Ends.EndType.Robber]);
        Assert.Equal("", t.App.Url);
    }

    [Fact]
    public void The_debug_unlock_marks_every_ending_but_two_and_opens_thirteen_stages()
    {
        using var t = new TestGame();
        t.Game.Title.EnableAllStages();
        Assert.False(t.App.Progress.EndStatuses[Ends.EndType.Burn]);
        Assert.False(t.App.Progress.EndStatuses[Ends.EndType.TrueEnd]);
        // Of the 40 endings, the two checked above stay unseen, which leaves 38.
        Assert.Equal(38, t.App.Progress.EndStatuses.Values.Count(v => v));
        var buttons = t.Game.Title.StageButtons;
        // Indexes 0 to 12 are the thirteen opened stages; index 13, the fourteenth button, must
        // stay locked.
        Assert.All(buttons.Take(13), b => Assert.True(b.Interactable));
        Assert.False(buttons[13].Interactable);
    }

    [Fact]
    public void Deleting_the_save_data_starts_the_game_again_from_nothing()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, """{"ints":{"ClearedStageNumber":4,"End-強盗":1}}"""));
        Assert.Equal(4, t.App.Progress.ClearedStageNumber);
        int generation = t.Game.Session.Generation;
        t.App.DeleteSaveData();
        // The frame comes before the generation is compared, and Start follows so that the
        // progress below is that of the new session.
        t.Game.Driver.Frame();
        Assert.Equal(generation + 1, t.Game.Session.Generation);
        t.Game.Start();
        Assert.Equal(0, t.App.Progress.ClearedStageNumber);
        Assert.DoesNotContain(true, t.App.Progress.EndStatuses.Values);
    }

    [Fact]
    public void A_corrupt_save_file_is_moved_aside_and_the_game_starts_with_defaults()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, """{"ints":{"ClearedStage"""));
        Assert.Equal(0, t.App.Progress.ClearedStageNumber);
        Assert.Single(Directory.GetFiles(t.Folder, "prefs.json.corrupt-*"));
        Assert.Contains(t.Log.Lines, l => l.Contains("prefs.json"));
    }
}

public class ProgressNoticeTests
{
    /// <summary>
    /// The second text breaks off inside a key name, so it cannot be parsed as JSON; the first is
    /// complete and holds two cleared stages.
    /// </summary>
    private const string Good = """{"ints":{"ClearedStageNumber":2}}""";
    private const string Broken = """{"ints":{"ClearedStage""";

    /// <summary>
    /// Two stages survive whenever either file is readable, the backup standing in for a broken or
    /// missing main file. With neither readable, progress falls to 0 and the reset text is shown.
    /// </summary>
    [Theory]
    // prefs.json, prefs.json.bak (null: no file), the notice's first sentence (null: no notice), which files are kept aside, the stages cleared after it
    [InlineData(Broken, Good, ProgressNotice.RestoredText, new[] { "prefs.json.corrupt-" }, 2)]
    [InlineData(Broken, Broken, ProgressNotice.ResetText, new[] { "prefs.json.corrupt-", "prefs.json.bak.corrupt-" }, 0)]
    [InlineData(Broken, null, ProgressNotice.ResetText, new[] { "prefs.json.corrupt-" }, 0)]
    [InlineData(null, Good, ProgressNotice.RestoredMissingText, new string[0], 2)]
    [InlineData(null, Broken, ProgressNotice.ResetText, new[] { "prefs.json.bak.corrupt-" }, 0)]
    [InlineData(Good, Broken, null, new string[0], 2)]
    public void Damaged_progress_is_told_on_the_title_naming_where_the_damaged_copies_are_until_tapped(
        string? main, string? backup, string? sentence, string[] keptAs, int cleared)
    {
        using var t = new TestGame(f =>
        {
            // Null leaves the file out altogether, which is a different case from a file with
            // broken content.
            if (main is not null) File.WriteAllText(Path.Combine(f, "prefs.json"), main);
            if (backup is not null) File.WriteAllText(Path.Combine(f, "prefs.json.bak"), backup);
        });
        t.Game.Driver.RunFor(0.2f);
        var notice = t.Game.World.Find<ProgressNotice>()!;
        Assert.Equal(cleared, t.App.Progress.ClearedStageNumber);
        if (sentence is null)
        {
            Assert.False(notice.IsShown);
            return;
        }
        // Each prefix must match exactly one file. The names keep the order of the prefixes, since
        // the notice lists them in that order.
        var kept = keptAs.Select(prefix => Path.GetFileName(Assert.Single(Directory.GetFiles(t.Folder, prefix + "2*")))).ToArray();
        // With nothing kept aside, as when the main file is merely missing, the notice has no
        // middle sentence.
        var where = kept.Length == 0 ? "" : $"壊れたファイルは {string.Join("、", kept)} として {t.Folder} に残してあります。";
        Assert.True(notice.IsShown);
        Assert.Equal(sentence + where + ProgressNotice.ClickToClose, notice.Showing);

        // It waits on the stage-select screen too, and goes with a tap, for good.
        t.Game.Driver.Tap(t.Game.Title.titleScreen.Element.Find("StartBtn")!);
        t.Game.Driver.RunFor(0.6f);
        Assert.True(notice.IsShown);
        // Without a mouse it is one of the things Tab reaches, and Enter closes it.
        Assert.Contains(notice.banner, t.Game.Session.Keys.Focus.Candidates());
        // Rows that end with no progress close the notice by keyboard and the others by tap, so
        // the table covers both ways.
        if (cleared == 0)
        {
            var keys = t.Game.Session.Keys;
            // The limit of 20 presses ends the loop if focus never reaches the banner; the
            // assertion after it then fails instead of the test hanging.
            for (int i = 0; i < 20 && keys.Focus.Focused != notice.banner; i++) keys.Press(GameKey.FocusNext);
            Assert.Equal(notice.banner, keys.Focus.Focused);
            Assert.True(keys.Press(GameKey.Advance));
        }
        else t.Game.Driver.Tap(notice.banner);
        t.Game.Driver.RunFor(0.1f);
        Assert.False(notice.IsShown);
        t.App.DeleteSaveData();
        t.Game.Driver.Frame();
        t.Game.Start();
        t.Game.Driver.RunFor(0.2f);
        // The notice is looked up afresh after the restart, to show that the new session does not
        // bring the closed one back.
        Assert.False(t.Game.World.Find<ProgressNotice>()!.IsShown);
    }
}

public class DeleteSaveDataTests
{
    [Fact]
    public void The_settings_panel_erases_progress_only_after_the_player_confirms()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, """{"ints":{"ClearedStageNumber":4,"End-強盗":1}}"""), new DebugFlags(SkipOpening: true));
        var d = t.Game.Driver;
        d.Tap(t.Game.Title.titleScreen.Element.Find("SettingBtn")!);
        d.RunFor(0.6f);
        var panel = t.Game.Title.settingPanelParent.Children[^1];
        d.Tap(panel.Find("Panel/DeleteDataBtn")!);
        // Declining comes first: it must close the confirmation and leave the four cleared stages,
        // before the same button is used again to confirm.
        d.Tap(panel.Find("DeleteConfirm/Card/NoBtn")!);
        Assert.False(panel.Find("DeleteConfirm")!.ActiveSelf);
        Assert.Equal(4, t.App.Progress.ClearedStageNumber);
        int generation = t.Game.Session.Generation;
        d.Tap(panel.Find("Panel/DeleteDataBtn")!);
        d.Tap(panel.Find("DeleteConfirm/Card/YesBtn")!);
        Assert.Equal(generation + 1, t.Game.Session.Generation);
        t.Game.Start();
        Assert.Equal(0, t.App.Progress.ClearedStageNumber);
        Assert.DoesNotContain(true, t.App.Progress.EndStatuses.Values);
        // Asking for the key itself is stricter than reading the status, because a stored -1 would
        // also read as unseen.
        Assert.False(t.Game.Session.Services.Prefs.HasKey("End-強盗"));
    }
}
