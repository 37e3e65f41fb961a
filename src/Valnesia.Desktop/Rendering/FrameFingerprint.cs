using System.Runtime.CompilerServices;
using Valnesia.Engine.Scene;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// A hash of everything <see cref="SceneRenderer"/> reads to draw a frame: the shown tree with
/// each element's place, size and turn, its picture, colours and text (typed-out length
/// included), fade groups, clip masks, the pressed, locked and hovered look of buttons, and the
/// window's size and letterbox. Two frames with the same fingerprint look the same, so the
/// window presents the last drawn frame instead of drawing it again. It walks the tree the way
/// the renderer does: whatever is skipped there (hidden subtrees, faded-out groups) is skipped here.
/// </summary>
public static class FrameFingerprint
{
    public static long Of(World world, Element? hovered, LayoutViewport viewport, Element? focused = null, bool carrying = false)
    {
        var h = new HashCode();
        h.Add(viewport.WindowWidth);
        h.Add(viewport.WindowHeight);
        h.Add(viewport.ContentX);
        h.Add(viewport.ContentY);
        h.Add(viewport.ContentWidth);
        h.Add(viewport.ContentHeight);
        h.Add(RuntimeHelpers.GetHashCode(hovered));
        // The keyboard's focus ring and its carrying colour are drawn too.
        h.Add(RuntimeHelpers.GetHashCode(focused));
        h.Add(carrying);
        int count = 0;
        Add(ref h, world.Root, ref count);
        // Two halves from differently seeded walks would cost twice; the element count makes
        // a collision between different trees that much less likely instead.
        return ((long)h.ToHashCode() << 32) ^ (uint)count;
    }

    private static void Add(ref HashCode h, Element e, ref int count)
    {
        if (!e.ActiveSelf) return;
        count++;
        h.Add(RuntimeHelpers.GetHashCode(e));
        if (e.FadeGroup is { } group)
        {
            h.Add(group.Alpha);
            h.Add(group.Interactable);
            if (group.Alpha <= 0) return;
        }
        var m = e.LocalMatrix;
        h.Add(m.M11); h.Add(m.M12); h.Add(m.M21); h.Add(m.M22); h.Add(m.M31); h.Add(m.M32);
        var r = e.LocalRect;
        h.Add(r.X); h.Add(r.Y); h.Add(r.Width); h.Add(r.Height);
        // Indexed loops: this runs over the whole tree every frame, and a foreach over a read-only
        // list boxes an enumerator each time.
        var components = e.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image image:
                    h.Add(RuntimeHelpers.GetHashCode(image.World is null ? image.Sprite : image.Element.World?.Language?.ShownSprite(image.Sprite) ?? image.Sprite));
                    h.Add(image.Color);
                    h.Add(image.PreserveAspect);
                    break;
                case Text text:
                    h.Add(text.Shown);
                    h.Add(text.MaxVisibleChars);
                    h.Add(text.Color);
                    h.Add(text.FontSize);
                    h.Add(text.Alignment);
                    h.Add(text.LineSpacing);
                    h.Add(text.OutlineColor);
                    h.Add(text.OutlineWidth);
                    h.Add(text.Wrap);
                    break;
                case Button button:
                    h.Add(button.Interactable);
                    h.Add(button.IsPressed);
                    h.Add(RuntimeHelpers.GetHashCode(button.PressedSprite));
                    break;
                case ClipMask mask:
                    h.Add(mask.Enabled);
                    break;
            }
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Add(ref h, children[i], ref count);
    }
}
