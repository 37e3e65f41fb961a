using System.Numerics;
using Valnesia.Engine.Scene;

namespace Valnesia.Desktop.Rendering;

/// <summary>Which button the mouse is over, as far as the player should see it.</summary>
public static class Hover
{
    /// <summary>
    /// The button a click at the pointer would press and that would act on it, or null. Locked
    /// and covered buttons are not it, nor is a catcher spanning the whole layout (tap anywhere
    /// to go on), which is no button to the eye. Nothing is hovered while an item is dragged.
    /// </summary>
    public static Button? Find(World world, Vector2 reference)
    {
        var input = world.Input;
        if (input.IsDragging) return null;
        var button = input.PressableAt(reference);
        if (button is null) return null;
        var size = button.Element.Size;
        var layout = world.Root.Size;
        if (size.X >= layout.X - 1 && size.Y >= layout.Y - 1) return null;
        return button;
    }
}
