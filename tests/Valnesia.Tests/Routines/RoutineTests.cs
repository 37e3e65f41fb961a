/*
 * Pins down when routines run: at the start, after timed waits, on conditions, at the end of a
 * frame, and when they or their host are stopped. Every test takes a booted world from NewWorld,
 * starts an iterator on the host and steps the world in frames of Dt. The iterators write to local
 * variables, and the assertions between steps show in which frame they went on.
 */
using System.Collections;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// One frame at 60 per second, so 60 steps add up to the one-second wait used below.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static (World, Element, MemoryLog) NewWorld()
    {
        var log = new MemoryLog();
        var w = new World(log, GameLayout.Size);
        var host = new Element("Host");
        w.Root.AddChild(host);
        w.Boot();
        return (w, host, log);
    }

    [Fact]
    public void Starting_a_routine_runs_it_up_to_its_first_wait_inside_the_call()
    {
        var (w, host, _) = NewWorld();
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add("a");
            yield return Wait.Seconds(1);
            steps.Add("b");
        }
        w.Routines.Start(host, Body());
        Assert.Equal(new[] { "a" }, steps);
        // 59 frames are about 0.983 s, still short of the second. The 60th step reaches it and the
        // routine goes on in that same frame.
        for (int i = 0; i < 59; i++) w.Step(Dt);
        Assert.Single(steps);
        w.Step(Dt);
        Assert.Equal(new[] { "a", "b" }, steps);
    }

    /// <summary>
    /// 0.001 s is far less than a frame of about 0.017 s, yet the routine must not run on inside
    /// Start. Every timed wait costs at least one frame.
    /// </summary>
    [Fact]
    public void A_wait_shorter_than_a_frame_ends_at_the_next_frame()
    {
        var (w, host, _) = NewWorld();
        bool done = false;
        IEnumerator Body() { yield return Wait.Seconds(0.001f); done = true; }
        w.Routines.Start(host, Body());
        Assert.False(done);
        w.Step(Dt);
        Assert.True(done);
    }

    /// <summary>
    /// Stopping is not finishing: the inner routine never completes, so the outer one stays running
    /// and waits until it is stopped itself.
    /// </summary>
    [Fact]
    public void A_routine_waiting_for_a_stopped_routine_never_resumes()
    {
        var (w, host, _) = NewWorld();
        bool resumed = false;
        var inner = w.Routines.Start(host, Forever());
        IEnumerator Outer() { yield return inner; resumed = true; }
        var outer = w.Routines.Start(host, Outer());
        inner.Stop();
        for (int i = 0; i < 10; i++) w.Step(Dt);
        Assert.False(resumed);
        Assert.True(outer.IsRunning);
        outer.Stop();
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void Hiding_the_host_stops_its_routines_for_good()
    {
        var (w, host, _) = NewWorld();
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r = w.Routines.Start(host, Body());
        w.Step(Dt);
        host.Hide();
        host.Show();
        w.Step(Dt);
        w.Step(Dt);
        // One tick inside Start and one in the first step. Showing the host again does not revive
        // the routine, so the last two steps add nothing.
        Assert.Equal(2, ticks);
        Assert.True(r.IsStopped);
    }

    [Fact]
    public void A_routine_that_never_really_waits_is_stopped_with_an_error_instead_of_freezing()
    {
        var (w, host, log) = NewWorld();
        IEnumerator Empty() { yield break; }
        // Each nested Empty ends without yielding, so control would never return to the frame. The
        // runner has to break this off inside Start, which is why the test needs no step.
        IEnumerator Spin() { while (true) yield return Empty(); }
        var r = w.Routines.Start(host, Spin());
        Assert.True(r.IsStopped);
        Assert.Contains(log.Lines, l => l.Contains("without ever waiting"));
    }

    private sealed class Clicker : Behaviour, Engine.Input.IClickHandler
    {
        public bool Clicked;
        public void OnPointerClick(Engine.Input.PointerEvent e) => Clicked = true;
    }

    [Fact]
    public void A_flag_set_by_a_click_is_seen_by_a_waiting_routine_in_the_same_frame()
    {
        var (w, host, _) = NewWorld();
        host.SizeDelta = new(100, 100);
        host.AddComponent(new Image());
        var clicker = host.AddComponent(new Clicker());
        // Stays -1 if the routine never resumes, a value no frame number has.
        long resumedAt = -1;
        IEnumerator Body() { yield return Wait.Until(() => clicker.Clicked); resumedAt = w.Frame; }
        w.Routines.Start(host, Body());
        // The routine is already waiting when frame 1 passes without a click. The tap comes before
        // frame 2, the last step, so a wait that noticed the click one frame late would leave -1.
        w.Step(Dt);
        w.Input.Tap(host.WorldCenter);
        w.Step(Dt);
        Assert.Equal(2, resumedAt);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_tweens_of_that_frame()
    {
        var (w, host, _) = NewWorld();
        var order = new List<string>();
        var seq = w.Tweens.Sequence();
        // Half a frame is over within the first step, so the tween callback and the end of that
        // frame fall in the same step and their order can be compared.
        seq.AppendInterval(Dt / 2).AppendCallback(() => order.Add("tween"));
        IEnumerator Body() { yield return Wait.EndOfFrame; order.Add("end of frame"); }
        w.Routines.Start(host, Body());
        seq.Play();
        w.Step(Dt);
        Assert.Equal(new[] { "tween", "end of frame" }, order);
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }
}
