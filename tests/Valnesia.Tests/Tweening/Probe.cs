using System.Numerics;
using Valnesia.Engine.Tweening;

namespace Valnesia.Tests.Tweening;

/// <summary>A stand-in for an element: plain fields the tweens reach through delegates.</summary>
internal sealed class Probe
{
    public float X, Y;
    public Vector2 P;

    public Tween MoveY(TweenRunner r, float to, float seconds) => r.To(() => Y, v => Y = v, to, seconds);
    public Tween MoveX(TweenRunner r, float to, float seconds) => r.To(() => X, v => X = v, to, seconds);
}

internal static class Run
{
    /// <summary>Advances in steps of <paramref name="step"/> until <paramref name="seconds"/> have passed, the last step cut short.</summary>
    public static void For(TweenRunner runner, double seconds, double step)
    {
        double done = 0;
        while (done < seconds - 1e-9)
        {
            double dt = Math.Min(step, seconds - done);
            runner.Update((float)dt);
            done += dt;
        }
    }
}
