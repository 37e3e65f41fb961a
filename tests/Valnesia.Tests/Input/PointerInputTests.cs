/*
 * Checks how taps, clicks, drags and drops find their element in a bare World, without the game's
 * scenes. A test lays out boxes, boots the world, feeds it pointer events and steps a frame.
 * Buttons, the drag handler and the drop binding all write to one shared log, so comparing that
 * list checks both what happened and in which order.
 */
using System.Numerics;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Input;

public class PointerInputTests
{
    private readonly World _world = new(new MemoryLog(), GameLayout.Size);
    private readonly List<string> _log = new();

    /// <summary>
    /// Adds a square with an image, centred on pos when its parent is the root. Boxes added later
    /// to the same parent lie on top, so the order of the calls in a test matters.
    /// </summary>
    private Element Box(string name, Element? parent = null, float size = 100, Vector2 pos = default)
    {
        var e = new Element(name) { SizeDelta = new(size, size), AnchoredPosition = pos };
        e.AddComponent(new Image());
        (parent ?? _world.Root).AddChild(e);
        return e;
    }

    private Button ButtonOn(Element e)
    {
        var b = e.AddComponent(new Button());
        b.AddListener(() => _log.Add("click " + e.Name));
        return b;
    }

    /// <summary>
    /// Steps one frame after the tap, so the log is read only once the world has had a frame to
    /// deal with it.
    /// </summary>
    private void Tap(Vector2 p)
    {
        _world.Input.Tap(p);
        _world.Step(1 / 60f);
    }

    [Fact]
    public void The_topmost_element_takes_the_tap()
    {
        var back = Box("Back");
        var front = Box("Front");
        ButtonOn(back);
        ButtonOn(front);
        _world.Boot();
        Tap(Vector2.Zero);
        Assert.Equal(new[] { "click Front" }, _log);
    }

    /// <summary>
    /// A button that is not interactable still covers what lies behind it, so neither button
    /// clicks. A hidden element, or one whose fade group does not block input, lets the tap through
    /// to Back.
    /// </summary>
    [Theory]
    [InlineData("blocks-input off", true)]
    [InlineData("not interactable", false)]
    [InlineData("hidden", true)]
    public void Covers_pass_taps_through_or_swallow_them(string cover, bool backGetsIt)
    {
        var back = Box("Back");
        ButtonOn(back);
        var front = Box("Front");
        switch (cover)
        {
            case "blocks-input off": front.AddComponent(new FadeGroup { BlocksInput = false }); break;
            case "not interactable": ButtonOn(front).Interactable = false; break;
            case "hidden": front.Hide(); break;
        }
        _world.Boot();
        Tap(Vector2.Zero);
        Assert.Equal(backGetsIt ? new[] { "click Back" } : Array.Empty<string>(), _log);
    }

    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(-1f, 1f, 1f)]
    public void Flat_z_or_mirrored_x_still_takes_taps(float sx, float sy, float sz)
    {
        var e = Box("Figure");
        // A z scale of 0 makes the transform impossible to invert, and a negative x scale flips
        // it. The tap at (30, 10) is off centre but within 50 units of it, so it lies on the box
        // in both cases.
        e.LocalScale = new Vector3(sx, sy, sz);
        ButtonOn(e);
        _world.Boot();
        Tap(new Vector2(30, 10));
        Assert.Equal(new[] { "click Figure" }, _log);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_element()
    {
        var a = Box("A", pos: new(-200, 0));
        var b = Box("B", pos: new(200, 0));
        ButtonOn(a);
        ButtonOn(b);
        _world.Boot();
        _world.Input.PointerDown(new(-200, 0));
        _world.Input.PointerUp(new(200, 0));
        _world.Step(1 / 60f);
        Assert.Empty(_log);
    }

    private sealed class Dragger : Component, IDragHandler
    {
        /// <summary>
        /// Has to be set in the initializer: null! only quiets the compiler, and the first drag
        /// event would fail on it.
        /// </summary>
        public List<string> Log = null!;
        public bool OnBeginDrag(PointerEvent e) { Log.Add("begin"); return true; }
        public void OnDrag(PointerEvent e) => Log.Add("move");
        public void OnEndDrag(PointerEvent e) => Log.Add("end");
    }

    [Fact]
    public void A_drop_reaches_the_target_before_the_drag_ends_and_is_no_click()
    {
        var slot = Box("Slot", pos: new(-300, 0));
        slot.AddComponent(new Dragger { Log = _log });
        // The slot is a button as well, so a click let through by the drag would show up as an
        // extra entry in the log.
        ButtonOn(slot);
        var target = Box("Target", pos: new(300, 0));
        target.AddComponent(new DropBinding("OnDropX", _ => _log.Add("drop")));
        _world.Boot();
        _world.Input.PointerDown(new(-300, 0));
        _world.Input.PointerMove(new(-297, 0)); // below the drag threshold: nothing yet
        _world.Input.PointerMove(new(0, 0));
        _world.Input.PointerUp(new(300, 0));
        _world.Step(1 / 60f);
        Assert.Equal(new[] { "begin", "move", "move", "drop", "end" }, _log);
    }

    [Fact]
    public void A_clip_mask_limits_taps_to_its_rectangle()
    {
        // The mask spans x from -50 to 50 and its child from -200 to 200. The tap at 150 is on the
        // child but outside the mask, the one at 40 is inside both.
        var mask = Box("Mask", size: 100);
        mask.AddComponent(new ClipMask());
        var child = Box("Wide", mask, size: 400);
        ButtonOn(child);
        _world.Boot();
        Tap(new Vector2(150, 0));
        Assert.Empty(_log);
        Tap(new Vector2(40, 0));
        Assert.Equal(new[] { "click Wide" }, _log);
    }
}
