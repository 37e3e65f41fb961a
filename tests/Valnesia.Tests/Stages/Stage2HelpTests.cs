/*
 * Checks the life of the help finger in stage 2: when its tween starts, what path it follows, and
 * what kills it. Each test opens a Run, which owns one game and plays a script up to the state
 * wanted, then goes on through more scripts, paging or single frames. The finger's position, the
 * stage's FingerTween and the world's count of playing tweens are read together, because a hidden
 * finger could still have a tween running behind it.
 */
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>
/// The pointing finger of stage 2: it loops while the paint is held and unused, hides at the gate,
/// comes back from its scene place on returning, and never runs twice.
/// </summary>
public class Stage2HelpTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Holds one game for one test and plays the opening script while being built, so a test starts
    /// at the moment it cares about. It has to be disposed, hence the using in each test.
    /// </summary>
    private sealed class Run : IDisposable
    {
        private readonly TestGame _t;

        public Run(string script)
        {
            _t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 1}}"));
            _t.RunScript(script);
        }

        public HeadlessGame Game => _t.Game;
        public StageScreenMgr Screen => _t.Game.StageScreen;
        /// <summary>
        /// Looked up and type-checked on each use, so a script that ended in another stage fails
        /// here with a clear message.
        /// </summary>
        public Stage2 Stage => Assert.IsType<Stage2>(Screen.CurrentStage);
        public Element Finger => Stage._finger;
        public Vector2 FingerPos => Finger.AnchoredPosition;

        /// <summary>Plays more of the stage the way a player would (taps and drags through the driver).</summary>
        public void Play(string script) => _t.RunScript(script);

        /// <summary>
        /// Moves one view at a time: the sign cuts any direction down to -1, 0 or 1 before it is
        /// added to the current index.
        /// </summary>
        public void Page(int direction) => _t.PageTo(Screen.CurrentViewIndex + Math.Sign(direction));

        public void Dispose() => _t.Dispose();
    }

    private const string ToStage2 = "stage 2\nchoose 毎日一万\n";
    private const string TakePaint = ToStage2 + "tap OnClickPaint\n";

    [Fact]
    public void Finger_slides_from_its_scene_place_onto_the_slime_every_two_point_three_seconds()
    {
        using var r = new Run(TakePaint);
        var from = r.Stage.OriginalFingerPos;
        var to = r.Stage.FingerTarget;
        Assert.True(r.Finger.ActiveInHierarchy);
        Assert.True(r.Stage._helpTexts.ActiveInHierarchy);
        Assert.NotEqual(from, to);

        var samples = new List<Vector2>();
        // Six seconds hold at least two full cycles, with returns near 2.3 s and 4.6 s, which is
        // what the spacing check below needs.
        for (int i = 0; i < 6 * 60; i++)
        {
            r.Game.Driver.Frame();
            samples.Add(r.FingerPos);
        }

        var dir = Vector2.Normalize(to - from);
        float length = Vector2.Distance(from, to);
        foreach (var p in samples)
        {
            // Always on the straight path between the two points, never beyond them.
            float along = Vector2.Dot(p - from, dir);
            // The cross product with the unit direction gives the distance off the line, as the
            // dot product above gives the distance along it.
            float off = MathF.Abs(dir.X * (p - from).Y - dir.Y * (p - from).X);
            Assert.InRange(off, 0, 0.5f);
            Assert.InRange(along, -0.5f, length + 0.5f);
        }

        // Each cycle ends on the slime and jumps straight back to where the scene put the finger.
        var resets = new List<int>();
        // A return is a frame where the finger was within 2 of the slime and is at its start on
        // the next. The slide out moves the other way and cannot match.
        for (int i = 1; i < samples.Count; i++)
            if (Vector2.Distance(samples[i - 1], to) < 2f && Vector2.Distance(samples[i], from) < 0.01f) resets.Add(i);
        Assert.True(resets.Count >= 2, $"resets at frames {string.Join(",", resets)}");
        // Returns fall on whole frames, so the gap may be off by about one. 2.3 s is 138 frames,
        // and the range allows roughly 2.275 to 2.325 s.
        for (int k = 1; k < resets.Count; k++)
            Assert.InRange((resets[k] - resets[k - 1]) * Frame, 2.3f - 1.5f * Frame, 2.3f + 1.5f * Frame);

        // It rests for the 0.3 s pause before moving off again.
        int still = 0;
        // Counts the frames from the first return until the finger leaves its start; 0.3 s makes
        // about 18.
        for (int i = resets[0]; i < samples.Count && Vector2.Distance(samples[i], from) < 0.01f; i++) still++;
        Assert.InRange(still * Frame, 0.3f - 1.5f * Frame, 0.3f + 1.5f * Frame);
    }

    [Fact]
    public void Paging_to_the_gate_hides_the_help_and_paging_back_restarts_it_from_the_scene_place()
    {
        using var r = new Run(TakePaint);
        // Taken while the finger's tween is running, so hiding the help must bring the count down
        // by exactly one.
        int playingWithHelp = r.Game.World.Tweens.PlayingCount;
        // 1.2 s is past the 0.3 s pause and short of the 2.3 s cycle, so the finger is caught
        // partway.
        r.Game.Driver.RunFor(1.2f);
        Assert.NotEqual(r.Stage.OriginalFingerPos, r.FingerPos);
        var first = r.Stage.FingerTween!;

        r.Page(+1);
        Assert.Equal(1, r.Screen.CurrentViewIndex);
        Assert.False(r.Stage._finger.ActiveSelf);
        Assert.False(r.Stage._helpTexts.ActiveSelf);
        Assert.Null(r.Stage.FingerTween);
        Assert.True(first.IsKilled);
        Assert.Equal(playingWithHelp - 1, r.Game.World.Tweens.PlayingCount);

        // One return could hide a tween left over from the last; three rounds would show the count
        // climbing.
        for (int round = 0; round < 3; round++)
        {
            r.Page(-1);
            Assert.True(r.Finger.ActiveInHierarchy);
            Assert.True(r.Stage._helpTexts.ActiveInHierarchy);
            Assert.Equal(r.Stage.OriginalFingerPos, r.FingerPos);
            Assert.NotSame(first, r.Stage.FingerTween);
            Assert.Equal(playingWithHelp, r.Game.World.Tweens.PlayingCount);
            // 0.2 s is still inside the pause, so the finger must not have moved; the further
            // second takes it into the slide. Together they show the cycle began anew and did not
            // resume.
            r.Game.Driver.RunFor(0.2f);
            Assert.Equal(r.Stage.OriginalFingerPos, r.FingerPos);
            r.Game.Driver.RunFor(1f);
            Assert.NotEqual(r.Stage.OriginalFingerPos, r.FingerPos);
            // Keeps the newest tween, so the next round must show yet another one and not this one
            // again.
            first = r.Stage.FingerTween!;
            r.Page(+1);
            Assert.Equal(playingWithHelp - 1, r.Game.World.Tweens.PlayingCount);
        }
    }

    /// <summary>
    /// Covers both sides of the condition: paint not yet taken, and paint already used on the
    /// slime.
    /// </summary>
    [Theory]
    [InlineData(ToStage2)]
    [InlineData(TakePaint + "drop _paintDef OnDropGoldenSlime\n")]
    public void Help_does_not_come_up_on_view_changes_without_unused_paint(string script)
    {
        using var r = new Run(script);
        Assert.False(r.Finger.ActiveSelf);
        r.Page(+1);
        r.Page(-1);
        Assert.False(r.Finger.ActiveSelf);
        Assert.False(r.Stage._helpTexts.ActiveSelf);
        Assert.Null(r.Stage.FingerTween);
    }

    [Fact]
    public void Painting_puts_the_help_away_and_the_painted_picture_on_the_slime()
    {
        using var r = new Run(TakePaint);
        var slime = r.Stage._goldenSlime;
        Assert.Same(r.Stage._slimeSprites[0], slime.Sprite);
        var tween = r.Stage.FingerTween!;

        // Drags from the second item slot, which holds the paint, to the slime, so the real drop
        // path is used and not a direct handler call.
        r.Game.Driver.Drag(r.Screen.ItemSlots[1].Element.WorldCenter, slime.Element.WorldCenter);
        Assert.True(r.Stage.IsNovel);
        Assert.True(tween.IsKilled);
        Assert.False(r.Finger.ActiveSelf);
        Assert.True(r.Stage.Painted);

        // Playing on to this line comes first, because the new picture is checked from there and
        // not at the moment of the drop.
        r.Play("expect say 心が輝いてるんだよ");
        Assert.Same(r.Stage._slimeSprites[1], slime.Sprite);
        Assert.Equal(new Vector2(150, 120), slime.Element.Size);
        Assert.Equal(new[] { "スライム" }, r.Screen.Items.Select(i => i.itemName));
    }

    [Fact]
    public void The_paint_can_is_taken_only_once()
    {
        using var r = new Run(TakePaint);
        Assert.True(r.Stage.GotPaint);
        Assert.False(r.Stage._paint.ActiveSelf);
        // The can is already hidden, so this tap must reach nothing: no scene starts and a second
        // paint is not added.
        r.Game.Driver.Tap(r.Stage._paint);
        r.Game.Driver.RunFor(0.5f);
        Assert.False(r.Stage.IsNovel);
        Assert.Single(r.Screen.Items, i => i.itemName == "ペンキ");
    }

    [Theory]
    [InlineData(TakePaint)]
    [InlineData(TakePaint + "drop _paintDef OnDropGoldenSlime\n")]
    public void Retry_puts_the_scene_back_and_stops_the_finger(string script)
    {
        using var r = new Run(script);
        // Null in the second case, where using the paint has already put the finger away; only the
        // first has a tween to stop.
        var tween = r.Stage.FingerTween;
        r.Play("menu\nretry\n");
        Assert.True(tween is null || tween.IsKilled);
        Assert.Null(r.Stage.FingerTween);
        Assert.False(r.Finger.ActiveSelf);
        // The finger is hidden and also back at its start, so the next time it is shown it begins
        // from there.
        Assert.Equal(r.Stage.OriginalFingerPos, r.FingerPos);
        Assert.False(r.Stage.GotPaint);
        Assert.False(r.Stage.Painted);
        Assert.True(r.Stage._paint.ActiveSelf);
        Assert.Same(r.Stage._slimeSprites[0], r.Stage._goldenSlime.Sprite);
        // Retry replays the queen's offer, and the slime only appears with the daily sum.
        Assert.True(r.Game.Window.IsWaitingForOption);
        // The slime is still hidden because the choice has not been answered again, even though
        // its sprite is already reset.
        Assert.False(r.Stage._goldenSlime.Element.ActiveSelf);
    }

    [Fact]
    public void Going_back_to_the_title_stops_the_finger()
    {
        using var r = new Run(TakePaint);
        var tween = r.Stage.FingerTween!;
        // Leaving by the menu does not go through a retry, so the tween has to be stopped on this
        // way out too.
        r.Play("menu\ntitle\n");
        Assert.True(tween.IsKilled);
        Assert.Null(r.Stage.FingerTween);
        Assert.False(r.Finger.ActiveInHierarchy);
        // Coming back, the stage starts as the scene draws it: no finger until the paint is taken again.
        r.Play("stage 2\n");
        Assert.False(r.Finger.ActiveSelf);
        Assert.Null(r.Stage.FingerTween);
    }
}
