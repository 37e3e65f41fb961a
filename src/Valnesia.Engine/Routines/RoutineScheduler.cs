using System.Collections;
using Valnesia.Engine.Scene;

namespace Valnesia.Engine.Routines;

/// <summary>Advances routines once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();

    public double Time { get; internal set; }

    /// <summary>A frame is being run (set by the world around its steps).</summary>
    internal bool InFrame { get; set; }

    /// <summary>Where routine errors go (the game logs them). Errors never escape the frame.</summary>
    public Action<Routine, Exception>? OnError { get; set; }

    public int Count => _routines.Count;
    public IReadOnlyList<Routine> Active => _routines;

    public Routine Start(Element host, IEnumerator body, string? name = null)
    {
        var r = new Routine(host, body, name ?? body.GetType().Name) { Scheduler = this };
        if (!host.ActiveInHierarchy)
        {
            // A hidden host cannot run routines; the routine ends before it begins.
            r.Stop();
            return r;
        }
        // Runs at once, inside this call, up to its first wait.
        if (r.Advance(this))
        {
            // Started inside a frame: it waits for the next one. Started between frames: the next frame is its next.
            r.StartedThisStep = InFrame;
            _routines.Add(r);
        }
        return r;
    }

    /// <summary>Stops every routine hosted by <paramref name="host"/> (its script asks, or the element is being hidden).</summary>
    public void StopAll(Element host)
    {
        foreach (var r in _routines)
            if (r.Host == host) r.Stop();
    }

    internal void ReportError(Routine r, Exception ex) => OnError?.Invoke(r, ex);

    /// <summary>Frame step 3 (endOfFrame false) or step 5 (true).</summary>
    internal void Step(bool endOfFrame)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning) continue;
            // One started during this frame waits a whole frame, except for the end of this very frame.
            if (r.StartedThisStep && !endOfFrame) continue;
            bool isEof = r.Waiting is Wait.EndOfFrameWait;
            if (isEof != endOfFrame) continue;
            if (!r.WaitHolds(this)) continue;
            r.Advance(this);
        }
        _routines.RemoveAll(r => !r.IsRunning);
        if (endOfFrame)
            foreach (var r in _routines) r.StartedThisStep = false;
    }
}
