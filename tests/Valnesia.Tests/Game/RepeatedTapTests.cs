/*
 * Taps the start button and then a stage button many times over, within one frame and during the
 * change that follows, and counts recorded sounds and shown messages to prove that each action
 * began once.
 */
using Xunit;

namespace Valnesia.Tests.Game;

public class RepeatedTapTests
{
    [Fact]
    public void Mashing_start_and_a_stage_button_starts_each_thing_once()
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        var world = t.Game.World;
        var start = t.Game.Title.titleScreen.Element.Find("StartBtn")!;
        int positives() => t.Game.Recorder.Played.Count(p => p.Clip == "PositiveButtonSe");
        int before = positives();
        for (int i = 0; i < 3; i++) world.Input.Tap(start.WorldCenter); // three taps in one frame
        t.Game.Driver.Frame();
        t.Game.Driver.Tap(start); // and one during the slide
        Assert.Equal(before + 1, positives());
        t.Game.Driver.RunFor(0.6f);

        var stage1 = t.Game.Title.StageButtons[0].Element;
        // The stage's music stands for entering it: a second entry would play SadBgm again.
        int sadStarts() => t.Game.Recorder.Played.Count(p => p.Clip == "SadBgm");
        for (int i = 0; i < 3; i++) world.Input.Tap(stage1.WorldCenter);
        t.Game.Driver.Frame();
        for (int i = 0; i < 10; i++) t.Game.Driver.Tap(stage1);
        Assert.Equal(1, sadStarts());
        t.Game.Driver.RunFor(3.5f);
        // One opening narration, not several.
        Assert.Equal(1, t.Game.Window.MessageShownCount);
    }
}
