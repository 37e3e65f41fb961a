using System.Numerics;
using System.Runtime.ExceptionServices;

namespace Valnesia.Engine.Tweening;

/// <summary>
/// Owns and advances every played tween and sequence of one game (or one headless run). Nothing is shared between
/// runners, shakes draw from the runner's own seeded random source, so a run repeats exactly.
/// </summary>
public sealed class TweenRunner
{
    private Random _random;
    private readonly List<TweenBase> _roots = new(256);
    private bool _updating;
    private Exception? _unreported;

    public TweenRunner(int shakeSeed = 1) => _random = new Random(shakeSeed);

    /// <summary>Starts the shakes' random source again from <paramref name="seed"/>: what follows shakes the same way every time.</summary>
    public void ReseedShakes(int seed) => _random = new Random(seed);

    /// <summary>
    /// Receives exceptions thrown by callbacks, setters and getters, with the tween whose value failed (or the run whose
    /// callback did); the run they came from is killed and the others carry on. Without a handler, Update rethrows the
    /// first one after it has advanced everything else.
    /// </summary>
    public Action<TweenBase, Exception>? OnError { get; set; }

    // The tween whose getter or setter threw, noted on the way out so the report can name what it moved.
    private TweenBase? _failing;

    internal void NoteFailure(Tween tween) => _failing ??= tween;

    public Sequence Sequence() => new(this);

    public Tween To(Func<float> get, Action<float> set, float end, float duration) =>
        new(this, new ValueChannel<float>(NotNull(get), NotNull(set), end, ChannelMath.Float), duration, Easing.Default);

    public Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        new(this, new ValueChannel<Vector2>(NotNull(get), NotNull(set), end, ChannelMath.Vector2), duration, Easing.Default);

    public Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        new(this, new ValueChannel<Vector3>(NotNull(get), NotNull(set), end, ChannelMath.Vector3), duration, Easing.Default);

    /// <summary>Colours are tweened as (r, g, b, a).</summary>
    public Tween To(Func<Vector4> get, Action<Vector4> set, Vector4 end, float duration) =>
        new(this, new ValueChannel<Vector4>(NotNull(get), NotNull(set), end, ChannelMath.Vector4), duration, Easing.Default);

    /// <summary>
    /// Shakes a position around where it stands when the shake starts, and puts it back there at the end.
    /// <paramref name="strength"/> is the largest offset in layout units, <paramref name="vibrato"/> about how many
    /// times a second it turns, <paramref name="randomness"/> (0–180°) how far each turn strays from straight back.
    /// The shake moves evenly through its waypoints unless an ease is set.
    /// </summary>
    public Tween Shake(Func<Vector2> get, Action<Vector2> set, float duration, float strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Shake(get, set, duration, new Vector2(strength), vibrato, randomness, snapping, fadeOut);

    /// <inheritdoc cref="Shake(Func{Vector2}, Action{Vector2}, float, float, int, float, bool, bool)"/>
    public Tween Shake(Func<Vector2> get, Action<Vector2> set, float duration, Vector2 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        CheckShake(duration, vibrato);
        var points = ShakeChannel.MakePoints(_random, duration, strength, vibrato, randomness, fadeOut);
        return new Tween(this, new ShakeChannel(NotNull(get), NotNull(set), points, snapping), duration, Ease.Linear);
    }

    /// <summary>Shakes x and y of a 3D position; z is left alone.</summary>
    public Tween Shake(Func<Vector3> get, Action<Vector3> set, float duration, Vector2 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        CheckShake(duration, vibrato);
        var points = ShakeChannel.MakePoints(_random, duration, strength, vibrato, randomness, fadeOut);
        return new Tween(this, new ShakeChannel(NotNull(get), NotNull(set), points, snapping), duration, Ease.Linear);
    }

    /// <summary>A played tween or sequence that will end by itself is still running. Endless loops never count.</summary>
    public bool AnyFiniteRunning
    {
        get
        {
            for (int i = 0; i < _roots.Count; i++)
            {
                var t = _roots[i];
                if (t.RunsAsRoot && !t.IsInfinite) return true;
            }
            return false;
        }
    }

    public int PlayingCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _roots.Count; i++)
                if (_roots[i].RunsAsRoot) count++;
            return count;
        }
    }

    /// <summary>
    /// Advances every played root by <paramref name="dt"/> seconds; their callbacks run inside. Roots played during the
    /// update start moving at the next one.
    /// </summary>
    public void Update(float dt)
    {
        if (!(dt >= 0) || float.IsInfinity(dt))
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A frame step must be a finite number of seconds, zero or more.");
        if (_updating) throw new InvalidOperationException("TweenRunner.Update cannot be called from inside a tween.");
        _updating = true;
        try
        {
            int count = _roots.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _roots[i];
                if (!t.RunsAsRoot) continue;
                try
                {
                    t.AdvanceRoot(dt);
                }
                catch (Exception ex)
                {
                    t.MarkKilled();
                    Report(t, ex);
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
        if (_unreported != null)
        {
            var ex = _unreported;
            _unreported = null;
            ExceptionDispatchInfo.Throw(ex);
        }
    }

    /// <summary>Kills every played root where it stands.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].Kill();
        if (!_updating) Compact();
    }

    internal void Register(TweenBase root)
    {
        if (root.Registered) return;
        root.Registered = true;
        _roots.Add(root);
    }

    internal void Report(TweenBase run, Exception ex)
    {
        var failed = _failing ?? run;
        _failing = null;
        if (OnError != null) OnError(failed, ex);
        else if (_updating) _unreported ??= ex;
        else ExceptionDispatchInfo.Throw(ex);
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            var t = _roots[i];
            if (t.RunsAsRoot) _roots[kept++] = t;
            else t.Registered = false;
        }
        _roots.RemoveRange(kept, _roots.Count - kept);
    }

    private static void CheckShake(float duration, int vibrato)
    {
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration must be a finite number of seconds, zero or more.");
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "Vibrato cannot be negative.");
    }

    private static T NotNull<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return value;
    }
}
