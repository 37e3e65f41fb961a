/*
 * Checks how the routine runner treats a routine that fails and one that waits for a tween. Each
 * test builds a world with one host element through NewWorld, starts routines on that host and
 * moves time on by calling Step with a fixed Dt. Small iterator helpers record their progress in
 * lists owned by the test, which shows how far each routine came.
 */
using System.Collections;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Routines;

/// <summary>Routines that go wrong stop alone and say why; a routine can wait for a tween.</summary>
public class RoutineFailureAndTweenWaitTests
{
    /// <summary>
    /// One frame at 60 per second, so 30 steps make half a second, give or take float rounding.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The host is attached and the world booted before any routine starts. The log is handed back
    /// so a test can read what was reported.
    /// </summary>
    private static (World, Element, MemoryLog) NewWorld()
    {
        var log = new MemoryLog();
        var w = new World(log, GameLayout.Size);
        var host = new Element("Host");
        w.Root.AddChild(host);
        w.Boot();
        return (w, host, log);
    }

    /// <summary>
    /// With framesFirst 0 the exception comes before any yield, so it is thrown while the routine
    /// is being started. A larger number moves it into a later frame.
    /// </summary>
    private static IEnumerator Throws(List<string> steps, int framesFirst)
    {
        steps.Add("before");
        for (int i = 0; i < framesFirst; i++) yield return null;
        throw new InvalidOperationException("the well is dry");
    }

    /// <summary>
    /// Yields one valid wait first, so the bad value turns up during a frame. "after" must never be
    /// recorded.
    /// </summary>
    private static IEnumerator Yields(List<string> steps, object notAWait)
    {
        steps.Add("before");
        yield return null;
        yield return notAWait;
        steps.Add("after");
    }

    private static IEnumerator Counts(List<string> steps)
    {
        while (true)
        {
            steps.Add("tick");
            yield return null;
        }
    }

    /// <summary>
    /// The number is the count of frames before the throw. Negative values mark the cases that
    /// yield a bad value instead: -1 expects Int32 in the message, -2 expects String.
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "throws at once", 0 },
        { "throws later", 2 },
        { "throws from a nested step", 1 },
        { "yields a number that is not a float", -1 },
        { "yields a string", -2 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_routine_that_fails_stops_with_its_error_reported_and_the_others_go_on(string how, int framesFirst)
    {
        var (w, host, log) = NewWorld();
        var steps = new List<string>();
        var neighbours = new List<string>();
        var reported = new List<(Routine, Exception)>();
        var logError = w.Routines.OnError!;
        // The world's own handler is called from the replacement, because the test also expects
        // the line that handler writes to the log.
        w.Routines.OnError = (r, ex) => { reported.Add((r, ex)); logError(r, ex); };
        IEnumerator Nested() { yield return Throws(steps, framesFirst); }
        // The integer 3 is boxed as an Int32, and the runner does not take that for a wait.
        IEnumerator body = how switch
        {
            "throws from a nested step" => Nested(),
            "yields a number that is not a float" => Yields(steps, 3),
            "yields a string" => Yields(steps, "wait"),
            _ => Throws(steps, framesFirst),
        };
        w.Routines.Start(host, Counts(neighbours), "neighbour");
        var r = w.Routines.Start(host, body, "faulty");
        for (int i = 0; i < 5; i++) w.Step(Dt); // no exception leaves the frame

        Assert.True(r.IsStopped);
        Assert.False(r.IsDone);
        Assert.False(r.IsRunning);
        Assert.Equal(new[] { "before" }, steps); // nothing after the fault ran
        // Exactly one report is expected, and it names the started routine even when the exception
        // came from a step nested inside it.
        var (who, error) = Assert.Single(reported);
        Assert.Same(r, who);
        Assert.Same(error, r.Error);
        if (framesFirst >= 0)
        {
            Assert.Equal("the well is dry", error.Message);
        }
        else
        {
            Assert.IsType<InvalidOperationException>(error);
            Assert.Contains(framesFirst == -1 ? "Int32" : "String", error.Message);
            Assert.Contains("not a wait", error.Message);
        }
        Assert.Contains(log.Lines, l => l.Contains("routine faulty on") && l.Contains(error.Message));
        // One tick inside Start plus one in each of the 5 steps makes 6.
        Assert.Equal(6, neighbours.Count); // the neighbour ticked at its start and in every frame
        Assert.DoesNotContain(r, w.Routines.Active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_waiting_for_a_tween_goes_on_in_the_frame_the_tween_completes(bool played)
    {
        var (w, host, _) = NewWorld();
        float x = 0;
        var tween = w.Tweens.To(() => x, v => x = v, 10f, 0.5f);
        if (played) tween.Play();
        float? xWhenResumed = null;
        IEnumerator Body()
        {
            yield return tween;
            xWhenResumed = x;
        }
        // A tween nothing has played is played by the wait on it, so both start moving at once.
        var r = w.Routines.Start(host, Body());
        Assert.True(tween.IsPlaying);
        int frames = 0;
        // The limit of 120 frames makes a wait that never ends fail the test instead of hanging
        // it.
        while (xWhenResumed is null && frames < 120) { w.Step(Dt); frames++; }
        Assert.Equal(10f, xWhenResumed);
        // 0.5 s at 60 frames per second is 30 frames. The summed float steps may fall just short
        // of 0.5, which costs one frame more.
        Assert.InRange(frames, 30, 31);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 10f)]
    public void A_routine_waiting_for_a_tween_goes_on_when_the_tween_is_killed(bool complete, float expectedX)
    {
        var (w, host, _) = NewWorld();
        float x = 0;
        // With linear easing, 30 of the 60 frames bring x from 0 to about 5. A plain kill leaves
        // it there, while completing moves it to the end value 10.
        var tween = w.Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Engine.Tweening.Ease.Linear).Play();
        bool resumed = false;
        IEnumerator Body()
        {
            yield return tween;
            resumed = true;
        }
        w.Routines.Start(host, Body());
        for (int i = 0; i < 30; i++) w.Step(Dt);
        Assert.False(resumed);
        tween.Kill(complete);
        Assert.Equal(expectedX, x, 3);
        // The kill happens between frames, so the routine is given one more step before it must
        // have resumed.
        w.Step(Dt);
        Assert.True(resumed);
    }
}
