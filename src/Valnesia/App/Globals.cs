/*
 * Holds the shared slide and fade lengths, recolours graphics, and queues small movements on the
 * tweens of the world an element belongs to, so the elements passed in must already be in one. The
 * settings panel starts its own sequence, while the jumps only append to the caller's and leave
 * playing it to the caller.
 */
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>Transition durations and colour helpers shared by every screen.</summary>
public static class Globals
{
    public const float SlideScreenDur = 0.5f;
    public const float SlideMenuDur = 0.5f;
    public const float SlideViewDur = 0.25f;
    public const float FadeScreenDur = 0.25f;

    public static void SetAlpha(Graphic graphic, float alpha) => graphic.Color = graphic.Color.WithAlpha(alpha);

    /// <summary>
    /// Red is the top byte and alpha the lowest: 0xFF8000C0 gives FF, 80, 00, C0. A six-digit
    /// 0xFF8000 would be read with red 00 and alpha 00.
    /// </summary>
    public static void SetColor(Graphic graphic, uint rgba) =>
        graphic.Color = Rgba.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public static void SetColor(Graphic graphic, Rgba color) => graphic.Color = color;

    /// <summary>Builds a settings panel from its template and slides its inner panel up into place.</summary>
    public static Element ShowSettingPanel(ElementTemplate template, Element parent, Element alphaFilter)
    {
        alphaFilter.Show();
        var created = template.Instantiate(parent);
        var panel = created.Find("Panel") ?? throw new InvalidOperationException($"{template.Path} has no child \"Panel\"");
        created.AnchoredPosition = Vector2.Zero;
        created.LocalScale = new Vector3(1, 1, created.LocalScale.Z);
        created.Size = parent.Size;
        // Read before the panel is moved, since the template's own height is where the slide ends.
        float restY = panel.AnchoredPosition.Y;
        // Uses the height just taken from the parent, so the size must be set first.
        panel.AnchoredPosition = new Vector2(0, -created.Height);
        var tweens = parent.World!.Tweens;
        var seq = tweens.Sequence();
        seq.Append(tweens.LocalMoveY(panel, LocalYForAnchoredY(panel, restY), SlideMenuDur));
        // Runs once the slide ends; the caller gets the panel back while it is still moving.
        seq.AppendCallback(alphaFilter.Hide);
        seq.Play();
        return created;
    }

    /// <summary>
    /// The tween works in local Y, so the remaining anchored distance is added to it: local -600,
    /// anchored -640 and rest 20 give 60.
    /// </summary>
    private static float LocalYForAnchoredY(Element e, float anchoredY) => e.LocalY + (anchoredY - e.AnchoredPosition.Y);
}

/// <summary>Little ready-made animations appended to a sequence.</summary>
public static class SequenceEx
{
    public static Sequence JumpTwice(Sequence seq, Element target)
    {
        JumpOnce(seq, target);
        return JumpOnce(seq, target);
    }

    /// <summary>
    /// Both moves are relative, so the target ends where it began after 0.2 seconds.
    /// </summary>
    public static Sequence JumpOnce(Sequence seq, Element target)
    {
        var t = target.World!.Tweens;
        seq.Append(t.LocalMoveY(target, 30, 0.1f).SetRelative().SetEase(Ease.Linear));
        seq.Append(t.LocalMoveY(target, -30, 0.1f).SetRelative().SetEase(Ease.Linear));
        return seq;
    }
}
