/*
 * Runs the message window's routines directly on a headless game and checks typing, dismissal,
 * face layout, choices and picture animations. Time is counted in frames of 1/60 s, so most
 * expectations come from comparing a number of frames with a duration. Each test starts a routine
 * through Run, steps the driver, and reads the window's state between steps. Sounds are checked
 * through the recorder, as a difference from a count taken just before the act.
 */
using System.Collections;
using Valnesia.Engine.Scene;
using Xunit;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia.Tests.Game;

public class MessageWindowTests : IDisposable
{
    private readonly TestGame _t = new(flags: new DebugFlags(SkipOpening: true));
    private MessageWindow Window => _t.Game.Window;
    private Element Host => _t.Game.StageScreen.Element;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The window has to be shown first; the stage screen's element, not the window, is the
    /// routine's host.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        Window.Element.Show();
        _t.Game.World.Routines.Start(Host, routine);
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) _t.Game.Driver.Frame(); }
    private void TapCatcher() => _t.Game.Driver.Tap(Window.novelBtnFilter);
    private int MessageSes => _t.Game.Recorder.Played.Count(p => p.Clip == "MessageSe");

    [Fact]
    public void Letters_appear_at_one_per_four_hundredths_and_one_tap_dismisses_a_typed_message()
    {
        // At 0.04 s a letter, 0.033 s shows none, 0.217 s shows five (5.4 rounded down) and 0.417
        // s is just past the 0.4 s that all ten need.
        Run(Window.Msg("0123456789", null, FaceType.None, true));
        Frames(2); // 0.033 s
        Assert.Equal("", Window.MsgComponent.VisibleText);
        Frames(11); // 0.217 s
        Assert.Equal(5, Window.MsgComponent.VisibleText.Length);
        Frames(12); // 0.417 s
        Assert.Equal("0123456789", Window.MsgComponent.VisibleText);
        Assert.True(Window.IsWaitingForMessageTap);
        int before = MessageSes;
        TapCatcher();
        Frames(1);
        Assert.Equal(before + 1, MessageSes);
        Assert.False(Window.MsgPanel.ActiveSelf);
    }

    [Fact]
    public void A_tap_while_typing_completes_the_text_and_a_second_tap_dismisses_it()
    {
        var text = new string('あ', 30);
        // The last argument is false here, which leaves the panel and its text up after the
        // dismissal; with true, as in the test above, the panel closes.
        Run(Window.Msg(text, null, FaceType.None, false));
        // Six frames are 0.1 s of the 1.2 s this text takes, so the tap falls in the middle of the
        // typing.
        Frames(6);
        TapCatcher();
        Frames(1);
        Assert.Equal(text, Window.MsgComponent.VisibleText);
        Assert.True(Window.MsgPanel.ActiveSelf);
        Assert.True(Window.IsWaitingForMessageTap);
        TapCatcher();
        Frames(1);
        Assert.False(Window.IsWaitingForMessageTap);
        Assert.True(Window.MsgPanel.ActiveSelf); // kept open for a choice
        Assert.Equal(text, Window.MsgComponent.VisibleText);
    }

    [Fact]
    public void Face_sides_move_the_frame_and_swap_the_wide_inset()
    {
        var face = Window.facePanel;
        var text = Window.MsgComponent.Element;
        // Both values are read before any sync, with the face on the left, and the right side is
        // expected to mirror them.
        float leftX = face.AnchoredPosition.X;
        float wide = text.OffsetMin.X;
        Window.SyncFaceType(FaceType.Right);
        Assert.Equal(-leftX, face.AnchoredPosition.X);
        Assert.Equal(15, text.OffsetMin.X, 3);
        Assert.Equal(-wide, text.OffsetMax.X, 3);
        Window.SyncFaceType(FaceType.None);
        Assert.False(face.ActiveSelf);
        // The right inset is negative because OffsetMax is measured from the parent's far edge.
        // Without a face both sides get the narrow 15.
        Assert.Equal((15f, -15f), (text.OffsetMin.X, text.OffsetMax.X));
        Window.SyncFaceType(FaceType.Left);
        Assert.True(face.ActiveSelf);
        Assert.Equal(leftX, face.AnchoredPosition.X);
        Assert.Equal(wide, text.OffsetMin.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_choice_takes_no_tap_and_no_key_in_its_first_moments_on_screen(bool useKey)
    {
        Run(Window.Options(new[] { "はい", "いいえ" }));
        var second = Window.options.Children[1];
        void Pick()
        {
            if (useKey) _t.Game.Session.Keys.Press(GameKey.Choice2);
            else _t.Game.Driver.Tap(second);
            _t.Game.Driver.Frame();
        }
        // Taps in quick succession, as when tapping through the message before: each falls in the first 0.3 s.
        double shown = _t.Game.World.Time;
        int taps = 0;
        // The cap of 60 ends the loop if the choice never starts taking answers; the checks after
        // it then fail.
        while (!Window.IsTakingAnswer && taps < 60)
        {
            Pick();
            taps++;
            Assert.Equal(-1, Window.selectedOptionIndex);
            Assert.True(Window.options.ActiveSelf);
        }
        Assert.True(taps >= 5, $"only {taps} taps fell in the first moments");
        // The flag is looked at only between picks, and a pick may take more than one frame, so
        // the end may be noticed up to two and a half frames late.
        Assert.InRange(_t.Game.World.Time - shown, MessageWindow.AnswerDelay - 1e-4, MessageWindow.AnswerDelay + 2.5 / 60);
        Assert.True(Window.IsTakingAnswer);
        Pick();
        Assert.Equal(1, Window.selectedOptionIndex);
        Assert.False(Window.options.ActiveSelf);
    }

    [Fact]
    public void Two_choices_on_three_buttons_hide_the_third_and_the_answer_is_its_index()
    {
        Run(Window.Options(new[] { "はい", "いいえ" }));
        var buttons = Window.options.Children;
        Assert.True(buttons[1].ActiveSelf);
        Assert.False(buttons[2].ActiveSelf);
        Assert.Equal(-1, Window.selectedOptionIndex);
        int positives = _t.Game.Recorder.Played.Count(p => p.Clip == "PositiveButtonSe");
        // A tap before this delay is over would be ignored.
        _t.Game.Driver.RunFor(MessageWindow.AnswerDelay);
        _t.Game.Driver.Tap(buttons[1]);
        Assert.False(Window.options.ActiveSelf);
        Assert.Equal(1, Window.selectedOptionIndex);
        Frames(1);
        Assert.Equal(positives + 1, _t.Game.Recorder.Played.Count(p => p.Clip == "PositiveButtonSe"));
    }

    [Fact]
    public void A_frame_animation_shows_each_frame_for_its_time_and_keeps_the_last()
    {
        var image = Window.face;
        var frames = new[] { "common/hero_face", "common/queen_face", "common/golden-slime_face" }
            .Select(n => _t.Game.Session.Assets.GetSprite(n)!).ToArray();
        Run(Window.Anim(image, frames, 0.1f));
        // The first picture is set as soon as the routine starts, before any frame has run.
        Assert.Same(frames[0], image.Sprite);
        // Six frames make 0.1 s, the second picture's turn. Twelve more make 0.3 s, by when the
        // third is up, and it stays for the half second after.
        Frames(6);
        Assert.Same(frames[1], image.Sprite);
        Frames(12);
        Assert.Same(frames[2], image.Sprite);
        Frames(30);
        Assert.Same(frames[2], image.Sprite);
    }

    // The effects of the stages: eight pictures of 0.04 s, six slashes of 0.02 s, the flurry's twenty of 0.03 s.
    [Theory]
    [InlineData(8, 0.04)]
    [InlineData(6, 0.02)]
    [InlineData(20, 0.03)]
    [InlineData(3, 0.1)]
    public void A_frame_animation_lasts_its_pictures_time_within_a_frame_and_shows_each_from_its_place(int count, double step)
    {
        const double frame = 1 / 60.0;
        var image = Window.face;
        var frames = Enumerable.Range(0, count).Select(i => new Sprite($"picture {i}", 10, 10)).ToArray();
        var run = _t.Game.World.Routines.Start(Host, Window.Anim(image, frames, (float)step));
        var cameUp = new double?[count];
        // Holds the time at which each picture was first seen, null until then. The first is
        // entered by hand because it is up before the loop draws a frame.
        cameUp[0] = 0;
        int drawn = 0;
        while (run.IsRunning)
        {
            // The longest case, twenty pictures of 0.03 s, takes 0.6 s or about 36 frames, so 200
            // is reached only by an animation that does not stop.
            Assert.True(drawn < 200, "the animation never ends");
            _t.Game.Driver.Frame();
            drawn++;
            int at = Array.IndexOf(frames, image.Sprite);
            if (cameUp[at] is null) cameUp[at] = drawn * frame;
        }
        // Eight pictures of 0.04 s make 0.32 s, or 19.2 frames, so 19 or 20 frames pass.
        Assert.InRange(drawn * frame, count * step - frame, count * step + frame);
        for (int i = 0; i < count; i++)
        {
            // Each step is longer than a frame of 0.0167 s, so no picture may be skipped.
            Assert.NotNull(cameUp[i]);
            // Each picture must come up on the frame nearest its time, so delays cannot add up:
            // with 0.04 s the second is due at 2.4 frames and must appear on frame 2. The 1e-9
            // absorbs rounding.
            Assert.InRange(cameUp[i]!.Value, i * step - frame / 2 - 1e-9, i * step + frame / 2 + 1e-9);
        }
        Assert.Same(frames[^1], image.Sprite);
    }

    [Fact]
    public void An_empty_frame_list_is_refused_without_touching_the_image()
    {
        var before = Window.face.Sprite;
        // The refusal reaches the test as a line in the log, not as an exception thrown out of
        // Run.
        Run(Window.Anim(Window.face, Array.Empty<Sprite>(), 0.1f));
        Assert.Same(before, Window.face.Sprite);
        Assert.Contains(_t.Log.Lines, l => l.Contains("at least one frame"));
    }
}
