/*
 * Builds tweens for scene elements by handing a TweenRunner a getter and a setter that capture the
 * element, along with the target or shake settings and the duration. The factories keep no state
 * and return the runner's tween, which can then be chained into OwnedBy. OwnedBy records it in an
 * OwnedTweens component on the owner, and that component kills its recorded runs when it is
 * disabled.
 */
using System.Numerics;
using Valnesia.Engine.Scene;

namespace Valnesia.Engine.Tweening;

/// <summary>The tween kinds the game uses, aimed at scene elements.</summary>
public static class ElementTweens
{
    public static Tween AnchorPos(this TweenRunner r, Element e, Vector2 to, float dur) =>
        r.To(() => e.AnchoredPosition, v => e.AnchoredPosition = v, to, dur);

    /// <summary>
    /// The setter rereads the position on every write and replaces only X, so an AnchorPosY tween
    /// running on the same element keeps its own progress. AnchorPos writes both axes and would
    /// overwrite either one.
    /// </summary>
    public static Tween AnchorPosX(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.AnchoredPosition.X, v => e.AnchoredPosition = e.AnchoredPosition with { X = v }, to, dur);

    public static Tween AnchorPosY(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.AnchoredPosition.Y, v => e.AnchoredPosition = e.AnchoredPosition with { Y = v }, to, dur);

    public static Tween LocalMoveX(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.LocalX, v => e.LocalX = v, to, dur);

    public static Tween LocalMoveY(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.LocalY, v => e.LocalY = v, to, dur);

    public static Tween LocalMove(this TweenRunner r, Element e, Vector2 to, float dur) =>
        r.To(() => e.LocalPosition, v => e.LocalPosition = v, to, dur);

    public static Tween Fade(this TweenRunner r, Graphic g, float to, float dur) =>
        r.To(() => g.Alpha, v => g.Alpha = v, to, dur);

    public static Tween Fade(this TweenRunner r, FadeGroup g, float to, float dur) =>
        r.To(() => g.Alpha, v => g.Alpha = v, to, dur);

    /// <summary>
    /// The colour is tweened as a vector: the target is converted once, here, while the getter and
    /// setter convert at each use.
    /// </summary>
    public static Tween Color(this TweenRunner r, Graphic g, Rgba to, float dur) =>
        r.To(() => g.Color.ToVector(), v => g.Color = Rgba.FromVector(v), to.ToVector(), dur);

    /// <summary>
    /// Gives all three axes the same target, Z included; an axis that starts at a different scale
    /// still ends at this one.
    /// </summary>
    public static Tween Scale(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.LocalScale, v => e.LocalScale = v, new Vector3(to, to, to), dur);

    public static Tween Scale(this TweenRunner r, Element e, Vector3 to, float dur) =>
        r.To(() => e.LocalScale, v => e.LocalScale = v, to, dur);

    /// <summary>
    /// Like AnchorPosX, replaces one axis of the current value, so ScaleX and ScaleY can run side
    /// by side.
    /// </summary>
    public static Tween ScaleX(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.LocalScale.X, v => e.LocalScale = e.LocalScale with { X = v }, to, dur);

    public static Tween ScaleY(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.LocalScale.Y, v => e.LocalScale = e.LocalScale with { Y = v }, to, dur);

    public static Tween Rotate(this TweenRunner r, Element e, Vector3 to, float dur) =>
        r.To(() => e.EulerAngles, v => e.EulerAngles = v, to, dur);

    public static Tween RotateZ(this TweenRunner r, Element e, float to, float dur) =>
        r.To(() => e.RotationZ, v => e.RotationZ = v, to, dur);

    /// <summary>
    /// A shake takes no end value, only a strength around the property it reads and writes.
    /// ShakePosition differs just in driving LocalPosition.
    /// </summary>
    public static Tween ShakeAnchorPos(this TweenRunner r, Element e, float dur, float strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        r.Shake(() => e.AnchoredPosition, v => e.AnchoredPosition = v, dur, strength, vibrato, randomness, snapping, fadeOut);

    public static Tween ShakePosition(this TweenRunner r, Element e, float dur, float strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        r.Shake(() => e.LocalPosition, v => e.LocalPosition = v, dur, strength, vibrato, randomness, snapping, fadeOut);
}

/// <summary>Tying a run to the element it belongs to.</summary>
public static class TweenOwnership
{
    /// <summary>The run dies where it stands, with no more callbacks, the moment <paramref name="owner"/> stops being shown.</summary>
    public static T OwnedBy<T>(this T tween, Element owner) where T : TweenBase
    {
        // One component per owner is created on first use and then shared by its later runs.
        var owned = owner.GetComponent<OwnedTweens>() ?? owner.AddComponent(new OwnedTweens());
        owned.Add(tween);
        return tween;
    }
}

/// <summary>The runs tied to an element; hiding the element (or anything above it) kills them.</summary>
public sealed class OwnedTweens : Component
{
    private readonly List<TweenBase> _tweens = new();

    internal void Add(TweenBase tween)
    {
        // Finished runs are dropped only here and in OnDisable, so an element that stays shown
        // while starting many tweens does not pile them up.
        _tweens.RemoveAll(t => t.IsKilled || t.IsComplete);
        _tweens.Add(tween);
    }

    /// <summary>
    /// Runs that completed since the last Add are still listed and get Kill too. Nothing reached
    /// from Kill may add to this list, because changing it during the loop would throw. Clearing it
    /// means an element shown again starts with no runs.
    /// </summary>
    public override void OnDisable()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }
}
