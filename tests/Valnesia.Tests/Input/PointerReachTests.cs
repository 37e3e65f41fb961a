/*
 * Checks the limits of the pointer, first in small worlds of one element and then in the whole
 * game. The small worlds show that the layout's edge cuts off taps and that a button follows press
 * and release; the game tests repeat the press on the real start button and turn the wheel over
 * the endings gallery. Input is sent first and a frame is run before its effect is read.
 */
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Input;

/// <summary>Where a pointer reaches: the letterbox bands, a held button, the gallery's wheel.</summary>
public class PointerReachTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The points lie one unit either side of the layout's edges, which are 320 from the centre
    /// upwards and downwards and 568 sideways.
    /// </summary>
    [Theory]
    [InlineData(0, 319, true)]      // just inside the top edge
    [InlineData(0, -319, true)]     // just inside the bottom edge
    [InlineData(0, 321, false)]     // the band above the picture
    [InlineData(0, -321, false)]    // the band below it
    [InlineData(0, 500, false)]
    [InlineData(567, 0, true)]
    [InlineData(569, 0, false)]     // the side bands
    [InlineData(-569, 0, false)]
    public void A_tap_in_a_letterbox_band_reaches_nothing_even_where_an_element_reaches_out(float x, float y, bool reaches)
    {
        var world = new World(new MemoryLog(), GameLayout.Size);
        // Larger than the picture on every side, as a screen slid half out would be.
        var big = new Element("Big") { SizeDelta = new(GameLayout.Width * 2, GameLayout.Height * 2) };
        big.AddComponent(new Image());
        int clicks = 0;
        big.AddComponent(new Button()).AddListener(() => clicks++);
        world.Root.AddChild(big);
        world.Boot();
        var p = new Vector2(x, y);
        // The hit test and the tap are checked apart, so a tap that went round the hit test would
        // still be noticed.
        Assert.Equal(reaches, world.Input.HitTest(p) == big);
        world.Input.Tap(p);
        world.Step(Dt);
        Assert.Equal(reaches ? 1 : 0, clicks);
    }

    /// <summary>
    /// A button that is not interactable never shows as pressed, although the pointer itself counts
    /// as down.
    /// </summary>
    [Theory]
    [InlineData(true, "same", true)]
    [InlineData(true, "elsewhere", false)]
    [InlineData(false, "same", false)]
    public void A_button_shows_as_pressed_while_held_and_clicks_only_when_released_on_it(bool interactable, string release, bool clicks)
    {
        var world = new World(new MemoryLog(), GameLayout.Size);
        var e = new Element("Btn") { SizeDelta = new(100, 100) };
        e.AddComponent(new Image());
        int clicked = 0;
        var button = e.AddComponent(new Button { Interactable = interactable });
        button.AddListener(() => clicked++);
        world.Root.AddChild(e);
        world.Boot();

        world.Input.PointerMove(Vector2.Zero);
        world.Input.PointerDown(Vector2.Zero);
        world.Step(Dt);
        Assert.Equal(interactable, button.IsPressed);
        Assert.True(world.Input.IsDown);
        world.Step(Dt);
        Assert.Equal(interactable, button.IsPressed); // held, it stays pressed
        // The box reaches 50 units from its centre, so (10, 10) is a small slip on the same button
        // and (300, 0) is well off it.
        var up = release == "same" ? new Vector2(10, 10) : new Vector2(300, 0);
        world.Input.PointerMove(up);
        world.Input.PointerUp(up);
        world.Step(Dt);
        Assert.False(button.IsPressed);
        Assert.False(world.Input.IsDown);
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Fact]
    public void The_title_start_button_shows_as_pressed_under_a_held_finger()
    {
        using var t = new TestGame();
        var start = t.Game.Title.titleScreen.Element.Find("StartBtn")!;
        var input = t.Game.World.Input;
        // The position is taken from the scene, so the test still holds if the button is moved in
        // the layout.
        input.PointerMove(start.WorldCenter);
        input.PointerDown(start.WorldCenter);
        t.Game.Driver.Frame();
        Assert.True(start.Button!.IsPressed);
        input.PointerUp(start.WorldCenter);
        t.Game.Driver.Frame();
        Assert.False(start.Button!.IsPressed);
    }

    [Fact]
    public void The_wheel_scrolls_the_endings_gallery_within_its_length()
    {
        using var t = new TestGame();
        var title = t.Game.Title;
        // The gallery's button is found by its handler and not by its name. Elements without a
        // button give null, which the comparison with true turns into no match.
        t.Game.Driver.Tap(title.titleScreen.Element.Descendants().First(e => e.Button?.BoundHandlers.Contains("OnClickEndsBtn") == true));
        t.Game.Driver.RunFor(0.5f);
        Assert.True(title.endsScreen.ActiveInHierarchy);
        // Climbs from the gallery's content, itself included, to the nearest element with a
        // ScrollView. If there is none, e ends as null and the type check below fails.
        Element? e = title.endsRoot;
        while (e is not null && e.GetComponent<ScrollView>() is null) e = e.Parent;
        var list = Assert.IsType<ScrollView>(e?.GetComponent<ScrollView>());
        Assert.True(list.MaxOffset > list.wheelStep * 2, "forty rows are longer than the list");
        var at = list.Element.WorldCenter;
        var input = t.Game.World.Input;

        Assert.Equal(0, list.Offset);
        // A negative turn adds to the offset, one wheelStep per unit: -1, -2 and +1 lead to 1, 3
        // and then 2 steps. The turns of 1000 go far past both ends and must stop at MaxOffset and
        // at 0.
        input.Wheel(at, -1); // turned towards the player: down the list
        t.Game.Driver.Frame();
        Assert.Equal(list.wheelStep, list.Offset, 3);
        // The content moves up by the offset, as y grows upwards.
        Assert.Equal(list.wheelStep, title.endsRoot.AnchoredPosition.Y, 3);
        input.Wheel(at, -2);
        t.Game.Driver.Frame();
        Assert.Equal(3 * list.wheelStep, list.Offset, 3);
        input.Wheel(at, 1);
        t.Game.Driver.Frame();
        Assert.Equal(2 * list.wheelStep, list.Offset, 3);
        input.Wheel(at, -1000);
        t.Game.Driver.Frame();
        Assert.Equal(list.MaxOffset, list.Offset, 3);
        input.Wheel(at, 1000);
        t.Game.Driver.Frame();
        Assert.Equal(0, list.Offset, 3);
        // Outside the list the wheel scrolls nothing.
        input.Wheel(new Vector2(0, GameLayout.Height / 2 + 10), -1);
        t.Game.Driver.Frame();
        // The turn was downwards from offset 0, so one that reached the list would have moved it;
        // an upward turn would be held at 0 anyway.
        Assert.Equal(0, list.Offset, 3);
    }
}
