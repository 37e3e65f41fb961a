/*
 * Takes sequences and looped tweens through their edge cases and compares the values written to a
 * Probe, and the callbacks run, with times worked out by hand. Each test builds its tweens on a
 * TweenRunner of its own, calls Play and then moves time with Run.For. Successive Run.For calls
 * add up, so each group of checks looks at a later moment of the same run.
 */
using Valnesia.Engine.Tweening;
using Xunit;

namespace Valnesia.Tests.Tweening;

/// <summary>Inserted tweens, nested loops, intervals around a prepend and endless loops killed with completion.</summary>
public class SequenceEdgeTests
{
    private const double Step = 1.0 / 60;

    [Theory]
    [InlineData(0.5f, 0.0)]  // inside what the sequence already holds
    [InlineData(1.5f, 0.0)]  // beyond its end: the sequence grows to take it
    [InlineData(0.0f, 0.25)] // at the start, before a prepend moves everything
    public void An_inserted_tween_runs_over_its_own_time(float at, double prepend)
    {
        var r = new TweenRunner();
        var p = new Probe();
        var s = r.Sequence();
        s.Append(p.MoveX(r, 1, 1f));
        s.Insert(at, p.MoveY(r, 10, 0.5f).SetEase(Ease.Linear));
        if (prepend > 0) s.PrependInterval((float)prepend);
        bool done = false;
        s.OnComplete(() => done = true).Play();
        double start = at + prepend, end = start + 0.5;
        // The sequence lasts until its latest end. Inserted at 1.5, the tween ends at 2.0, past
        // the 1 s already there; inserted at 0 with 0.25 prepended, it ends at 0.75, inside the
        // 1.25.
        double length = Math.Max(1 + prepend, end);
        Assert.Equal(length, s.Duration, 5);

        Run.For(r, start + 0.25, Step);
        Assert.Equal(5f, p.Y, 2);
        Run.For(r, 0.25, Step);
        Assert.Equal(10f, p.Y, 3);
        // Goes 0.1 s past the end of the sequence, which also shows that Y stays put once its
        // tween is over.
        Run.For(r, length - end + 0.1, Step);
        Assert.True(done);
        Assert.Equal(10f, p.Y, 3);
    }

    /// <summary>
    /// One outer loop lasts 1 s, so 1.25 s is a quarter into the second loop and Y must be at 2.5,
    /// not still at 10.
    /// </summary>
    [Theory]
    [InlineData(1.25, 2.5f)]
    [InlineData(2.5, 5f)]
    public void A_nested_sequence_starts_over_with_each_loop_of_the_outer_one(double at, float expectedY)
    {
        var r = new TweenRunner();
        var p = new Probe();
        int innerCalls = 0, deepCalls = 0;
        var deep = r.Sequence();
        deep.AppendInterval(0.5f).AppendCallback(() => deepCalls++);
        var inner = r.Sequence();
        inner.Append(p.MoveY(r, 10, 1f).SetEase(Ease.Linear));
        // Join starts deep together with the move, so its callback falls at 0.5 s of each loop and
        // the inner one at 1 s.
        inner.Join(deep);
        inner.AppendCallback(() => innerCalls++);
        var outer = r.Sequence();
        outer.Append(inner).SetLoops(3);
        outer.Play();

        Run.For(r, at, Step);
        Assert.Equal(expectedY, p.Y, 2);
        Run.For(r, 3.5 - at, Step);
        Assert.True(outer.IsComplete);
        Assert.Equal(10f, p.Y, 3);
        // Each new loop starts the nested ones from their beginning, so their callbacks come once a loop.
        Assert.Equal(3, innerCalls);
        Assert.Equal(3, deepCalls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interval_at_the_end_still_holds_after_a_prepend(bool callbackAtEnd)
    {
        var r = new TweenRunner();
        var p = new Probe();
        int calls = 0;
        bool done = false;
        var s = r.Sequence();
        s.Append(p.MoveY(r, 10, 1f)).AppendInterval(0.5f);
        if (callbackAtEnd) s.AppendCallback(() => calls++);
        s.PrependInterval(0.25f);
        s.OnComplete(() => done = true).Play();
        Assert.Equal(1.75, s.Duration, 5);

        // After the prepend the move ends at 1.25 s and the interval at 1.75 s. The checks fall at
        // 1.26, 1.71 and 1.76 s, on both sides of each end.
        Run.For(r, 1.25 + 0.01, Step);
        Assert.Equal(10f, p.Y, 3);
        Assert.False(done);
        Run.For(r, 0.45, Step);
        Assert.False(done); // still waiting out the interval
        Assert.Equal(0, calls);
        Run.For(r, 0.05, Step);
        Assert.True(done);
        Assert.Equal(callbackAtEnd ? 1 : 0, calls);
    }

    [Theory]
    [InlineData(1.3, 10f)]
    [InlineData(0.4, 10f)]
    public void Killing_an_endless_loop_with_completion_leaves_its_end_state(double after, float expectedY)
    {
        var r = new TweenRunner();
        var p = new Probe();
        int completes = 0;
        var t = p.MoveY(r, 10, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completes++);
        t.Play();
        Run.For(r, after, Step);
        // Makes sure the tween is in mid-loop, so that it is the kill that brings Y to 10.
        Assert.InRange(p.Y, 0.5f, 9.5f);
        t.Kill(complete: true);
        Assert.Equal(expectedY, p.Y, 3);
        Assert.True(t.IsComplete);
        Assert.Equal(1, completes);
        Run.For(r, 2, Step);
        Assert.Equal(expectedY, p.Y, 3);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Killing_an_endless_sequence_with_completion_runs_the_rest_of_its_loop_once()
    {
        var r = new TweenRunner();
        var p = new Probe();
        var calls = new List<string>();
        var s = r.Sequence();
        s.Append(p.MoveY(r, 10, 1f).SetEase(Ease.Linear)).AppendCallback(() => calls.Add("end of loop"));
        s.SetLoops(-1).OnComplete(() => calls.Add("complete")).Play();
        Run.For(r, 1.5, Step);
        Assert.Equal(new[] { "end of loop" }, calls);
        // This lands half way through the second loop, whose callback is still due. It runs once
        // more, OnComplete follows, and no third loop begins.
        s.Kill(complete: true);
        Assert.Equal(10f, p.Y, 3);
        Assert.Equal(new[] { "end of loop", "end of loop", "complete" }, calls);
        Run.For(r, 1, Step);
        Assert.Equal(3, calls.Count);
    }
}
