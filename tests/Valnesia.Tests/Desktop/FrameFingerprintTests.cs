/*
 * Compares FrameFingerprint.Of before and after changes to a small booted world: a panel with a
 * fade group, holding a picture with a button, a label and a hidden element. The theory applies
 * each named change of VisibleChanges to a Scene of its own and expects another value. The second
 * test covers the opposite too: a released button gives the old value back, and changes inside
 * hidden or fully faded parts leave it alone.
 */
using System.Numerics;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>The window skips drawing a frame whose fingerprint is the last drawn one's, so every visible change must move it.</summary>
public class FrameFingerprintTests
{
    /// <summary>
    /// Public because the signatures of the public theory and its data name it.
    /// </summary>
    public sealed class Scene
    {
        public readonly World World = new(NullLog.Instance, GameLayout.Size);
        public readonly Element Panel = new("Panel");
        public readonly Element Picture = new("Picture");
        public readonly Element Label = new("Label");
        public readonly Element Hidden = new("Hidden");
        public readonly Image Image;
        public readonly Text Text;
        public readonly Button Button;
        public readonly FadeGroup Group;
        public readonly LayoutViewport Viewport = new(1136, 640);

        public Scene()
        {
            World.Root.AddChild(Panel);
            Group = Panel.AddComponent<FadeGroup>();
            Panel.AddChild(Picture);
            Panel.AddChild(Label);
            Panel.AddChild(Hidden);
            Image = Picture.AddComponent(new Image { Sprite = new Sprite("a", 10, 10) });
            Button = Picture.AddComponent<Button>();
            Text = Label.AddComponent(new Text { Content = "こんにちは" });
            // The hidden element carries an image, so that showing it gives the renderer something
            // to draw.
            Hidden.AddComponent(new Image());
            Hidden.Hide();
            World.Boot();
        }

        /// <summary>
        /// Computed from the live world at each call, so a test can print, change something and
        /// print again.
        /// </summary>
        public long Print(Element? hovered = null) => FrameFingerprint.Of(World, hovered, Viewport);
    }

    /// <summary>
    /// Each change has to differ from what the Scene constructor sets up, or its case fails. Small
    /// steps such as a group alpha of 0.99 or half a unit of movement are meant to count, so
    /// rounding them away in the fingerprint would break these cases.
    /// </summary>
    public static TheoryData<string, Action<Scene>> VisibleChanges => new()
    {
        { "moved", s => s.Picture.AnchoredPosition += new Vector2(0.5f, 0) },
        { "parent moved", s => s.Panel.AnchoredPosition += new Vector2(0, 1) },
        { "scaled", s => s.Picture.LocalScale = new Vector3(1.01f, 1, 1) },
        { "turned", s => s.Picture.RotationZ = 3 },
        { "resized", s => s.Picture.SizeDelta += new Vector2(1, 0) },
        { "pivot", s => s.Picture.Pivot = new Vector2(0, 0) },
        { "picture swapped", s => s.Image.Sprite = new Sprite("b", 10, 10) },
        { "tinted", s => s.Image.Color = new Rgba(1, 0.9f, 1, 1) },
        { "faded", s => s.Image.Alpha = 0.5f },
        { "aspect", s => s.Image.PreserveAspect = true },
        { "text", s => s.Text.Content = "こんばんは" },
        { "typed one more", s => s.Text.MaxVisibleChars = 3 },
        { "text colour", s => s.Text.Color = Rgba.Black },
        { "font size", s => s.Text.FontSize = 30 },
        { "outline", s => s.Text.OutlineWidth = 2 },
        { "group faded", s => s.Group.Alpha = 0.99f },
        { "group locked", s => s.Group.Interactable = false },
        { "button locked", s => s.Button.Interactable = false },
        { "shown", s => s.Hidden.Show() },
        { "hidden", s => s.Label.Hide() },
        { "reordered", s => s.Label.SetAsFirstSibling() },
        { "clipped", s => s.Panel.AddComponent<ClipMask>() },
        { "window resized", s => s.Viewport.Resize(1200, 640) },
    };

    [Theory]
    [MemberData(nameof(VisibleChanges))]
    public void Every_visible_change_moves_the_fingerprint(string change, Action<Scene> apply)
    {
        var s = new Scene();
        long before = s.Print();
        // Printing twice without a change must agree, otherwise the inequality below would prove
        // nothing.
        Assert.Equal(before, s.Print());
        apply(s);
        Assert.True(before != s.Print(), change);
    }

    [Fact]
    public void Hover_and_press_move_it_and_what_is_not_drawn_does_not()
    {
        var s = new Scene();
        long still = s.Print();
        Assert.NotEqual(still, s.Print(hovered: s.Picture));
        s.Button.OnPointerDown(new PointerEvent());
        Assert.NotEqual(still, s.Print());
        s.Button.OnPointerUp(new PointerEvent());
        // The value returns to the earlier one, so it has to follow from the present state and not
        // from a count of changes.
        Assert.Equal(still, s.Print());

        // A hidden subtree and a group faded out are skipped by the renderer, so changes in them look like nothing.
        s.Hidden.AnchoredPosition += new Vector2(40, 0);
        s.Hidden.Image!.Color = Rgba.Black;
        Assert.Equal(still, s.Print());
        s.Group.Alpha = 0;
        // A new baseline, taken after the fade. The picture and the label both sit under the faded
        // panel, so moving one and rewriting the other must not show.
        long faded = s.Print();
        s.Picture.AnchoredPosition += new Vector2(40, 0);
        s.Text.Content = "さようなら";
        Assert.Equal(faded, s.Print());
    }
}
