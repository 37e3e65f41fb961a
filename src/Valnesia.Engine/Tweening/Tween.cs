using System.Numerics;

namespace Valnesia.Engine.Tweening;

/// <summary>One value moving over time, reached through a getter and a setter. Made by <see cref="TweenRunner"/>.</summary>
public sealed class Tween : TweenBase
{
    private readonly TweenChannel _channel;
    private readonly double _duration;
    private readonly Ease _defaultEase;

    internal Tween(TweenRunner runner, TweenChannel channel, float duration, Ease defaultEase) : base(runner)
    {
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration must be a finite number of seconds, zero or more.");
        _channel = channel;
        _duration = duration;
        _defaultEase = defaultEase;
    }

    internal override double Length => _duration;

    public new Tween SetEase(Ease ease) { base.SetEase(ease); return this; }
    public new Tween SetLoops(int loops) { base.SetLoops(loops); return this; }
    public new Tween SetRelative(bool relative = true) { base.SetRelative(relative); return this; }
    public new Tween OnComplete(Action action) { base.OnComplete(action); return this; }
    public new Tween Play() { base.Play(); return this; }

    private protected override int CurrentLoop
    {
        get
        {
            if (_duration <= 0) return 0;
            int loop = (int)Math.Floor(Position / _duration);
            int loops = EffectiveLoops;
            return loops != -1 && loop >= loops ? loops - 1 : loop;
        }
    }

    private protected override void Enter()
    {
        try { _channel.Capture(RelativeInTree()); }
        catch { Runner.NoteFailure(this); throw; }
    }

    private protected override bool SeekForward(double target, bool silent)
    {
        Render(target, true);
        return true;
    }

    private protected override bool SeekBackward(double target)
    {
        Render(target, false);
        return true;
    }

    private void Render(double target, bool forward)
    {
        Split(target, forward, out _, out double local);
        double u = _duration > 0 ? local / _duration : forward ? 1 : 0;
        // The ends are set exactly, whatever rounding a curve leaves at 0 and 1.
        float k = u <= 0 ? 0f : u >= 1 ? 1f : Easing.Evaluate(EaseSetting == Ease.Unset ? _defaultEase : EaseSetting, (float)u);
        try { _channel.Apply(k); }
        catch { Runner.NoteFailure(this); throw; }
    }
}

/// <summary>Reads, captures and writes the value a tween moves.</summary>
internal abstract class TweenChannel
{
    public abstract void Capture(bool relative);

    /// <summary>Writes the value at eased progress <paramref name="k"/>.</summary>
    public abstract void Apply(float k);
}

/// <summary>
/// A value of any of the tweened kinds (float, vectors, colours), moved from where it was when the
/// timeline reached it to its end value.
/// </summary>
internal sealed class ValueChannel<T>(Func<T> get, Action<T> set, T value, ValueChannel<T>.Math math) : TweenChannel
    where T : struct
{
    /// <summary>The three operations a value needs, as static lambdas (no allocation per frame).</summary>
    internal sealed record Math(Func<T, T, T> Add, Func<T, T, T> Subtract, Func<T, float, T> Scale);

    private T _start, _end;

    public override void Capture(bool relative)
    {
        _start = get();
        _end = relative ? math.Add(_start, value) : value;
    }

    public override void Apply(float k)
    {
        T v = k == 1f ? _end : k == 0f ? _start : math.Add(_start, math.Scale(math.Subtract(_end, _start), k));
        set(v);
    }
}

internal static class ChannelMath
{
    public static readonly ValueChannel<float>.Math Float = new((a, b) => a + b, (a, b) => a - b, (a, k) => a * k);
    public static readonly ValueChannel<Vector2>.Math Vector2 = new((a, b) => a + b, (a, b) => a - b, (a, k) => a * k);
    public static readonly ValueChannel<Vector3>.Math Vector3 = new((a, b) => a + b, (a, b) => a - b, (a, k) => a * k);
    public static readonly ValueChannel<Vector4>.Math Vector4 = new((a, b) => a + b, (a, b) => a - b, (a, k) => a * k);
}

/// <summary>
/// Offsets a position along a zigzag of waypoints drawn once, when the shake is made, and back to where it started.
/// The shake has no end value of its own, so relative changes nothing.
/// </summary>
internal sealed class ShakeChannel : TweenChannel
{
    private readonly Func<Vector2>? _get2;
    private readonly Action<Vector2>? _set2;
    private readonly Func<Vector3>? _get3;
    private readonly Action<Vector3>? _set3;
    private readonly Vector2[] _points;
    private readonly bool _snapping;
    private Vector3 _start;

    public ShakeChannel(Func<Vector2> get, Action<Vector2> set, Vector2[] points, bool snapping)
    {
        _get2 = get;
        _set2 = set;
        _points = points;
        _snapping = snapping;
    }

    public ShakeChannel(Func<Vector3> get, Action<Vector3> set, Vector2[] points, bool snapping)
    {
        _get3 = get;
        _set3 = set;
        _points = points;
        _snapping = snapping;
    }

    public override void Capture(bool relative)
    {
        _start = _get2 != null ? new Vector3(_get2(), 0) : _get3!();
    }

    public override void Apply(float k)
    {
        Vector3 v = _start;
        if (k > 0f && k < 1f)
        {
            int segments = _points.Length - 1;
            float at = k * segments;
            int i = Math.Min((int)at, segments - 1);
            Vector2 offset = Vector2.Lerp(_points[i], _points[i + 1], at - i);
            v.X += offset.X;
            v.Y += offset.Y;
            if (_snapping)
            {
                v.X = MathF.Round(v.X);
                v.Y = MathF.Round(v.Y);
            }
        }
        if (_set2 != null) _set2(new Vector2(v.X, v.Y));
        else _set3!(v);
    }

    /// <summary>
    /// Waypoints for a shake: about <paramref name="vibrato"/> turns per second, each turning away from the last by
    /// 180° give or take <paramref name="randomness"/> degrees, at full strength or fading towards the end.
    /// </summary>
    public static Vector2[] MakePoints(Random random, float duration, Vector2 strength, float vibrato, float randomness, bool fadeOut)
    {
        int segments = Math.Max(2, (int)MathF.Round(duration * vibrato));
        var points = new Vector2[segments + 1];
        float spread = Math.Clamp(randomness, 0f, 180f) * (MathF.PI / 180f);
        float angle = (float)(random.NextDouble() * Math.PI * 2);
        for (int i = 1; i < segments; i++)
        {
            float scale = fadeOut ? (float)(segments - i) / segments : 1f;
            points[i] = new Vector2(MathF.Cos(angle) * strength.X, MathF.Sin(angle) * strength.Y) * scale;
            angle += MathF.PI + (float)(random.NextDouble() * 2 - 1) * spread;
        }
        return points;
    }
}
