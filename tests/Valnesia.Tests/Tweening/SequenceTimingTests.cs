/*
 * Pins down where a sequence places its items and when its callbacks run. Layout builds one small
 * sequence for each placement rule, and the test finds the start of its last tween by sampling
 * that tween's value. Scenario builds one larger sequence that is played with different frame
 * steps, whose logs and final values must agree. The other tests follow callbacks, values and
 * completion through single updates, which may cover several items at once.
 */
using Xunit;
using Valnesia.Engine.Tweening;

namespace Valnesia.Tests.Tweening;

public class SequenceTimingTests
{
    // Each layout ends with tween B (0 -> 1 over 0.2 s, linear, on its own value) placed by the rule under test.
    private static Sequence Layout(string name, TweenRunner r, Probe p, Probe b)
    {
        var s = r.Sequence();
        Tween A(float sec = 1) => p.MoveY(r, 10, sec);
        Tween B() => b.MoveY(r, 1, 0.2f).SetEase(Ease.Linear);
        switch (name)
        {
            case "join after append": s.Append(A()).Join(B()); break;
            // The interval counts as the item placed last, so B starts with it at 1.0 s and not
            // with A at 0.
            case "join after interval": s.Append(A()).AppendInterval(0.5f).Join(B()); break;
            // An insert moves the join point too: B starts at 0.3 s.
            case "join after insert": s.Append(A()).Insert(0.3f, p.MoveX(r, 1, 0.1f)).Join(B()); break;
            // A callback leaves the join point alone, so B still starts with A at 0.
            case "callback keeps join point": s.Append(A()).AppendCallback(() => { }).Join(B()); break;
            // Both joins start with the interval at 1.0 s; the first does not move the point for
            // the second.
            case "join keeps join point": s.Append(A()).AppendInterval(0.5f).Join(p.MoveX(r, 1, 0.1f)).Join(B()); break;
            // Append goes after the latest end, here that of the 2 s X move, not after the tween
            // appended last. B runs from 2.0 to 2.2 s.
            case "append goes after everything": s.Append(A()).Join(p.MoveX(r, 1, 2f)).Append(B()); break;
            // The join point shifts along with A, so B starts at 0.25 s.
            case "prepend shifts": s.Append(A()).PrependInterval(0.25f).Join(B()); break;
            case "join on empty": s.Join(B()); break;
            default: throw new ArgumentException(name);
        }
        return s;
    }

    [Theory]
    [InlineData("join after append", 0.0, 1.0)]
    [InlineData("join after interval", 1.0, 1.5)]
    [InlineData("join after insert", 0.3, 1.0)]
    [InlineData("callback keeps join point", 0.0, 1.0)]
    [InlineData("join keeps join point", 1.0, 1.5)]
    [InlineData("append goes after everything", 2.0, 2.2)]
    [InlineData("prepend shifts", 0.25, 1.25)]
    [InlineData("join on empty", 0.0, 0.2)]
    public void Items_are_placed_by_append_join_insert_and_intervals(string layout, double start, double duration)
    {
        var r = new TweenRunner();
        var (p, b) = (new Probe(), new Probe());
        var s = Layout(layout, r, p, b).Play();
        Assert.Equal(duration, s.Duration, 4);

        if (start > 0)
        {
            // Stops 0.05 s short of B to see it untouched, then runs 0.15 s. That is 0.1 s into B,
            // half of its 0.2 s, hence the 0.5 below.
            Run.For(r, start - 0.05, 0.05);
            Assert.Equal(0f, b.Y);
            Run.For(r, 0.15, 0.05);
        }
        else Run.For(r, 0.1, 0.05);
        Assert.Equal(0.5f, b.Y, 4);
    }

    [Fact]
    public void Callbacks_run_in_timeline_order_and_see_every_tween_at_their_time()
    {
        var r = new TweenRunner();
        var p = new Probe();
        var log = new List<string>();
        // The times are start 0, early 0.2, mid 0.5, end and done 1.0 s. "early" is added after
        // "mid" but runs before it, and must see Y at 0.2 / 0.5 of 10 = 4 although a single update
        // covers the whole second.
        var s = r.Sequence()
            .AppendCallback(() => log.Add($"start {p.Y}"))
            .Append(p.MoveY(r, 10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"mid {p.Y}"))
            .InsertCallback(0.2f, () => log.Add($"early {p.Y:0.###}"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("done"))
            .Play();

        Assert.Empty(log);
        r.Update(1f);
        Assert.Equal(["start 0", "early 4", "mid 10", "end", "done"], log);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void A_callback_at_time_zero_waits_for_the_first_update_after_play()
    {
        var r = new TweenRunner();
        int calls = 0;
        var s = r.Sequence().AppendCallback(() => calls++).AppendInterval(1f);
        // Time that passes before Play does not count, and Play itself runs no callback. Even an
        // update of zero seconds is then enough to run it, and it runs once.
        r.Update(0.5f);
        s.Play();
        Assert.Equal(0, calls);
        r.Update(0f);
        Assert.Equal(1, calls);
        r.Update(0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_sequence_of_callbacks_at_time_zero_completes_in_its_first_update()
    {
        var r = new TweenRunner();
        var log = new List<int>();
        var s = r.Sequence().AppendCallback(() => log.Add(1)).AppendCallback(() => log.Add(2)).OnComplete(() => log.Add(3)).Play();
        // A sequence without length still counts as running until an update has completed it.
        Assert.True(r.AnyFiniteRunning);
        r.Update(1 / 60f);
        Assert.Equal([1, 2, 3], log);
        Assert.True(s.IsComplete);
        Assert.False(r.AnyFiniteRunning);
        Assert.Equal(0, r.PlayingCount);
    }

    [Fact]
    public void Zero_length_callbacks_cost_no_frame_and_the_next_tween_starts_from_where_the_last_left()
    {
        var r = new TweenRunner();
        var p = new Probe();
        bool called = false;
        r.Sequence()
            .Append(p.MoveY(r, 10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => called = true)
            .Append(p.MoveY(r, 20, 0.5f).SetEase(Ease.Linear))
            .Play();
        r.Update(0.5f);
        Assert.True(called);
        Assert.Equal(10f, p.Y);
        // The callback used up no time, so this is half of the second move: from 10, where the
        // first ended, to 20 gives 15.
        r.Update(0.25f);
        Assert.Equal(15f, p.Y, 4);
    }

    /// <summary>
    /// The first Y move takes 0 to 0.3 s, the relative one 0.3 to 0.5, the X move 0.3 to 0.8, with
    /// b inserted at 0.45. The interval starts at 0.8 and inner, two loops of 0.1 s, starts with
    /// it, so c and done fall at 1.0 s. Values are logged to four decimals, which keeps tiny float
    /// differences out of the comparison.
    /// </summary>
    private static (List<string> log, Probe p, Probe q) Scenario(TweenRunner r)
    {
        var p = new Probe();
        var q = new Probe();
        var log = new List<string>();
        var inner = r.Sequence()
            .Append(q.MoveY(r, 1, 0.1f))
            .AppendCallback(() => log.Add($"inner {q.Y:0.####}"))
            .SetLoops(2);
        r.Sequence()
            .Append(p.MoveY(r, 10, 0.3f))
            .AppendCallback(() => log.Add($"a {p.Y:0.####}"))
            .Append(p.MoveY(r, -5, 0.2f).SetRelative())
            .Join(p.MoveX(r, 3, 0.5f).SetEase(Ease.InBack))
            .InsertCallback(0.45f, () => log.Add($"b {p.X:0.####} {p.Y:0.####}"))
            .AppendInterval(0.1f)
            .Join(inner)
            .AppendCallback(() => log.Add($"c {p.X:0.####} {q.Y:0.####}"))
            .OnComplete(() => log.Add("done"))
            .Play();
        return (log, p, q);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.1)]
    [InlineData(1 / 60.0)]
    [InlineData(0.37)]
    [InlineData(0.004)]
    public void Results_do_not_depend_on_the_frame_step(double step)
    {
        var reference = new TweenRunner();
        var (refLog, refP, refQ) = Scenario(reference);
        // One update goes past the end at 1.0 s and so runs the whole scenario in one go, as the
        // result to compare with.
        reference.Update(2f);

        var r = new TweenRunner();
        var (log, p, q) = Scenario(r);
        // A step of 0.37 gives updates of 0.37, 0.37 and 0.26 s. Callback b at 0.45 then falls
        // inside the second one, yet must log the values of its own time.
        Run.For(r, 1.0, step);

        Assert.Equal(refLog, log);
        Assert.Equal("done", log[^1]);
        Assert.Equal((refP.X, refP.Y, refQ.Y), (p.X, p.Y, q.Y));
        Assert.Equal(0, r.PlayingCount);
    }

    [Fact]
    public void A_double_hop_appended_after_a_one_second_tween_starts_at_one_second_and_lands_at_its_start()
    {
        var r = new TweenRunner();
        var p = new Probe();
        var s = r.Sequence().Append(p.MoveY(r, 100, 1f));
        // Four relative hops of 0.1 s go 100, 130, 100, 130, 100 and bring the length to 1.4 s.
        // Steps of 0.05 s hit the middle of each hop, 115, and its end.
        foreach (float dy in new[] { 30f, -30f, 30f, -30f })
            s.Append(p.MoveY(r, dy, 0.1f).SetRelative().SetEase(Ease.Linear));
        s.Play();
        Assert.Equal(1.4f, s.Duration, 5);

        float[] expected = [100, 115, 130, 115, 100, 115, 130, 115, 100];
        Run.For(r, 1.0, 0.05);
        // The first value is checked at 1.0 s before any further update; the eight updates after
        // it reach 1.4 s.
        for (int i = 0; i < expected.Length; i++)
        {
            if (i > 0) r.Update(0.05f);
            Assert.Equal(expected[i], p.Y, 3);
        }
        Assert.True(s.IsComplete);
    }
}
