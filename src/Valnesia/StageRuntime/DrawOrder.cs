using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// Which of two siblings is drawn on top: an aura in front of a figure, then behind it once the figure
/// is in the water. The index asked for is worked out from where both stand now, so it is never off
/// the list (never below 0 when the other one is first) and the two end up side by side.
/// </summary>
public static class DrawOrder
{
    /// <summary>Draws <paramref name="element"/> just in front of <paramref name="other"/>, its sibling.</summary>
    public static void DrawInFrontOf(this Element element, Element other)
    {
        int at = CheckedIndexOf(element, other);
        // Taken out first, an element standing before the other moves the other one place down.
        element.SiblingIndex = element.SiblingIndex < at ? at : at + 1;
    }

    /// <summary>Draws <paramref name="element"/> just behind <paramref name="other"/>, its sibling.</summary>
    public static void DrawBehind(this Element element, Element other)
    {
        int at = CheckedIndexOf(element, other);
        element.SiblingIndex = element.SiblingIndex < at ? at - 1 : at;
    }

    private static int CheckedIndexOf(Element element, Element other)
    {
        if (element == other || element.Parent is null || element.Parent != other.Parent)
            throw new InvalidOperationException($"{element.Path} and {other.Path} are not two siblings");
        return other.SiblingIndex;
    }
}
