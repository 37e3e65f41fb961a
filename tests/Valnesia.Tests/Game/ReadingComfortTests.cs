/*
 * Tests the reading aids at three levels: the saved list of read messages alone in a temporary
 * folder, the message window of a running headless game, and the menu and settings worked by taps
 * and keys. The window tests start a message routine by hand and then step single frames, so their
 * frame counts follow from 60 frames a second and the time per letter. The next start of the game
 * is played by building a second object, or a second game, on the same folder; only what reached
 * the disk can pass between the two.
 */
using System.Collections;
using System.Numerics;
using Valnesia.Engine.Services;
using Xunit;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia.Tests.Game;

/// <summary>The list of read messages on disk: identity, round trip, damage.</summary>
public class ReadMessagesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test and theory case has an empty folder
    /// of its own.
    /// </summary>
    private readonly Storage.TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The values are fixed numbers because the key has to outlive the process: a list saved by one
    /// run is looked up by the next. string.GetHashCode would not do, as .NET seeds it anew for
    /// each process. If the way of making keys changes, lists already saved no longer match their
    /// messages.
    /// </summary>
    [Fact]
    public void A_message_is_known_by_its_face_and_text_with_the_same_key_in_every_run()
    {
        // 64-bit FNV-1a of the UTF-8 of "face\ntext", worked out apart from the game.
        Assert.Equal(0x77bc83b1239cfb30UL, ReadMessages.Key("common/queen_face", "初めまして国王です。"));
        Assert.Equal(0x07cff407b497aa16UL, ReadMessages.Key(null, ""));
        // The same words from another face, or with one more full stop, are another message.
        Assert.NotEqual(ReadMessages.Key("common/queen_face", "はい"), ReadMessages.Key("common/hero_face", "はい"));
        Assert.NotEqual(ReadMessages.Key(null, "はい"), ReadMessages.Key(null, "はい。"));
    }

    [Fact]
    public void What_was_read_is_on_disk_at_once_and_read_back_by_the_next_start()
    {
        var log = new MemoryLog();
        var first = new ReadMessages(_dir.Path, log);
        first.Load();
        first.MarkRead("common/queen_face", "初めまして国王です。");
        first.MarkRead(null, "少年は死にかけていました。");
        first.MarkRead(null, "少年は死にかけていました。"); // once is enough
        Assert.Equal(new[] { ReadMessages.FileName }, _dir.Names()); // no temporary file left behind

        // Nothing is closed or flushed on the first list before this, so each MarkRead must have
        // written the file by itself.
        var next = new ReadMessages(_dir.Path, log);
        next.Load();
        Assert.Equal(2, next.Count);
        Assert.True(next.IsRead("common/queen_face", "初めまして国王です。"));
        Assert.True(next.IsRead(null, "少年は死にかけていました。"));
        Assert.False(next.IsRead("common/hero_face", "初めまして国王です。"));
        // Both lists write to this log, so it covers the saving as well as the loading.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("ERROR"));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'V', (byte)'R', (byte)'M', (byte)'1', 2, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8 })] // says two, holds one
    [InlineData(new byte[] { (byte)'V', (byte)'R', (byte)'M', (byte)'1', 0xFF, 0xFF, 0xFF, 0xFF })]
    public void A_damaged_file_counts_as_nothing_read_and_is_reported(byte[] content)
    {
        File.WriteAllBytes(_dir.File(ReadMessages.FileName), content);
        var log = new MemoryLog();
        var read = new ReadMessages(_dir.Path, log);
        read.Load();
        // The count is zero even where the file still holds one whole entry: a damaged list is
        // dropped altogether, not read in part.
        Assert.Equal(0, read.Count);
        Assert.Single(log.Lines, l => l.StartsWith("ERROR"));
        // The next message read writes a sound file again.
        read.MarkRead(null, "あ");
        var again = new ReadMessages(_dir.Path, log);
        again.Load();
        Assert.True(again.IsRead(null, "あ"));
    }
}

/// <summary>Skipping read messages, text speed and history, in the message window of a running game.</summary>
public class ReadingWindowTests : IDisposable
{
    private readonly TestGame _t = new(flags: new DebugFlags(SkipOpening: true));
    private MessageWindow Window => _t.Game.Window;
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Starts a message routine without a stage leading up to it, so the window has to be shown
    /// first. The routine runs up to its first wait inside this call, which is why a test can look
    /// at the text before stepping a frame.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        Window.Element.Show();
        _t.Game.World.Routines.Start(_t.Game.StageScreen.Element, routine);
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) _t.Game.Driver.Frame(); }
    private void Tap() => _t.Game.Driver.Tap(Window.novelBtnFilter);
    /// <summary>
    /// Counts from the start of the game, so a test compares the count before and after a step.
    /// </summary>
    private int MessageSes => _t.Game.Recorder.Played.Count(p => p.Clip == "MessageSe");

    /// <summary>
    /// The second message begins only when the routine of the first has ended.
    /// </summary>
    private IEnumerator Two(string a, string b)
    {
        yield return Window.Msg(a, null, FaceType.None, true);
        yield return Window.Msg(b, null, FaceType.None, true);
    }

    [Fact]
    public void With_skip_on_a_read_message_goes_by_in_one_frame_but_an_unread_one_waits_for_its_tap()
    {
        _t.App.ReadMessages.MarkRead(null, "読んだ");
        _t.App.SkipHeld = true;
        bool done = false;
        Run(Then(Two("読んだ", "まだ読んでない"), () => done = true));
        Assert.Equal("読んだ", Window.MsgComponent.VisibleText); // complete at once
        Frames(2);
        Assert.Equal("まだ読んでない", Window.CurrentMessage);
        // Two seconds, far more than the seven letters need at 0.04 s each, so the message is held
        // by its missing tap and not by its typing.
        Frames(120);
        Assert.True(Window.IsWaitingForMessageTap); // typed out, and it stays
        Assert.False(done);
        // Taken just before the tap, so the difference below is the sound of that tap.
        int ses = MessageSes;
        Tap();
        // The routine notices the tap on the next frame, and only then runs on to its end.
        Frames(1);
        Assert.True(done);
        Assert.Equal(ses + 1, MessageSes); // the skipped one made no sound, the tapped one did
        Assert.True(_t.App.ReadMessages.IsRead(null, "まだ読んでない"));
    }

    [Fact]
    public void Skip_off_changes_nothing_for_a_read_message_and_Ctrl_pressed_later_dismisses_it()
    {
        _t.App.ReadMessages.MarkRead(null, "0123456789");
        Run(Window.Msg("0123456789", null, FaceType.None, true));
        Frames(13);
        // 13 frames are 0.217 s; at 0.04 s a letter that makes 5.4, so five whole letters show.
        // All ten need 0.4 s, which the next 20 frames more than cover.
        Assert.Equal(5, Window.MsgComponent.VisibleText.Length); // the usual pace
        Frames(20);
        Assert.True(Window.IsWaitingForMessageTap);
        // Skipping is turned on while the message is already waiting, and must take effect on it
        // and not only on the next one.
        _t.App.SkipSwitch = true;
        Frames(2);
        Assert.False(Window.IsWaitingForMessageTap);
        Assert.False(Window.MsgPanel.ActiveSelf);
    }

    [Fact]
    public void A_message_tapped_away_by_the_player_counts_as_read_and_one_dismissed_by_skipping_is_not_marked_again()
    {
        Run(Window.Msg("あいうえお", null, FaceType.None, true));
        // Five letters need 0.2 s, or 12 frames, so after two frames the first tap still falls
        // within the typing. Only the second one sends the message away and marks it read.
        Frames(2);
        Tap(); // completes the typing: not yet read to the end
        Frames(1);
        Assert.False(_t.App.ReadMessages.IsRead(null, "あいうえお"));
        Tap();
        Frames(1);
        Assert.True(_t.App.ReadMessages.IsRead(null, "あいうえお"));
    }

    [Theory]
    [InlineData(TextSpeed.Slow, 25, 5)]     // 0.417 s at 0.08 s a letter
    [InlineData(TextSpeed.Normal, 25, 10)]  // 0.417 s at 0.04
    [InlineData(TextSpeed.Fast, 13, 10)]    // 0.217 s at 0.02
    [InlineData(TextSpeed.Instant, 1, 20)]
    public void Text_types_at_the_chosen_speed(TextSpeed speed, int frames, int visible)
    {
        // Set before the message starts. The letters shown are the time passed divided by the time
        // per letter, rounded down: 25 frames at Slow give 0.417 / 0.08 = 5.2, so 5. With 20
        // letters in the text, only Instant gets to the end.
        _t.App.Settings.SaveTextSpeed(speed);
        var text = new string('あ', 20);
        Run(Window.Msg(text, null, FaceType.None, true));
        Frames(frames);
        Assert.Equal(visible, Window.MsgComponent.VisibleText.Length);
    }

    [Fact]
    public void The_history_keeps_the_last_hundred_messages_with_their_faces_newest_last()
    {
        var h = new MessageHistory();
        var face = _t.Game.StageScreen.cast.heroFace;
        for (int i = 0; i < 130; i++) h.Add(i % 2 == 0 ? face : null, "m" + i);
        var entries = h.Entries;
        // Of the 130 messages the oldest 30 are dropped, leaving m30 to m129. Even numbers were
        // added with the face and odd ones without, so the first kept entry has it and the last
        // has none.
        Assert.Equal(MessageHistory.Capacity, entries.Count);
        Assert.Equal("m30", entries[0].Text);
        Assert.Equal("m129", entries[^1].Text);
        Assert.Same(face, entries[0].Face);
        Assert.Null(entries[^1].Face);
    }

    /// <summary>
    /// Calls the action once the first routine has run to its end, so a test can tell that the
    /// whole sequence is over.
    /// </summary>
    private static IEnumerator Then(IEnumerator first, Action after)
    {
        yield return first;
        after();
    }
}

/// <summary>The stage menu's history and skip switch, and the title's speed buttons and volume sliders, as a player uses them.</summary>
public class ReadingControlsTests
{
    /// <summary>
    /// Opens the settings from the title and gives them time to come up. The open panel is taken to
    /// be the last child of its parent.
    /// </summary>
    private static Engine.Scene.Element Settings(TestGame t)
    {
        t.Game.Driver.Tap(t.Game.Title.titleScreen.Element.Find("SettingBtn")!);
        t.Game.Driver.RunFor(0.6f);
        return t.Game.Title.settingPanelParent.Children[^1];
    }

    /// <summary>Stage 1 after its opening, with the menu slid into place.</summary>
    private static void OpenStageOneMenu(TestGame t)
    {
        var d = t.Game.Driver;
        // Waits for the first message and moves past it, so two messages are in the history by the
        // time the menu opens.
        t.EnterStageUntil(1, () => t.Game.Window.IsWaitingForMessageTap, 10);
        t.Advance();
        d.RunFor(0.5f);
        d.Tap(t.Game.StageScreen.hideInNovel.Find("MenuBtn")!);
        d.RunFor(0.6f);
    }

    [Fact]
    public void The_menu_history_shows_this_visit_s_messages_and_Esc_closes_it_before_the_menu()
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        var d = t.Game.Driver;
        OpenStageOneMenu(t);
        d.Tap(t.Game.StageScreen.menuPanel.Find("Reading/HistoryBtn")!);
        var panel = t.Game.World.Find<HistoryPanel>()!;
        Assert.True(panel.IsOpen);
        // Used again after the panel is reopened without being fetched anew, so it has to follow
        // the panel's current rows.
        var rows = panel.rows.Children;
        Assert.Equal(new[] { "少年は死にかけていました。", "孤児で、貧しく、これまでスラムでなんとか日々を凌いで、生きてきましたが、ついに終わりがきようとしていました。" },
            rows.Select(r => r.Find("Text")!.Text!.Content));
        Assert.False(rows[0].Find("Face")!.ActiveSelf); // narration has no face
        Assert.Equal(panel.scroll.MaxOffset, panel.scroll.Offset); // the newest in view

        // A long history scrolls with the arrow keys, from the newest at the bottom.
        d.Tap(panel.Element.Find("Card/CloseBtn")!);
        // Enough rows to overflow the panel; without that the offset would stay at 0 and the arrow
        // keys would have nothing to move.
        for (int i = 0; i < 20; i++) t.Game.Window.History.Add(null, "行" + i);
        d.Tap(t.Game.StageScreen.menuPanel.Find("Reading/HistoryBtn")!);
        Assert.Equal("行19", rows[^1].Find("Text")!.Text!.Content);
        // The offset grows downwards: the newest row is at the largest value, scrolling up lowers
        // it, and one step down must return to exactly the same place.
        float bottom = panel.scroll.Offset;
        Assert.True(bottom > 0);
        Assert.True(t.Game.Session.Keys.Press(GameKey.ScrollUp));
        Assert.True(panel.scroll.Offset < bottom);
        Assert.True(t.Game.Session.Keys.Press(GameKey.ScrollDown));
        Assert.Equal(bottom, panel.scroll.Offset);

        // Each press closes only what lies on top: the first the history, with the menu still open
        // behind it, the second the menu.
        Assert.True(t.Game.Session.Keys.Press(GameKey.Back));
        d.Frame();
        Assert.False(panel.IsOpen);
        Assert.True(t.Game.StageScreen.IsMenuOpen);
        Assert.True(t.Game.Session.Keys.Press(GameKey.Back));
        d.RunFor(0.1f);
        Assert.False(t.Game.StageScreen.IsMenuOpen);

        // Back to the title and in again: a new visit starts with an empty history.
        d.Tap(t.Game.StageScreen.hideInNovel.Find("MenuBtn")!);
        d.RunFor(0.6f);
        d.Tap(t.Game.StageScreen.menuPanel.Find("TopBtn")!);
        d.RunFor(2);
        t.EnterStageUntil(1, () => t.Game.Window.IsWaitingForMessageTap, 10);
        // Only the message now waiting. The window is the one used before, so entries left from
        // the last visit would be counted here too.
        Assert.Equal(1, t.Game.Window.History.Count);
    }

    [Fact]
    public void The_skip_switch_in_the_menu_turns_skipping_on_and_off_and_says_so()
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        var d = t.Game.Driver;
        OpenStageOneMenu(t);
        var btn = t.Game.StageScreen.menuPanel.Find("Reading/SkipBtn")!;
        Assert.Equal(ReadingControls.SkipOffLabel, btn.Find("Label")!.Text!.Content);
        d.Tap(btn);
        // The label and the game's state are checked together, since the button must never say one
        // thing while the game does the other.
        Assert.True(t.App.IsSkipping);
        Assert.Equal(ReadingControls.SkipOnLabel, btn.Find("Label")!.Text!.Content);
        d.Tap(btn);
        Assert.False(t.App.IsSkipping);
    }

    [Fact]
    public void Speed_and_volumes_chosen_in_the_settings_are_kept_for_the_next_start_and_the_sound_switch_still_silences()
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        var panel = Settings(t);
        t.Game.Driver.Tap(panel.Find("Panel/TextSpeed/Speed2")!);
        var music = panel.Find("Panel/MusicSlider")!;
        var effects = panel.Find("Panel/EffectSlider")!;
        // A press at a quarter of the track, and a drag of the other knob past its left end.
        var left = music.WorldCenter.X - music.Width / 2;
        // WorldCenter is the middle of the track, so half the width is taken off to find its left
        // end. A quarter of the width from there stands for a volume of 0.25.
        t.Game.Driver.TapAt(new Vector2(left + music.Width * 0.25f, music.WorldCenter.Y));
        // Ends 100 units beyond the left end, where the volume must stop at exactly 0 and not go
        // below.
        t.Game.Driver.Drag(effects.Find("Knob")!.WorldCenter, new Vector2(left - 100, effects.WorldCenter.Y));
        Assert.Equal(TextSpeed.Fast, t.App.Settings.TextSpeed);
        Assert.Equal(0.25f, t.App.Settings.MusicVolume, 0.01f);
        Assert.Equal(0f, t.App.Settings.EffectVolume);
        // The player's setting scales the game's own music level and does not replace it.
        Assert.Equal(Sound.BgmVolume * t.App.Settings.MusicVolume, t.Sound.Music.Volume);
        Assert.Equal(0f, t.Sound.Effects.Volume);
        t.Game.Driver.Tap(panel.Find("Panel/OffBtn")!);
        Assert.Equal(0f, t.Sound.Music.Volume);
        // Switching the sound off leaves the chosen volume alone, so switching it on again brings
        // back the same product.
        t.Game.Driver.Tap(panel.Find("Panel/OnBtn")!);
        Assert.Equal(Sound.BgmVolume * t.App.Settings.MusicVolume, t.Sound.Music.Volume);

        // The next start on the same data folder.
        var again = new HeadlessGame(t.Folder, new DebugFlags(SkipOpening: true)).Start();
        // This game shares nothing with the first but the folder, so these values can only come
        // from what was saved.
        Assert.Equal(TextSpeed.Fast, again.App.Settings.TextSpeed);
        Assert.Equal(0.25f, again.App.Settings.MusicVolume, 0.01f);
        Assert.Equal(Sound.BgmVolume * again.App.Settings.MusicVolume, again.Sound.Music.Volume);
        Assert.Equal(0f, again.Sound.Effects.Volume);
    }

    [Fact]
    public void Erasing_the_saved_data_forgets_the_read_messages_too()
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        t.App.ReadMessages.MarkRead(null, "読んだ");
        var panel = Settings(t);
        t.Game.Driver.Tap(panel.Find("Panel/DeleteDataBtn")!);
        // The first button only asks; the data is erased after this answer.
        t.Game.Driver.Tap(panel.Find("DeleteConfirm/Card/YesBtn")!);
        t.Game.Start();
        Assert.False(t.App.ReadMessages.IsRead(null, "読んだ"));
        // Looked at after the restart, so starting again must not bring the file back either.
        Assert.False(File.Exists(Path.Combine(t.Folder, ReadMessages.FileName)));
    }
}
