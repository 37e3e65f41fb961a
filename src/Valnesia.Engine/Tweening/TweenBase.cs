namespace Valnesia.Engine.Tweening;

/// <summary>
/// The timeline shared by tweens and sequences: loops, ease, playing, completing and killing.
/// A node is driven by its sequence, or by its runner once played on its own; either way it moves
/// only through <see cref="Seek"/>, which takes it to a point of its whole run (all loops).
/// </summary>
public abstract class TweenBase
{
    // Frame steps arrive as floats and are summed in double; an event this close to the clock counts as reached,
    // so that ten steps of 0.1 s end a 1 s tween in the tenth step, exactly like one step of 1 s.
    internal const double Epsilon = 1e-6;

    internal readonly TweenRunner Runner;
    internal Sequence? Parent;

    /// <summary>
    /// The element the run belongs to: hiding it ends the run. A tween made for an element belongs to that element
    /// from the start; <see cref="TweenOwnership"/> hands it to another or to none.
    /// </summary>
    public Scene.Element? Owner => OwnerList?.Element;
    internal OwnedTweens? OwnerList;
    internal bool FinishWhenReleased;

    internal Ease EaseSetting = Ease.Unset;
    internal int Loops = 1;
    internal bool RelativeSetting;

    /// <summary>Where the node stands on its whole run, after the last seek that went through.</summary>
    internal double Position;
    /// <summary>The node has been reached once: start values are captured, a sequence is frozen.</summary>
    internal bool Entered;

    private Action? _onComplete;
    private bool _playing, _registered, _killed, _complete, _completeFired;
    private bool _inSeek, _pendingComplete;
    // After a backward seek the node must act again even if asked for the same position going forward
    // (a zero-length step shows its start going back and its end going forward).
    private bool _dirty = true;

    private protected TweenBase(TweenRunner runner) => Runner = runner;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => (float)Length;

    public bool IsPlaying
    {
        get
        {
            if (_killed || _complete) return false;
            var root = Root;
            return root._playing && !root._killed && !root._complete;
        }
    }

    public bool IsComplete => _complete;
    public bool IsKilled => _killed;

    /// <summary>
    /// True when the run never ends by itself. Endless loops inside a sequence count as one loop,
    /// and an endless loop of zero length counts as one pass, so neither makes the run endless.
    /// </summary>
    public bool IsInfinite => EffectiveLoops == -1;

    internal abstract double Length { get; }

    internal int EffectiveLoops => Loops != -1 ? Loops : Parent == null && Length > 0 ? -1 : 1;

    internal double RunLength => IsInfinite ? double.PositiveInfinity : Length * EffectiveLoops;

    internal TweenBase Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    internal bool RunsAsRoot => _playing && !_killed && !_complete && Parent == null;

    internal bool Registered { get => _registered; set => _registered = value; }

    public TweenBase SetEase(Ease ease)
    {
        EaseSetting = ease;
        return this;
    }

    /// <param name="loops">Number of loops, or -1 for endless; each loop starts again from the start values.</param>
    public TweenBase SetLoops(int loops)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (endless) or at least 1.");
        Loops = loops;
        return this;
    }

    /// <summary>End values become offsets from the start values. On a sequence it applies to every tween inside.</summary>
    public TweenBase SetRelative(bool relative = true)
    {
        RelativeSetting = relative;
        return this;
    }

    /// <summary>Adds an action run when the run ends (after the last callback of a sequence), and when it is killed with completion.</summary>
    public TweenBase OnComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _onComplete += action;
        return this;
    }

    /// <summary>Played, or inside a sequence that plays it: nothing need start it.</summary>
    public bool WasStarted => Root._playing || Root._killed || Root._complete;

    /// <summary>Hands the node to its runner; it starts moving at the next update. A node inside a sequence plays with it instead.</summary>
    public TweenBase Play()
    {
        if (Parent != null || _killed || _complete || _playing) return this;
        _playing = true;
        Runner.Register(this);
        return this;
    }

    /// <summary>
    /// Stops for good. Without completion it stays where it is and runs no more callbacks; with completion it first
    /// runs what is left of the current loop (callbacks included), then jumps to the final state and runs OnComplete.
    /// An endless run completes at the end of its current loop. Killing a sequence kills everything in it.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (_inSeek)
        {
            // Asked from one of our own callbacks: the running seek stops at once and finishes the job on its way out.
            if (complete && !_complete) _pendingComplete = true;
            else MarkKilled();
            return;
        }
        if (complete && !_complete)
        {
            try
            {
                CompleteNow();
            }
            catch (Exception ex)
            {
                Root.MarkKilled();
                Runner.Report(this, ex);
                return;
            }
        }
        MarkKilled();
    }

    internal void MarkKilled()
    {
        if (_killed) return;
        _killed = true;
        _pendingComplete = false;
        KillChildren();
    }

    private protected virtual void KillChildren() { }

    /// <summary>A node that joins a sequence stops being a root of the runner.</summary>
    internal void Adopt(Sequence parent)
    {
        Parent = parent;
        _playing = false;
    }

    /// <summary>The runner's step for a played root.</summary>
    internal void AdvanceRoot(double dt)
    {
        double target = Position + dt;
        if (!IsInfinite)
        {
            double run = RunLength;
            if (target >= run - Epsilon) target = run;
        }
        Seek(target, false);
    }

    /// <summary>True once this node or a sequence around it was killed or asked to complete: any pass under way must stop.</summary>
    internal bool Halted()
    {
        for (var t = this; t != null; t = t.Parent)
            if (t._killed || t._pendingComplete) return true;
        return false;
    }

    /// <summary>
    /// Takes the node to <paramref name="target"/> seconds of its run; <paramref name="silent"/> skips callbacks (jumps and rewinds).
    /// </summary>
    internal void Seek(double target, bool silent)
    {
        if (_killed) return;
        double run = RunLength;
        if (target > run) target = run;
        else if (!(target > 0)) target = 0;
        if (Entered && !_dirty && target == Position) return;

        bool outer = !_inSeek;
        _inSeek = true;
        bool forward = !Entered || target >= Position;
        if (!Entered)
        {
            Entered = true;
            Enter();
        }
        bool done = forward ? SeekForward(target, silent) : SeekBackward(target);
        if (done)
        {
            Position = target;
            _dirty = !forward;
        }
        if (outer) _inSeek = false;

        if (done && forward && target >= run && !IsInfinite && !_killed)
        {
            _complete = true;
            if (!silent && !_completeFired)
            {
                _completeFired = true;
                _onComplete?.Invoke();
            }
        }

        if (outer && _pendingComplete && !_killed)
        {
            _pendingComplete = false;
            CompleteNow();
            MarkKilled();
        }
    }

    private void CompleteNow()
    {
        if (!Entered) Seek(0, false);
        if (Halted()) return;
        FinishCurrentLoop();
        if (Halted()) return;
        // An endless run ends with the loop it is in.
        if (IsInfinite) Loops = CurrentLoop + 1;
        Seek(RunLength, true);
        if (_killed) return;
        _complete = true;
        if (!_completeFired)
        {
            _completeFired = true;
            _onComplete?.Invoke();
        }
    }

    /// <summary>Runs the rest of the current loop, callbacks included.</summary>
    private protected virtual void FinishCurrentLoop() { }

    private protected abstract int CurrentLoop { get; }

    /// <summary>Called when the timeline first reaches the node.</summary>
    private protected abstract void Enter();

    /// <returns>False when the pass was stopped by a kill or a completion asked from a callback.</returns>
    private protected abstract bool SeekForward(double target, bool silent);

    private protected abstract bool SeekBackward(double target);

    /// <summary>Makes the node ready to be played through again (a sequence around it restarts a loop).</summary>
    internal virtual void ResetPass()
    {
        _complete = false;
        _completeFired = false;
        _dirty = true;
    }

    /// <summary>Splits a point of the run into a loop and a time inside it.</summary>
    private protected void Split(double target, bool forward, out int loop, out double local)
    {
        double length = Length;
        int loops = EffectiveLoops;
        if (length <= 0)
        {
            loop = forward && loops > 0 ? loops - 1 : 0;
            local = 0;
            return;
        }
        double whole = Math.Floor(target / length);
        if (loops != -1 && whole >= loops)
        {
            loop = loops - 1;
            local = length;
            return;
        }
        loop = (int)whole;
        local = Math.Clamp(target - whole * length, 0, length);
    }

    private protected bool RelativeInTree()
    {
        for (var t = this; t != null; t = t.Parent)
            if (t.RelativeSetting) return true;
        return false;
    }
}
