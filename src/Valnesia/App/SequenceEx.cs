/*
 * Appends hops to the end of a caller's sequence, which the caller still has to play; two hops
 * take 0.4 seconds.
 */
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>Little ready-made animations appended to a sequence.</summary>
public static class SequenceEx
{
    public static Sequence JumpTwice(Sequence seq, Element target)
    {
        JumpOnce(seq, target);
        return JumpOnce(seq, target);
    }

    public static Sequence JumpOnce(Sequence seq, Element target)
    {
        var t = target.World!.Tweens;
        // Both moves are relative, so +30 then -30 ends the hop at the height it began.
        seq.Append(t.LocalMoveY(target, 30, 0.1f).SetRelative().SetEase(Ease.Linear));
        seq.Append(t.LocalMoveY(target, -30, 0.1f).SetRelative().SetEase(Ease.Linear));
        return seq;
    }
}
