/*
 * Tests what stage scripts rely on in the engine: waiting for animations, owned tweens, item
 * drops, answers and the reset on entry. The first three tests build a bare World and step it by
 * hand at 60 frames a second, so timing can be counted in frames. The others run a full TestGame
 * and then act directly on its stage, drop binding or message window.
 */
using System.Collections;
using System.Numerics;
using Valnesia.Engine.Input;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Valnesia.Engine.Tweening;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>The parts of the stage vocabulary that a stage script leans on without seeing them.</summary>
public class StageVocabularyTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The host is attached to the root before Boot, and the tests then hang their figures and
    /// routines on it.
    /// </summary>
    private static (World, Element) NewWorld()
    {
        var w = new World(new MemoryLog(), GameLayout.Size);
        var host = new Element("Host");
        w.Root.AddChild(host);
        w.Boot();
        return (w, host);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_step_that_yields_an_animation_plays_it_and_goes_on_the_frame_after_it_ends(float seconds)
    {
        var (w, host) = NewWorld();
        var e = new Element("Figure");
        host.AddChild(e);
        // Minus one stands for "not yet"; the loop below stops as soon as resumedAt has been set.
        long resumedAt = -1, endedAt = -1;
        var move = w.Tweens.LocalMoveX(e, 100, seconds);
        move.OnComplete(() => endedAt = w.Frame);
        IEnumerator Step()
        {
            yield return move;
            resumedAt = w.Frame;
        }
        w.Routines.Start(host, new StageSteps(Step()));
        // Sixty frames make one second, twice the longest animation here, so a step that never
        // resumes ends in a failed assertion instead of an endless loop.
        for (int i = 0; i < 60 && resumedAt < 0; i++) w.Step(Dt);
        Assert.Equal(100, e.LocalX, 3);
        Assert.True(endedAt > 0);
        // The last state is drawn once before the step goes on, as a step waiting on a
        // sub-step always has.
        Assert.Equal(endedAt + 2, resumedAt);
    }

    [Fact]
    public void Animations_inside_nested_steps_are_waited_for_too()
    {
        var (w, host) = NewWorld();
        var e = new Element("Figure");
        host.AddChild(e);
        var order = new List<string>();
        IEnumerator Inner()
        {
            yield return w.Tweens.LocalMoveX(e, 50, 0.2f);
            order.Add($"inner at {e.LocalX:0}");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            order.Add("outer");
        }
        w.Routines.Start(host, new StageSteps(Outer()));
        // Half a second in all, while the inner move takes 0.2 seconds or about 12 frames, which
        // leaves ample time for both steps to finish.
        for (int i = 0; i < 30; i++) w.Step(Dt);
        // The inner line must come first and report 50: the outer step waits for the inner one,
        // which itself waits for the end of the move.
        Assert.Equal(new[] { "inner at 50", "outer" }, order);
    }

    [Fact]
    public void An_owned_loop_dies_the_moment_its_element_or_one_above_it_is_hidden()
    {
        var (w, host) = NewWorld();
        var parent = new Element("View");
        var finger = new Element("Finger");
        host.AddChild(parent);
        parent.AddChild(finger);
        var loop = w.Tweens.Sequence();
        loop.Append(w.Tweens.LocalMoveX(finger, 100, 1));
        loop.SetLoops(-1);
        loop.OwnedBy(finger).Play();
        // One frame is far short of the one-second move, so when the loop is found killed below,
        // hiding the parent is the cause and not the loop running out.
        w.Step(Dt);
        parent.Hide();
        Assert.True(loop.IsKilled);
        // The position is kept after the kill, to show that showing the parent again does not
        // bring the loop back to life.
        float x = finger.LocalX;
        parent.Show();
        w.Step(Dt);
        Assert.Equal(x, finger.LocalX);

        // A new tween on the same owner runs normally once the parent is visible; an earlier kill
        // does not bar the element.
        var second = w.Tweens.LocalMoveX(finger, 100, 1).OwnedBy(finger);
        second.Play();
        w.Step(Dt);
        Assert.False(second.IsKilled);
    }

    [Fact]
    public void A_drop_hands_the_carried_item_to_a_handler_that_takes_one_and_nothing_else_calls_it()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, """{"ints":{"ClearedStageNumber":1}}"""), new DebugFlags(SkipOpening: true));
        t.RunScript("stage 2\nchoose 毎日一万\ntap OnClickPaint\n");
        var stage = (Stage2)t.Game.StageScreen.CurrentStage!;
        var binding = stage._goldenSlime.Element.GetComponent<DropBinding>()!;
        // Something that is not an item (or nothing at all) means nothing to the slime.
        binding.OnDrop(new PointerEvent { Payload = "paint" });
        binding.OnDrop(new PointerEvent());
        Assert.False(stage.Painted);
        // This payload is an item, but not the one the slime takes: nothing is painted and the
        // paint stays with the player.
        binding.OnDrop(new PointerEvent { Payload = stage._slimeDef });
        Assert.False(stage.Painted);
        Assert.Contains(t.Game.StageScreen.Items, d => d.itemName == stage._paintDef.itemName);
        binding.OnDrop(new PointerEvent { Payload = stage._paintDef });
        Assert.True(stage.Painted);
        // Only the accepted drop uses the paint up.
        Assert.DoesNotContain(t.Game.StageScreen.Items, d => d.itemName == stage._paintDef.itemName);
    }

    [Fact]
    public void An_answer_knows_what_was_picked_and_refuses_a_text_that_was_not_offered()
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        t.EnterStageUntil(1, () => t.Game.StageScreen.CurrentStage is { IsNovel: false }, 20);
        var answer = new Answer(t.Game.Window, null, new[] { "手を取る", "今すぐ死ぬ" });
        // Nothing has been picked before the routine runs, so the question has no answer yet and
        // throws instead of returning false.
        Assert.Throws<InvalidOperationException>(() => answer.Is("手を取る"));
        var stage = t.Game.StageScreen.CurrentStage!;
        stage.StartRoutine(answer);
        Assert.True(t.Game.Window.IsWaitingForOption);
        // The tap is made only after AnswerDelay has passed; the options are already being waited
        // for at that point.
        t.Game.Driver.RunFor(MessageWindow.AnswerDelay);
        // Options stand in the order they were offered, so child 1 is the second text.
        t.Game.Driver.Tap(t.Game.Window.options.Children[1]);
        t.Game.Driver.RunFor(0.1f);
        Assert.Equal("今すぐ死ぬ", answer.Picked);
        Assert.True(answer.Is("今すぐ死ぬ"));
        Assert.False(answer.Is("手を取る"));
        // The text differs from an offered one only by a trailing space. It throws, so a mistyped
        // choice in a stage script shows up instead of quietly reading as "not picked".
        Assert.Throws<ArgumentException>(() => answer.Is("手を取る "));
    }

    [Fact]
    public void Every_entry_starts_from_the_scene_as_drawn_whatever_the_last_play_moved()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, """{"ints":{"ClearedStageNumber":1}}"""), new DebugFlags(SkipOpening: true));
        t.RunScript("stage 2\nchoose 毎日一万\n");
        var stage = (Stage2)t.Game.StageScreen.CurrentStage!;
        var slime = stage._goldenSlime;
        Assert.True(slime.Element.ActiveSelf);
        // Position and sprite are noted before the test disturbs them by hand, which stands in for
        // anything a play might move.
        var drawn = (pos: stage._woman.AnchoredPosition, sprite: slime.Sprite);
        stage._woman.AnchoredPosition += new Vector2(40, 0);
        stage._woman.LocalScale = new Vector3(2, 2, 1);
        slime.Sprite = stage._slimeSprites[1];
        // Leaving for the menu and retrying enters the stage again, and that entry has to restore
        // the scene.
        t.RunScript("menu\nretry\n");
        Assert.False(slime.Element.ActiveSelf);
        Assert.Equal(drawn.pos, stage._woman.AnchoredPosition);
        Assert.Equal(Vector3.One, stage._woman.LocalScale);
        Assert.Same(drawn.sprite, slime.Sprite);
        Assert.False(stage.GotPaint);
    }
}
