using System.Numerics;
using Valnesia.Engine.Scene;

namespace Valnesia.Engine.Tweening;

/// <summary>The tween kinds the game uses, aimed at scene elements; each belongs to the element it moves.</summary>
public static class ElementTweens
{
    public static Tween AnchorPos(this TweenRunner r, Element e, Vector2 to, float dur) =>
        r.To(() => e.AnchoredPosition, v => e.AnchoredPosition = v, to, dur).Owned(e);

    public static Tween AnchorPosX(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.AnchoredPosition.X, v => e.AnchoredPosition = e.AnchoredPosition with { X = v }, to, dur).Owned(e);

    public static Tween AnchorPosY(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.AnchoredPosition.Y, v => e.AnchoredPosition = e.AnchoredPosition with { Y = v }, to, dur).Owned(e);

    public static Tween LocalMoveX(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.LocalX, v => e.LocalX = v, to, dur).Owned(e);

    public static Tween LocalMoveY(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.LocalY, v => e.LocalY = v, to, dur).Owned(e);

    public static Tween LocalMove(this TweenRunner r, Element e, Vector2 to, float dur) =>
        r.To(() => e.LocalPosition, v => e.LocalPosition = v, to, dur).Owned(e);

    public static Tween Fade(this TweenRunner r, Graphic g, float to, float dur) =>
        r.To(() => g.Alpha, v => g.Alpha = v, to, dur).Owned(g.Element);

    public static Tween Fade(this TweenRunner r, FadeGroup g, float to, float dur) =>
        r.To(() => g.Alpha, v => g.Alpha = v, to, dur).Owned(g.Element);

    public static Tween Color(this TweenRunner r, Graphic g, Rgba to, float dur) =>
        r.To(() => g.Color.ToVector(), v => g.Color = Rgba.FromVector(v), to.ToVector(), dur).Owned(g.Element);

    public static Tween Scale(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.LocalScale, v => e.LocalScale = v, new Vector3(to, to, to), dur).Owned(e);

    public static Tween Scale(this TweenRunner r, Element e, Vector3 to, float dur) =>
        r.To(() => e.LocalScale, v => e.LocalScale = v, to, dur).Owned(e);

    public static Tween ScaleX(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.LocalScale.X, v => e.LocalScale = e.LocalScale with { X = v }, to, dur).Owned(e);

    public static Tween ScaleY(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.LocalScale.Y, v => e.LocalScale = e.LocalScale with { Y = v }, to, dur).Owned(e);

    public static Tween Rotate(this TweenRunner r, Element e, Vector3 to, float dur) =>
        r.To(() => e.EulerAngles, v => e.EulerAngles = v, to, dur).Owned(e);

    public static Tween RotateZ(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.RotationZ, v => e.RotationZ = v, to, dur).Owned(e);

    public static Tween ShakeAnchorPos(this TweenRunner r, Element e, float dur, float strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        r.Shake(() => e.AnchoredPosition, v => e.AnchoredPosition = v, dur, strength, vibrato, randomness, snapping, fadeOut).Owned(e);

    public static Tween ShakePosition(this TweenRunner r, Element e, float dur, float strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        r.Shake(() => e.LocalPosition, v => e.LocalPosition = v, dur, strength, vibrato, randomness, snapping, fadeOut).Owned(e);
}

/// <summary>
/// Tying a run to the element it belongs to. Every tween made for an element above belongs to that element from the
/// start, so hiding the element (or anything above it, as leaving a stage hides the stage) ends the run where it
/// stands; nothing need remember to say so.
/// </summary>
public static class TweenOwnership
{
    /// <summary>
    /// Hands the run to <paramref name="owner"/>: it dies the moment the owner stops being shown, where it stands and
    /// with no more callbacks, or, with <paramref name="finishWhenReleased"/>, jumping to its end first (a shake of
    /// something that stays on screen puts it back where it stood).
    /// </summary>
    public static T OwnedBy<T>(this T tween, Element owner, bool finishWhenReleased = false) where T : TweenBase
    {
        tween.OwnerList?.Remove(tween);
        var owned = owner.GetComponent<OwnedTweens>() ?? owner.AddComponent(new OwnedTweens());
        tween.FinishWhenReleased = finishWhenReleased;
        owned.Add(tween);
        return tween;
    }

    /// <summary>A decoration that must go on when its element is hidden says so: the run belongs to no element.</summary>
    public static T OutlivesElement<T>(this T tween) where T : TweenBase
    {
        tween.OwnerList?.Remove(tween);
        return tween;
    }

    internal static Tween Owned(this Tween tween, Element owner) => tween.OwnedBy(owner);
}

/// <summary>The runs tied to an element; hiding the element (or anything above it) ends them.</summary>
public sealed class OwnedTweens : Component
{
    private readonly List<TweenBase> _tweens = new();

    internal void Add(TweenBase tween)
    {
        _tweens.RemoveAll(t => t.IsKilled || t.IsComplete);
        _tweens.Add(tween);
        tween.OwnerList = this;
    }

    internal void Remove(TweenBase tween)
    {
        _tweens.Remove(tween);
        tween.OwnerList = null;
    }

    public override void OnDisable()
    {
        var ending = _tweens.ToArray();
        _tweens.Clear();
        foreach (var t in ending)
        {
            t.OwnerList = null;
            // Inside a sequence only the tween ends; the sequence around it keeps its own time, unless every
            // tween in it has ended so (a loop of one figure's moves): then it ends too, callbacks and all.
            t.Kill(t.FinishWhenReleased);
            if (t.Root is Sequence { IsKilled: false } around && around.MovesNothingMore()) around.Kill();
        }
    }
}
