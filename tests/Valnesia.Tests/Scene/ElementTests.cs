/*
 * Checks the geometry, child order, life cycle and path lookup of scene elements. Parent supplies
 * a world with one 400 by 200 element under its root, and the tests hang their own children below
 * it. The world is not booted there, so the test of component callbacks chooses that moment
 * itself.
 */
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Scene;

public class ElementTests
{
    private static (World world, Element parent) Parent(float w = 400, float h = 200)
    {
        var world = new World(new MemoryLog(), GameLayout.Size);
        var p = new Element("P") { SizeDelta = new Vector2(w, h) };
        world.Root.AddChild(p);
        return (world, p);
    }

    [Fact]
    public void Stretched_offsets_inset_the_rectangle_and_can_be_moved_from_either_side()
    {
        var (_, p) = Parent();
        var t = new Element("T") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        p.AddChild(t);
        t.OffsetMin = new Vector2(212, 20);
        t.OffsetMax = new Vector2(-15, -20);
        // Positions count from the parent's centre, so its lower left corner is (-200, -100). The
        // insets give x 12, y -80, width 173 and height 160.
        Assert.Equal(new RectF(-200 + 212, -100 + 20, 400 - 212 - 15, 200 - 40), t.ParentSpaceRect);

        // Mirroring the insets, as the message text does for a face on the right.
        t.OffsetMax = new Vector2(-212, t.OffsetMax.Y);
        t.OffsetMin = new Vector2(15, t.OffsetMin.Y);
        Assert.Equal(15, t.OffsetMin.X, 3);
        Assert.Equal(-212, t.OffsetMax.X, 3);
        // The insets 15 and 212 add up to 227, leaving 173 of 400. Setting one side must not move
        // the other.
        Assert.Equal(400 - 227, t.Width, 3);
    }

    [Fact]
    public void Local_position_and_anchored_position_move_together()
    {
        var (_, p) = Parent();
        var e = new Element("E") { AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0), AnchoredPosition = new(10, 50), SizeDelta = new(20, 20) };
        p.AddChild(e);
        Assert.Equal(new Vector2(10, -50), e.LocalPosition); // bottom anchor sits 100 below the pivot
        // The anchor lies 100 below the parent's pivot, so raising the element to local height 0
        // makes its anchored y 100. The x of 10 stays.
        e.LocalY = 0;
        Assert.Equal(new Vector2(10, 100), e.AnchoredPosition);
    }

    /// <summary>
    /// With three children the valid places are 0 to 2, so -5 becomes 0 and 99 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(1, 1)]
    [InlineData(99, 2)]
    public void Sibling_index_is_clamped(int asked, int expected)
    {
        var (_, p) = Parent();
        var a = new Element("A");
        p.AddChild(a);
        p.AddChild(new Element("B"));
        p.AddChild(new Element("C"));
        a.SiblingIndex = asked;
        Assert.Equal(expected, a.SiblingIndex);
    }

    /// <summary>
    /// Counts the calls it receives, so a test can see a callback that is missing as well as one
    /// that comes twice.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Awakes, Enables, Disables;
        public override void Awake() => Awakes++;
        public override void OnEnable() => Enables++;
        public override void OnDisable() => Disables++;
    }

    [Fact]
    public void Components_wake_on_first_showing_and_hear_every_show_and_hide_of_an_ancestor()
    {
        var (world, p) = Parent();
        var child = new Element("C");
        var c = child.AddComponent<Counter>();
        p.AddChild(child);
        // Hidden before Boot, so booting finds the child under a hidden ancestor and must not wake
        // it yet.
        p.Hide();
        world.Boot();
        Assert.Equal(0, c.Awakes);
        p.Show();
        Assert.Equal((1, 1, 0), (c.Awakes, c.Enables, c.Disables));
        child.Hide();
        p.Hide(); // already hidden below: no second disable
        // The child is still hidden itself, so showing its parent does not enable it. Only the
        // child's own Show does.
        p.Show();
        Assert.Equal((1, 1, 1), (c.Awakes, c.Enables, c.Disables));
        child.Show();
        // The second showing enables the component again but does not wake it again.
        Assert.Equal((1, 2, 1), (c.Awakes, c.Enables, c.Disables));
    }

    [Fact]
    public void Find_walks_child_names()
    {
        var (_, p) = Parent();
        var a = new Element("Panel");
        var b = new Element("Text");
        p.AddChild(a);
        a.AddChild(b);
        Assert.Same(b, p.Find("Panel/Text"));
        Assert.Same(a, b.Find(".."));
        Assert.Null(p.Find("Panel/Missing"));
    }
}
