using System.Collections;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia.Engine.Routines;

/// <summary>
/// A resumable sequence of steps hosted by an element. Yielding another enumerator runs it
/// inline as a nested step; yielding a <see cref="Routine"/> waits until it finishes (forever,
/// if it is stopped); yielding a tween waits until it completes or is killed, and plays it first
/// if nothing has.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal object? Waiting;
    internal bool StartedThisStep;
    internal double WaitStartTime;

    internal Routine(Element host, IEnumerator body, string name)
    {
        Host = host;
        Name = name;
        _stack.Push(body);
    }

    public Element Host { get; }
    public string Name { get; }
    /// <summary>Ran to its end.</summary>
    public bool IsDone { get; private set; }
    /// <summary>Stopped by its handle, by its host being hidden, or by an error.</summary>
    public bool IsStopped { get; private set; }
    public bool IsRunning => !IsDone && !IsStopped;
    public Exception? Error { get; private set; }

    internal RoutineScheduler? Scheduler;

    public void Stop()
    {
        if (!IsRunning) return;
        IsStopped = true;
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>Steps until the next real wait. Returns false when the routine is over.</summary>
    internal bool Advance(RoutineScheduler scheduler)
    {
        int budget = 100_000;
        while (_stack.Count > 0)
        {
            if (IsStopped) return false;
            if (--budget == 0)
            {
                Fail(new InvalidOperationException($"routine '{Name}' on {Host.Path} kept going without ever waiting"));
                return false;
            }
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(ex);
                return false;
            }
            if (IsStopped) return false;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case null:
                    Waiting = Wait.NextFrame;
                    return true;
                case Wait.SecondsWait seconds:
                    seconds.Begin(scheduler.Time);
                    Waiting = seconds;
                    return true;
                case float f:
                    var w = (Wait.SecondsWait)Wait.Seconds(f);
                    w.Begin(scheduler.Time);
                    Waiting = w;
                    return true;
                case WaitInstruction wi:
                    Waiting = wi;
                    return true;
                case Routine other:
                    Waiting = other;
                    return true;
                case TweenBase tween:
                    if (!tween.WasStarted) tween.Play();
                    Waiting = tween;
                    return true;
                default:
                    Fail(new InvalidOperationException($"routine '{Name}' yielded {top.Current.GetType().Name}, which is not a wait"));
                    return false;
            }
        }
        IsDone = true;
        Waiting = null;
        return false;
    }

    internal bool WaitHolds(RoutineScheduler scheduler) => Waiting switch
    {
        null => true,
        WaitInstruction wi => wi.Ready(scheduler),
        // A routine waiting for one that was stopped never resumes.
        Routine other => other.IsDone,
        TweenBase t => t.IsComplete || t.IsKilled,
        _ => true,
    };

    private void Fail(Exception ex)
    {
        Error = ex;
        IsStopped = true;
        _stack.Clear();
        Waiting = null;
        Scheduler?.ReportError(this, ex);
    }
}
