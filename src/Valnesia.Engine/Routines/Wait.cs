namespace Valnesia.Engine.Routines;

/// <summary>The values a routine yields to say what it waits for.</summary>
public abstract class WaitInstruction
{
    /// <summary>Whether the routine may go on now. Asked once per frame, from the frame after the yield.</summary>
    internal abstract bool Ready(RoutineScheduler scheduler);
}

public static class Wait
{
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds);
    public static readonly WaitInstruction EndOfFrame = new EndOfFrameWait();
    public static readonly WaitInstruction NextFrame = new NextFrameWait();
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, false);

    /// <summary>Plays the tween or sequence if nothing has, and waits until it has completed or been killed.</summary>
    public static WaitInstruction ForTween(Tweening.TweenBase tween)
    {
        if (!tween.WasStarted) tween.Play();
        return new ConditionWait(() => tween.IsComplete || tween.IsKilled, true);
    }

    internal sealed class SecondsWait : WaitInstruction
    {
        private readonly float _seconds;
        private double _until = double.NaN;
        public SecondsWait(float seconds) => _seconds = seconds;
        internal void Begin(double now) => _until = now + _seconds;
        // A wait shorter than a frame still ends at the next frame: Ready is first asked then.
        internal override bool Ready(RoutineScheduler s) => s.Time >= _until - 1e-9;
    }

    internal sealed class EndOfFrameWait : WaitInstruction
    {
        internal override bool Ready(RoutineScheduler s) => true;
    }

    internal sealed class NextFrameWait : WaitInstruction
    {
        internal override bool Ready(RoutineScheduler s) => true;
    }

    internal sealed class ConditionWait : WaitInstruction
    {
        private readonly Func<bool> _condition;
        private readonly bool _until;
        public ConditionWait(Func<bool> condition, bool until) { _condition = condition; _until = until; }
        internal override bool Ready(RoutineScheduler s) => _condition() == _until;
    }
}
