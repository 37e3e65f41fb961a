/*
 * Builds four named siblings under one parent, moves one next to another for every pair of
 * different places, and checks both the new neighbours and the order of the three left alone. A
 * last case expects InvalidOperationException when the two elements have different parents or are
 * the same element.
 */
using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>Putting one sibling just in front of or just behind another, from every starting place.</summary>
public sealed class DrawOrderTests
{
    private static (Element parent, Element[] kids) Four()
    {
        var parent = new Element("Water");
        var kids = "ABCD".Select(c => new Element(c.ToString())).ToArray();
        foreach (var k in kids) parent.AddChild(k);
        return (parent, kids);
    }

    public static TheoryData<int, int, bool> Pairs()
    {
        var data = new TheoryData<int, int, bool>();
        for (int e = 0; e < 4; e++)
            for (int o = 0; o < 4; o++)
                if (e != o) { data.Add(e, o, true); data.Add(e, o, false); }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_moved_sibling_ends_next_to_the_other_and_the_rest_keep_their_order(int moved, int other, bool inFront)
    {
        var (parent, kids) = Four();
        // ToList takes the names before the move; a lazy query would run afterwards and compare
        // the new order with itself.
        var before = parent.Children.Where(c => c != kids[moved]).Select(c => c.Name).ToList();

        if (inFront) kids[moved].DrawInFrontOf(kids[other]);
        else kids[moved].DrawBehind(kids[other]);

        // The other's index is read after the move because it can shift: A in front of C gives B C
        // A D, so C drops to 1 and A stands at 2.
        Assert.Equal(kids[other].SiblingIndex + (inFront ? 1 : -1), kids[moved].SiblingIndex);
        Assert.InRange(kids[moved].SiblingIndex, 0, 3);
        Assert.Equal(before, parent.Children.Where(c => c != kids[moved]).Select(c => c.Name).ToList());
    }

    [Fact]
    public void Only_siblings_can_be_ordered()
    {
        var (_, kids) = Four();
        var stranger = new Element("Elsewhere");
        new Element("Other").AddChild(stranger);
        Assert.Throws<InvalidOperationException>(() => kids[0].DrawBehind(stranger));
        Assert.Throws<InvalidOperationException>(() => kids[0].DrawInFrontOf(kids[0]));
    }
}
