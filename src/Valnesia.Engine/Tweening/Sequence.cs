namespace Valnesia.Engine.Tweening;

/// <summary>
/// A timeline of tweens, nested sequences and callbacks. Made by <see cref="TweenRunner.Sequence"/>; it can be built
/// until its timeline is first reached, then it is frozen.
/// </summary>
/// <remarks>
/// Placement: Append puts an item at the end of everything so far; Join puts it at the start of the item appended
/// (or inserted) last, a pause included; Insert puts it at a given time and becomes the join point. A callback
/// sits at the time reached when it is added and does not move the join point.
/// Playing: items are met in time order (items at the same time in the order they were added), and a frame that
/// passes several of them stops at each, so every tween has reached exactly that time when a later item starts or
/// a callback runs. Callbacks run when the timeline passes them moving forward, once per loop. The sequence's own ease bends the timeline's time; the items keep their own eases.
/// </remarks>
public sealed class Sequence : TweenBase
{
    private sealed class Item
    {
        public double Start;
        public readonly int Order;
        public readonly TweenBase? Child;
        public readonly Action? Callback;
        public bool Fired;

        public Item(double start, int order, TweenBase? child, Action? callback)
        {
            Start = start;
            Order = order;
            Child = child;
            Callback = callback;
        }

        public double ChildRun => Child!.RunLength;
    }

    private readonly List<Item> _items = new();
    private double _joinPoint;
    private double _pauseEnd;
    private bool _frozen;
    private double _length;

    private int _loop;
    private double _timeline;
    // Items [0, _reached) have been met in this loop: they are the ones whose state follows the timeline.
    private int _reached;

    internal Sequence(TweenRunner runner) : base(runner) { }

    internal override double Length => _frozen ? _length : MeasureLength();

    public new Sequence SetEase(Ease ease) { base.SetEase(ease); return this; }
    public new Sequence SetLoops(int loops) { base.SetLoops(loops); return this; }
    public new Sequence SetRelative(bool relative = true) { base.SetRelative(relative); return this; }
    public new Sequence OnComplete(Action action) { base.OnComplete(action); return this; }
    public new Sequence Play() { base.Play(); return this; }

    public Sequence Append(TweenBase tween)
    {
        double at = Length;
        Add(at, tween);
        _joinPoint = at;
        return this;
    }

    public Sequence Join(TweenBase tween)
    {
        Add(_joinPoint, tween);
        return this;
    }

    public Sequence Insert(float atTime, TweenBase tween)
    {
        CheckTime(atTime, nameof(atTime));
        Add(atTime, tween);
        _joinPoint = atTime;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        CheckOpen();
        double at = Length;
        _joinPoint = at;
        _pauseEnd = at + seconds;
        return this;
    }

    /// <summary>Moves everything already in the sequence later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        CheckOpen();
        foreach (var item in _items) item.Start += seconds;
        _joinPoint += seconds;
        _pauseEnd += seconds;
        return this;
    }

    public Sequence AppendCallback(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckOpen();
        _items.Add(new Item(Length, _items.Count, null, action));
        return this;
    }

    public Sequence InsertCallback(float atTime, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckTime(atTime, nameof(atTime));
        CheckOpen();
        _items.Add(new Item(atTime, _items.Count, null, action));
        if (atTime > _pauseEnd) _pauseEnd = atTime;
        return this;
    }

    private void Add(double at, TweenBase tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween.Runner != Runner) throw new InvalidOperationException("A tween can only be put in a sequence of its own runner.");
        if (tween.Parent != null) throw new InvalidOperationException("This tween already belongs to a sequence.");
        if (tween.Entered || tween.IsKilled || tween.IsComplete) throw new InvalidOperationException("A tween that has already run cannot be put in a sequence.");
        for (TweenBase? t = this; t != null; t = t.Parent)
            if (t == tween) throw new InvalidOperationException("A sequence cannot contain itself.");
        tween.Adopt(this);
        _items.Add(new Item(at, _items.Count, tween, null));
    }

    private void CheckOpen()
    {
        if (_frozen) throw new InvalidOperationException("This sequence has started playing and can no longer change.");
    }

    private static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "Times must be finite numbers of seconds, zero or more.");
    }

    private double MeasureLength()
    {
        double end = _pauseEnd;
        foreach (var item in _items)
        {
            double itemEnd = item.Child != null ? item.Start + item.ChildRun : item.Start;
            if (itemEnd > end) end = itemEnd;
        }
        return end;
    }

    private void Freeze()
    {
        if (_frozen) return;
        foreach (var item in _items)
            if (item.Child is Sequence inner) inner.Freeze();
        _items.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
        _length = MeasureLength();
        _frozen = true;
    }

    private protected override int CurrentLoop => _loop;

    private protected override void Enter()
    {
        Freeze();
        _loop = 0;
        _timeline = 0;
        ResetItems();
    }

    /// <summary>Every tween in the timeline, however deep, has been killed: what is left moves nothing.</summary>
    internal bool MovesNothingMore()
    {
        foreach (var item in _items)
        {
            if (item.Child is Sequence inner) { if (!inner.MovesNothingMore()) return false; }
            else if (item.Child is { IsKilled: false }) return false;
        }
        return true;
    }

    private protected override void KillChildren()
    {
        foreach (var item in _items) item.Child?.MarkKilled();
    }

    internal override void ResetPass()
    {
        base.ResetPass();
        ResetItems();
    }

    private void ResetItems()
    {
        _reached = 0;
        foreach (var item in _items)
        {
            item.Fired = false;
            item.Child?.ResetPass();
        }
    }

    private protected override bool SeekForward(double target, bool silent)
    {
        Split(target, true, out int loop, out double local);
        while (_loop < loop)
        {
            if (!ApplyLoop(_length, silent, true)) return false;
            _loop++;
            BeginLoop();
        }
        return ApplyLoop(local, silent, true);
    }

    private protected override bool SeekBackward(double target)
    {
        Split(target, false, out int loop, out double local);
        if (loop != _loop)
        {
            // Only a sequence around this one can take it back across its loops; items are stateless given
            // their time, so it is enough to stand at the end of that loop and go back from there.
            _loop = loop;
            _timeline = _length;
            _reached = _items.Count;
            foreach (var item in _items) item.Fired = true;
        }
        ApplyLoop(local, true, false);
        return true;
    }

    private protected override void FinishCurrentLoop() => ApplyLoop(_length, false, true);

    /// <summary>A new loop goes back to the start values.</summary>
    private void BeginLoop()
    {
        PassBackward(0);
        ResetItems();
    }

    private bool ApplyLoop(double local, bool silent, bool seekingForward)
    {
        double length = _length;
        Ease ease = EaseSetting == Ease.Unset ? Ease.Linear : EaseSetting;
        double time;
        if (length <= 0) time = 0;
        else if (ease == Ease.Linear) time = local;
        else
        {
            double u = local / length;
            time = u <= 0 ? 0 : u >= 1 ? length : Math.Clamp(Easing.Evaluate(ease, (float)u) * length, 0, length);
        }
        bool forward = time > _timeline || (time == _timeline && seekingForward);
        if (forward) return PassForward(time, silent);
        PassBackward(time);
        return true;
    }

    private bool PassForward(double to, bool silent)
    {
        double from = _timeline;
        double advancedTo = double.NaN;
        while (_reached < _items.Count && _items[_reached].Start <= to + Epsilon)
        {
            var item = _items[_reached];
            double at = Math.Clamp(item.Start, from, to);
            if (at != advancedTo)
            {
                if (!AdvanceReached(at, silent)) return false;
                advancedTo = at;
            }
            _reached++;
            if (item.Child != null)
            {
                item.Child.Seek(Math.Clamp(at - item.Start, 0, item.ChildRun), silent);
            }
            else if (!item.Fired)
            {
                item.Fired = true;
                if (!silent) item.Callback!();
            }
            if (Halted()) return false;
            _timeline = at;
        }
        if (to != advancedTo && !AdvanceReached(to, silent)) return false;
        _timeline = to;
        return true;
    }

    private bool AdvanceReached(double at, bool silent)
    {
        for (int i = 0; i < _reached; i++)
        {
            var item = _items[i];
            if (item.Child == null) continue;
            item.Child.Seek(Math.Clamp(at - item.Start, 0, item.ChildRun), silent);
            if (Halted()) return false;
        }
        return true;
    }

    // Going back leaves the items the timeline has not reached yet at their start, latest first, so the earliest
    // one on a shared target has the last word; the items still reached are then set in timeline order, as a forward
    // pass would have left them.
    private void PassBackward(double to)
    {
        int keep = _reached;
        while (keep > 0 && _items[keep - 1].Start > to + Epsilon) keep--;
        for (int i = _reached - 1; i >= keep; i--)
            _items[i].Child?.Seek(0, true);
        for (int i = 0; i < keep; i++)
        {
            var item = _items[i];
            item.Child?.Seek(Math.Clamp(to - item.Start, 0, item.ChildRun), true);
        }
        _reached = keep;
        _timeline = to;
    }
}
