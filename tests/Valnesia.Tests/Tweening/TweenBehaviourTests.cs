/*
 * Covers how single tweens and sequences behave from Play to their end: easing, relative moves,
 * loops, kills, throwing callbacks, shakes and memory use. The usual path is to build tweens on a
 * TweenRunner, Play them, advance with Update or Run.For, and then read the Probe fields, the
 * callback logs and the runner's counts. Killable and SampleShake build set-ups that several tests
 * share. Where a test sets no ease, a tween follows OutQuad, which explains expected values that
 * are not linear.
 */
using Xunit;
using System.Numerics;
using Valnesia.Engine.Tweening;

namespace Valnesia.Tests.Tweening;

public class TweenBehaviourTests
{
    [Fact]
    public void Nothing_moves_until_played_and_a_tween_in_a_sequence_plays_with_it()
    {
        var r = new TweenRunner();
        var p = new Probe();
        var loose = p.MoveX(r, 10, 1f);
        var inner = p.MoveY(r, 10, 1f).Play(); // played, then handed to a sequence: the sequence owns it
        var s = r.Sequence().Append(inner);
        r.Update(0.5f);
        Assert.Equal((0f, 0f), (p.X, p.Y));
        Assert.Equal(0, r.PlayingCount);

        s.Play();
        // Playing the child again must not start it apart from its owner: the runner still counts
        // one playing item, although the child reports that it is playing.
        inner.Play();
        r.Update(0.5f);
        Assert.Equal(0f, p.X);
        // OutQuad at half time gives 1 - 0.5 * 0.5 = 0.75 of the way to 10. The half second before
        // Play did not count, or Y would already be at 10.
        Assert.Equal(7.5f, p.Y, 4);
        Assert.Equal(1, r.PlayingCount);
        Assert.True(inner.IsPlaying);
        Assert.False(loose.IsPlaying);
    }

    [Fact]
    public void A_sequence_that_has_started_rejects_changes_and_a_running_tween_cannot_be_adopted()
    {
        var r = new TweenRunner();
        var p = new Probe();
        var running = p.MoveX(r, 1, 1f).Play();
        var s = r.Sequence().Append(p.MoveY(r, 1, 1f)).Play();
        // This update is what starts both. A tween that was played but not yet updated can still
        // be handed to a sequence.
        r.Update(0.1f);
        Assert.Throws<InvalidOperationException>(() => s.Append(p.MoveY(r, 2, 1f)));
        Assert.Throws<InvalidOperationException>(() => r.Sequence().Append(running));
        // A tween belongs to the runner that made it, so a sequence of another runner refuses it.
        Assert.Throws<InvalidOperationException>(() => new TweenRunner().Sequence().Append(p.MoveY(r, 1, 1f)));
    }

    /// <summary>
    /// OutQuad is 1 - (1 - t) * (1 - t), so a quarter of the time gives 1 - 0.5625 = 0.4375, or
    /// 43.75 of 100. InQuad is t * t, which gives 25 at half time.
    /// </summary>
    [Theory]
    [InlineData(Ease.Unset, 0.5, 75)]
    [InlineData(Ease.OutQuad, 0.5, 75)]
    [InlineData(Ease.Unset, 0.25, 43.75)]
    [InlineData(Ease.Linear, 0.5, 50)]
    [InlineData(Ease.InQuad, 0.5, 25)]
    public void A_tween_without_an_ease_uses_OutQuad(Ease ease, double at, float expected)
    {
        var r = new TweenRunner();
        var p = new Probe();
        p.MoveY(r, 100, 1f).SetEase(ease).Play();
        r.Update((float)at);
        Assert.Equal(expected, p.Y, 3);
    }

    /// <summary>
    /// The sequence ease is applied first, to the time, and the tween ease then to the result.
    /// InQuad turns 0.5 into 0.25, where a linear tween is at 25 and an OutQuad one at 43.75. Unset
    /// leaves the time of a sequence linear, while on a tween it means OutQuad, hence the 75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, Ease.Unset, 50)]
    [InlineData(Ease.Linear, Ease.InQuad, 25)]
    [InlineData(Ease.OutQuad, Ease.InQuad, 43.75)]
    [InlineData(Ease.Unset, Ease.Unset, 75)]
    public void A_sequence_ease_bends_the_timeline_and_its_tweens_keep_their_own(Ease tweenEase, Ease sequenceEase, float expectedAtHalf)
    {
        var r = new TweenRunner();
        var p = new Probe();
        var s = r.Sequence().Append(p.MoveY(r, 100, 1f).SetEase(tweenEase)).SetEase(sequenceEase).Play();
        r.Update(0.5f);
        Assert.Equal(expectedAtHalf, p.Y, 3);
        r.Update(0.5f);
        Assert.Equal(100f, p.Y);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void Start_values_are_taken_when_the_timeline_reaches_a_tween_not_when_it_is_built()
    {
        var r = new TweenRunner();
        var p = new Probe();
        var hop = r.Sequence()
            .Append(p.MoveY(r, 30, 0.1f).SetRelative())
            .Append(p.MoveY(r, -30, 0.1f).SetRelative())
            .Append(p.MoveX(r, 50, 1f).SetEase(Ease.Linear))
            .Append(p.MoveX(r, 0, 1f).SetEase(Ease.Linear));
        // Set after building but before playing. Starts read too early would be 0, and the first
        // hop would then end at 30, not 37.
        p.Y = 7;
        p.X = 10;
        hop.Play();
        r.Update(0.1f);
        Assert.Equal(37f, p.Y, 4);
        // Now at 0.7 s: both hops ended at 0.2 s, and the X move is half way from 10 to 50.
        r.Update(0.6f);
        Assert.Equal(7f, p.Y, 4);
        Assert.Equal(30f, p.X, 3);
        r.Update(1.0f);
        Assert.Equal(25f, p.X, 3); // the second x move starts from 50, where the first one left it
    }

    [Fact]
    public void Relative_on_a_sequence_makes_every_tween_in_it_relative()
    {
        var r = new TweenRunner();
        var p = new Probe { Y = 10, P = new Vector2(1, 2) };
        // A nested sequence that is not relative itself. The outer SetRelative has to reach its
        // tween too, so P ends at (1, 2) + (3, 3).
        var inner = r.Sequence().Append(r.To(() => p.P, v => p.P = v, new Vector2(3, 3), 0.5f));
        r.Sequence()
            .Append(p.MoveY(r, 5, 0.5f))
            .Append(p.MoveY(r, -2, 0.5f))
            .Join(inner)
            .SetRelative()
            .Play();
        r.Update(0.5f);
        Assert.Equal(15f, p.Y, 4);
        r.Update(0.5f);
        Assert.Equal(13f, p.Y, 4);
        Assert.Equal(new Vector2(4, 5), p.P);
    }

    // A 0 -> 10 linear move of 1 s, looped, seen at one moment of the run.
    [Theory]
    [InlineData(3, 1.5, 5)]
    [InlineData(3, 2.25, 2.5)]
    [InlineData(3, 3.0, 10)]
    [InlineData(2, 2.0, 10)]
    public void Each_loop_starts_again_from_the_start(int loops, double at, float expected)
    {
        // A bare tween and a sequence around one must loop alike. The loops are set on the
        // outermost item only.
        foreach (bool inSequence in new[] { false, true })
        {
            var r = new TweenRunner();
            var p = new Probe();
            // Inside a sequence the move is relative: its start is taken once, so restarting loops do not drift.
            var move = p.MoveY(r, 10, 1f).SetEase(Ease.Linear).SetRelative(inSequence);
            TweenBase looped = inSequence ? r.Sequence().Append(move) : move;
            looped.SetLoops(loops).Play();
            Run.For(r, at, 0.1);
            // At the exact end of the last loop the value stays at 10; it goes back to 0 only when
            // another loop follows. At 2.25 s, a quarter into the third loop, it is 2.5.
            Assert.Equal(expected, p.Y, 3);
            Assert.Equal(at >= loops, looped.IsComplete);
        }
    }

    [Fact]
    public void A_sequence_eased_with_a_springy_curve_follows_the_curve_back_and_forth()
    {
        var r = new TweenRunner();
        var p = new Probe();
        r.Sequence()
            .Append(p.MoveY(r, 9, 0.9f).SetEase(Ease.Linear))
            .Append(p.MoveY(r, 20, 0.1f).SetEase(Ease.Linear))
            .SetEase(Ease.OutElastic)
            .Play();
        // Works out Y from the eased time alone: the first tween covers 9 in 0.9 s, or 10 a
        // second, and the second covers 11 in 0.1 s, or 110 a second.
        static float Expected(double t)
        {
            // The elastic curve overshoots 1, but the timeline has nothing beyond its end, so the
            // time is held between 0 and 1.
            double time = Math.Clamp(Easing.Evaluate(Ease.OutElastic, (float)t), 0, 1);
            return time < 0.9 ? (float)(time * 10) : (float)(9 + (time - 0.9) * 110);
        }
        // When the curve falls back below 0.9, the second tween must be undone and the first
        // followed backwards. 240 frames of 1/240 s cover the whole second.
        for (int frame = 1; frame <= 240; frame++)
        {
            r.Update(1 / 240f);
            Assert.Equal(Expected(frame / 240.0), p.Y, 2);
        }
    }

    [Fact]
    public void A_restarted_loop_puts_a_shared_target_back_where_the_first_tween_found_it()
    {
        var r = new TweenRunner();
        var p = new Probe { Y = 2 };
        r.Sequence()
            .AppendInterval(0.5f)
            .Append(p.MoveY(r, 10, 0.5f))
            .Append(p.MoveY(r, 20, 0.5f))
            .SetLoops(2)
            .Play();
        // 0.45 s into the second tween's 0.5 s is 0.9 of it, and OutQuad gives 0.99 of the way
        // from 10 to 20, so 19.9.
        r.Update(1.45f);
        Assert.Equal(19.9f, p.Y, 3);
        r.Update(0.3f); // inside the pause of the second loop
        // Both tweens write Y, but with different starts, 2 and 10. The first one's must win, or
        // the pause would show 10.
        Assert.Equal(2f, p.Y);
    }

    [Fact]
    public void Sequence_callbacks_run_once_per_loop()
    {
        const int expectedCalls = 3;
        // A step of 5 s puts all three 0.5 s loops into one update, which must still run the
        // callback three times; 0.05 s spreads them over many updates.
        foreach (double step in new[] { 5.0, 0.05 })
        {
            var r = new TweenRunner();
            var p = new Probe();
            int calls = 0;
            r.Sequence().Append(p.MoveY(r, 1, 0.5f)).AppendCallback(() => calls++).SetLoops(3).Play();
            Run.For(r, 5, step);
            Assert.Equal(expectedCalls, calls);
        }
    }

    [Fact]
    public void An_endless_loop_keeps_playing_but_is_never_waited_for()
    {
        var r = new TweenRunner();
        var p = new Probe();
        var t = p.MoveY(r, 10, 1f).SetEase(Ease.Linear).SetLoops(-1).Play();
        // Ten whole loops and a half, so Y is at 5. The tween counts as playing but not in
        // AnyFiniteRunning, so waiting on that flag cannot hang on it.
        Run.For(r, 10.5, 1 / 60.0);
        Assert.Equal(5f, p.Y, 2);
        Assert.True(t.IsInfinite);
        Assert.True(t.IsPlaying);
        Assert.Equal(1, r.PlayingCount);
        Assert.False(r.AnyFiniteRunning);

        bool done = false;
        // A completion callback can still be set while the tween is running, and the kill runs it.
        t.OnComplete(() => done = true);
        t.Kill(complete: true);
        Assert.Equal(10f, p.Y);
        Assert.True(done);
        Assert.True(t.IsComplete);
        Assert.Equal(0, r.PlayingCount);
    }

    [Fact]
    public void An_endless_loop_of_zero_length_runs_once_and_ends()
    {
        var r = new TweenRunner();
        var p = new Probe();
        int calls = 0;
        var s = r.Sequence().AppendCallback(() => calls++).SetLoops(-1).Play();
        var t = p.MoveY(r, 4, 0f).SetLoops(-1).Play();
        // Without length there is no time to loop over, so -1 does not count as endless here. One
        // pass is made, and the next update completes it.
        Assert.False(s.IsInfinite);
        r.Update(1 / 60f);
        Assert.Equal(1, calls);
        Assert.Equal(4f, p.Y);
        Assert.True(s.IsComplete && t.IsComplete);
        Assert.False(r.AnyFiniteRunning);
        Assert.Equal(0, r.PlayingCount);
    }

    /// <summary>
    /// Y moves from 0 to 1 s, then "a" runs, X moves from 1 to 2 s, then "b" and "done" run. The
    /// sequence is returned unplayed, so a test can still append to it.
    /// </summary>
    private static (Sequence s, Probe p, List<string> log) Killable(TweenRunner r)
    {
        var p = new Probe();
        var log = new List<string>();
        var s = r.Sequence()
            .Append(p.MoveY(r, 10, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("a"))
            .Append(p.MoveX(r, 5, 1f))
            .AppendCallback(() => log.Add("b"))
            .OnComplete(() => log.Add("done"));
        return (s, p, log);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_runs_nothing_more()
    {
        var r = new TweenRunner();
        var (s, p, log) = Killable(r);
        // Appended behind everything else, this tween has not started when the sequence is killed
        // half a second in. It must still be marked as killed along with its owner.
        var child = p.MoveY(r, 1, 1f);
        s.Append(child).Play();
        r.Update(0.5f);
        s.Kill();
        r.Update(5f);
        Assert.Equal((0f, 5f), (p.X, p.Y));
        Assert.Empty(log);
        Assert.True(s.IsKilled && child.IsKilled);
        Assert.False(s.IsComplete || s.IsPlaying);
        Assert.Equal(0, r.PlayingCount);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_running_the_callbacks_left()
    {
        var r = new TweenRunner();
        var (s, p, log) = Killable(r);
        s.Play();
        r.Update(1.5f);
        Assert.Equal(["a"], log);
        // At 1.5 s "a" has run and must not run again. The kill takes X from mid-move to 5 and
        // then runs "b" and "done".
        s.Kill(complete: true);
        Assert.Equal((5f, 10f), (p.X, p.Y));
        Assert.Equal(["a", "b", "done"], log);
        // Completing by a kill sets both flags, whereas a plain kill leaves IsComplete false.
        Assert.True(s.IsComplete && s.IsKilled);
        r.Update(1f);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Completing_a_looped_sequence_finishes_the_current_loop_then_jumps_to_the_final_state()
    {
        var r = new TweenRunner();
        var p = new Probe();
        int calls = 0;
        var s = r.Sequence().Append(p.MoveY(r, 1, 1f).SetRelative()).AppendCallback(() => calls++).SetLoops(4).Play();
        r.Update(1.5f);
        s.Kill(complete: true);
        // One call came at 1 s and one as the kill finished the second loop. Loops three and four
        // are skipped, so their callbacks do not run.
        Assert.Equal(2, calls);
        // Every loop moves from the start taken once, so the last loop ends where the first did.
        Assert.Equal(1f, p.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sequence_can_kill_itself_from_its_own_callback(bool complete)
    {
        var r = new TweenRunner();
        var p = new Probe();
        var log = new List<string>();
        // Declared before it is built so that the callback can capture it. The callback runs in
        // the update below, when the variable already holds the sequence.
        Sequence s = null!;
        s = r.Sequence()
            .Append(p.MoveY(r, 10, 0.5f))
            .AppendCallback(() => { log.Add("kill"); s.Kill(complete); })
            .AppendCallback(() => log.Add("same time"))
            .Append(p.MoveY(r, 20, 0.5f))
            .AppendCallback(() => log.Add("after"))
            .OnComplete(() => log.Add("done"))
            .Play();
        r.Update(0.75f);
        // A plain kill stops at once, even before the next callback of the same moment, and leaves
        // Y at 10. With completion the rest runs in timeline order, and the callback that made the
        // kill is not run twice.
        Assert.Equal(complete ? ["kill", "same time", "after", "done"] : ["kill"], log);
        Assert.Equal(complete ? 20f : 10f, p.Y);
        Assert.Equal(complete, s.IsComplete);
        Assert.True(s.IsKilled);
        Assert.Equal(0, r.PlayingCount);
    }

    [Fact]
    public void A_throwing_callback_kills_only_its_own_tween_and_is_reported()
    {
        var r = new TweenRunner();
        var errors = new List<Exception>();
        r.OnError = (_, ex) => errors.Add(ex);
        var p = new Probe();
        bool later = false;
        var bad = r.Sequence().AppendCallback(() => throw new InvalidDataException("boom")).AppendCallback(() => later = true).AppendInterval(1).Play();
        var good = p.MoveY(r, 10, 1f).SetEase(Ease.Linear).Play();
        r.Update(0.5f);
        r.Update(0.5f);
        // Two updates but one error: the sequence is killed when its callback throws, so the
        // callback is not tried again and the one after it never runs.
        Assert.IsType<InvalidDataException>(Assert.Single(errors));
        Assert.True(bad.IsKilled);
        Assert.False(later);
        Assert.True(good.IsComplete);
        Assert.Equal(10f, p.Y);

        // Without a handler the update still advances everything, then rethrows.
        r.OnError = null;
        p.MoveX(r, 10, 1f).SetEase(Ease.Linear).Play();
        r.Sequence().AppendCallback(() => throw new InvalidDataException("again")).Play();
        Assert.Throws<InvalidDataException>(() => r.Update(0.5f));
        Assert.Equal(5f, p.X, 4);
        // This update does not throw, since the failed sequence is already gone, and the X move
        // goes on from 5 to its end.
        r.Update(0.5f);
        Assert.Equal(10f, p.X);
        Assert.Equal(0, r.PlayingCount);
    }

    /// <summary>
    /// Plays one shake around (100, 50) with strength 30 and records the position after each frame
    /// of 1/60 s. Each call makes its own runner, so the seed and the arguments alone decide the
    /// samples.
    /// </summary>
    private static List<Vector2> SampleShake(int seed, bool fadeOut = true, bool snapping = false, float seconds = 1f)
    {
        var r = new TweenRunner(seed);
        var pos = new Vector2(100, 50);
        r.Shake(() => pos, v => pos = v, seconds, 30f, 10, 90, snapping, fadeOut).Play();
        var samples = new List<Vector2>();
        // Takes one frame more than the shake lasts, 61 for 1 s, so that the last sample is surely
        // taken after its end.
        for (int i = 0; i < 60 * seconds + 1; i++)
        {
            r.Update(1 / 60f);
            samples.Add(pos);
        }
        return samples;
    }

    [Fact]
    public void Shakes_repeat_for_a_seed_stay_within_strength_and_end_where_they_started()
    {
        var a = SampleShake(5);
        Assert.Equal(a, SampleShake(5));
        Assert.NotEqual(a, SampleShake(6));
        Assert.All(a, v => Assert.True(Vector2.Distance(v, new Vector2(100, 50)) <= 30.001f));
        // The shake must really move: without this check, a position that never left its start
        // would pass the limit above and the end check below.
        Assert.Contains(a, v => Vector2.Distance(v, new Vector2(100, 50)) > 10f);
        Assert.Equal(new Vector2(100, 50), a[^1]);
        // With snapping, each position must be whole numbers, so rounding it changes nothing.
        Assert.All(SampleShake(5, snapping: true), v => Assert.Equal(v, Vector2.Round(v)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fading_shake_calms_down_towards_its_end(bool fadeOut)
    {
        var samples = SampleShake(3, fadeOut);
        // Skipping 45 of the 61 samples leaves those from 46/60 s on. There a fading shake may
        // stray 0.31 * 30 = 9.3 at most, while one that does not fade must still pass 18
        // somewhere.
        float lastQuarter = samples.Skip(45).Max(v => Vector2.Distance(v, new Vector2(100, 50)));
        if (fadeOut) Assert.True(lastQuarter <= 0.31f * 30, $"{lastQuarter}");
        else Assert.True(lastQuarter > 0.6f * 30, $"{lastQuarter}");
    }

    [Fact]
    public void Updating_two_hundred_tweens_allocates_nothing()
    {
        var r = new TweenRunner();
        var probes = new Probe[200];
        int calls = 0;
        // A hundred endless tweens of 0.3 to 1.29 s, so their loops restart on different frames.
        for (int i = 0; i < 100; i++)
        {
            probes[i] = new Probe();
            probes[i].MoveY(r, 10, 0.3f + i * 0.01f).SetLoops(-1).Play();
        }
        // Twenty endless sequences with five probes each. Every probe takes 0.2 s, the length of
        // its joined X move, so a loop lasts 1 s and runs five callbacks.
        for (int i = 100; i < 200; i += 5)
        {
            var s = r.Sequence();
            for (int j = i; j < i + 5; j++)
            {
                probes[j] = new Probe();
                s.Append(probes[j].MoveY(r, 5, 0.1f).SetRelative()).Join(probes[j].MoveX(r, 3, 0.2f)).AppendCallback(() => calls++);
            }
            s.SetLoops(-1).Play();
        }
        // Two seconds of warm-up. The longest loop is 1.29 s, so each one has restarted at least
        // once before allocations are counted.
        for (int i = 0; i < 120; i++) r.Update(1 / 60f);

        // Under a loaded machine the runtime may still be compiling code on this thread during a
        // round (counted as this thread's allocations); an allocation of the updates themselves
        // would show in every round, so the quietest of three rounds must be zero.
        long quietest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) r.Update(1 / 60f);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        // Guards against measuring idle updates. 120 + 3 * 600 frames are 32 s, and twenty
        // sequences with five callbacks a second come to about 3200.
        Assert.True(calls > 1800, $"{calls} callbacks");
        // A hundred tweens and twenty sequences; the tweens inside the sequences are not counted.
        Assert.Equal(120, r.PlayingCount);
    }
}
