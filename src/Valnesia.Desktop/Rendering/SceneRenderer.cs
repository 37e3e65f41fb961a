using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Valnesia.Engine.Scene;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// Draws a world's tree back to front: each element's image, then its text, then its children
/// in order. Hidden subtrees are skipped, fade groups multiply alpha down the tree, clip masks
/// cut their subtree to their rectangle, and the whole layout is letterboxed into the window.
/// Everything is drawn premultiplied, matching how sprites and glyphs are rasterized.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Colour factor for a button that cannot be pressed.</summary>
    public const float DisabledTint = 0.6f;
    /// <summary>Colour factor for a pressed button that has no pressed sprite of its own.</summary>
    public const float PressedTint = 0.85f;
    /// <summary>How far a hovered button rises, in layout units.</summary>
    public const float HoverLift = 3f;
    /// <summary>How much of its own colour a hovered button's picture gets added on top.</summary>
    public const float HoverGlow = 0.16f;

    private readonly GraphicsDevice _device;
    private readonly SvgRasterizer _sprites;
    private readonly FontRenderer _fonts;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly Stack<XnaRectangle> _clips = new();
    /// <summary>Adds premultiplied colour to what is there and leaves the target's alpha alone.</summary>
    private readonly BlendState _add = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero, AlphaDestinationBlend = Blend.One,
    };
    private LayoutViewport _viewport = new(1, 1);
    private bool _madeAny;
    private XnaRectangle _clip;

    public SceneRenderer(GraphicsDevice device, SvgRasterizer sprites, FontRenderer fonts)
    {
        _device = device;
        _sprites = sprites;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { XnaColor.White });
    }

    /// <summary>The button under the mouse: drawn lifted and brightened (unless it is held down).</summary>
    public Element? Hovered { get; set; }

    /// <summary>Whether the last frame drew some picture from a stand-in texture, so the next one should be drawn again.</summary>
    public bool LastFrameProvisional => _sprites.LastFrameUsedStandIns;

    /// <summary>The keyboard's focus: a ring is drawn around it, over everything.</summary>
    public Element? Focused { get; set; }

    /// <summary>The focus is where a carried item would be dropped: the ring takes the drop colour.</summary>
    public bool FocusCarrying { get; set; }

    /// <summary>The ring's width and its gap from the element, in layout units.</summary>
    public const float FocusRingWidth = 4f, FocusRingGap = 5f;
    public static readonly XnaColor FocusRingColor = new(0xFF, 0xD5, 0x4A);
    public static readonly XnaColor FocusCarryColor = new(0x5C, 0xCB, 0x8E);
    private static readonly XnaColor FocusRingEdge = new(0x3B, 0x2A, 0x26);

    /// <summary>Elements whose picture or text was drawn in the last frame.</summary>
    public int DrawnGraphics { get; private set; }

    /// <summary>Clears the target (black bars included) and draws the world into the viewport's layout area.</summary>
    /// <param name="afterGathering">Run between the pass that notes the frame's missing pictures and their making.</param>
    public void Draw(World world, LayoutViewport viewport, Action? afterGathering = null)
    {
        // Pictures not yet at hand are all made at once between two passes, on every core,
        // rather than one after another in the middle of drawing.
        _fonts.BeginFrame();
        _sprites.BeginGathering();
        DrawPass(world, viewport);
        afterGathering?.Invoke();
        if (!_sprites.HasGathered) { _sprites.EndFrame(); return; }
        int drawnBefore = _sprites.DrawnFromFiles;
        _sprites.MakeGathered();
        if (!_madeAny)
        {
            // The first pictures of a run, drawn from their files (a first start: nothing in the
            // cache folder yet): what drawing them left (the documents read, the drawing library's
            // scratch) goes before the title's first frame is drawn with them, rather than beside it.
            _madeAny = true;
            if (_sprites.DrawnFromFiles > drawnBefore) Platform.MemoryTidy.ReturnGarbage();
        }
        DrawPass(world, viewport);
        _sprites.EndFrame();
    }

    private void DrawPass(World world, LayoutViewport viewport)
    {
        _viewport = viewport;
        DrawnGraphics = 0;
        _device.Clear(XnaColor.Black);
        _clip = new XnaRectangle(viewport.ContentX, viewport.ContentY, viewport.ContentWidth, viewport.ContentHeight);
        _clips.Clear();
        _device.ScissorRectangle = _clip;
        Begin();
        DrawElement(world.Root, Matrix3x2.Identity, 1f, 1f);
        if (Focused is { } focused && focused.ActiveInHierarchy) DrawFocusRing(focused);
        _batch.End();
    }

    private void Begin() =>
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _rasterizer);

    /// <param name="inheritedTint">A locked button dims its whole subtree (icon and label included), not only its own picture.</param>
    private void DrawElement(Element e, Matrix3x2 world, float alpha, float inheritedTint)
    {
        if (!e.ActiveSelf || !e.IsShownInLanguage) return;
        if (e.FadeGroup is { } group)
        {
            alpha *= Math.Clamp(group.Alpha, 0, 1);
            if (alpha <= 0) return;
        }
        var button = e.Button;
        bool hovered = e == Hovered && button is { IsPressed: false };
        if (hovered) world *= Matrix3x2.CreateTranslation(0, HoverLift);
        var toScreen = world * _viewport.ReferenceToScreen;

        bool clipped = e.GetComponent<ClipMask>() is { Enabled: true } && e.Parent is not null;
        if (clipped && !PushClip(e.LocalRect, toScreen)) return;

        float tint = inheritedTint;
        bool pressed = false;
        if (button is not null)
        {
            if (!button.IsInteractableInHierarchy) tint = DisabledTint;
            else if (button.IsPressed) pressed = true;
        }
        if (e.Image is { } image)
        {
            var sprite = e.World?.Language is { } language ? language.ShownSprite(image.Sprite) : image.Sprite;
            float imageTint = tint;
            if (pressed)
            {
                if (button!.PressedSprite is not null) sprite = button.PressedSprite;
                else imageTint = PressedTint;
            }
            DrawImage(image, sprite, toScreen, alpha, imageTint, hovered);
        }
        if (e.Text is { } text && text.Color.A * alpha > 0)
        {
            _fonts.Draw(_batch, text, toScreen, _viewport.Scale, alpha, tint);
            DrawnGraphics++;
        }

        // Indexed: a foreach over the read-only list would box an enumerator per element per frame.
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
            DrawElement(children[i], children[i].LocalMatrix * world, alpha, tint);

        if (clipped) PopClip();
    }

    private void DrawImage(Image image, Sprite? sprite, Matrix3x2 toScreen, float alpha, float tint, bool glow = false)
    {
        var color = FontRenderer.Premultiplied(image.Color, alpha, tint);
        if (color.A == 0) return;
        var rect = image.Element.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (sprite is null)
        {
            Blit(_white, rect, toScreen, color);
            return;
        }
        if (image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
            rect = FitInside(rect, sprite.Width / sprite.Height);
        // Off-screen pictures (the stage select waiting to slide in) cost no rasterizing.
        if (!OnScreen(rect, toScreen)) return;

        float s = _viewport.Scale;
        float axisX = MathF.Sqrt(toScreen.M11 * toScreen.M11 + toScreen.M12 * toScreen.M12);
        float axisY = MathF.Sqrt(toScreen.M21 * toScreen.M21 + toScreen.M22 * toScreen.M22);
        if (axisX <= 0 || axisY <= 0) return;
        int pw = (int)MathF.Round(rect.Width * s * SizeBucket(axisX / s));
        int ph = (int)MathF.Round(rect.Height * s * SizeBucket(axisY / s));
        var texture = _sprites.Get(sprite, pw, ph);
        if (texture is null) return;
        Blit(texture, rect, toScreen, color);
        if (glow) Glow(texture, rect, toScreen, color);
    }

    /// <summary>Draws the picture again, added on top at a fraction of its colour: the same shape, brighter.</summary>
    private void Glow(Texture2D texture, RectF rect, Matrix3x2 toScreen, XnaColor color)
    {
        _batch.End();
        _batch.Begin(SpriteSortMode.Deferred, _add, SamplerState.LinearClamp, DepthStencilState.None, _rasterizer);
        Blit(texture, rect, toScreen, color * HoverGlow);
        DrawnGraphics--;
        _batch.End();
        Begin();
    }

    /// <summary>
    /// A ring around the focused element's box on screen (its bounding box when turned): a dark
    /// edge with the ring colour inside it, so it shows on light and dark pictures alike.
    /// </summary>
    private void DrawFocusRing(Element e)
    {
        var rect = e.LocalRect;
        var toScreen = e.WorldMatrix * _viewport.ReferenceToScreen;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in new[] { new Vector2(rect.X, rect.Y), new Vector2(rect.X + rect.Width, rect.Y),
                     new Vector2(rect.X, rect.Y + rect.Height), new Vector2(rect.X + rect.Width, rect.Y + rect.Height) })
        {
            var p = Vector2.Transform(c, toScreen);
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        float s = _viewport.Scale, gap = FocusRingGap * s, w = MathF.Max(2, FocusRingWidth * s), edge = MathF.Max(1, s * 1.5f);
        var outer = new XnaRectangle((int)MathF.Round(minX - gap - w), (int)MathF.Round(minY - gap - w),
            (int)MathF.Round(maxX - minX + 2 * (gap + w)), (int)MathF.Round(maxY - minY + 2 * (gap + w)));
        Frame(outer, (int)MathF.Round(w + 2 * edge), FocusRingEdge);
        var inner = new XnaRectangle(outer.X + (int)edge, outer.Y + (int)edge, outer.Width - 2 * (int)edge, outer.Height - 2 * (int)edge);
        Frame(inner, (int)MathF.Round(w), FocusCarrying ? FocusCarryColor : FocusRingColor);
    }

    private void Frame(XnaRectangle r, int width, XnaColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0) return;
        _batch.Draw(_white, new XnaRectangle(r.X, r.Y, r.Width, width), color);
        _batch.Draw(_white, new XnaRectangle(r.X, r.Bottom - width, r.Width, width), color);
        _batch.Draw(_white, new XnaRectangle(r.X, r.Y + width, width, r.Height - 2 * width), color);
        _batch.Draw(_white, new XnaRectangle(r.Right - width, r.Y + width, width, r.Height - 2 * width), color);
    }

    /// <summary>
    /// An element scaled by its own or a parent's scale gets a texture from a small set of sizes
    /// (eighth-octave steps, rounded up) instead of a new one for every frame of a scale animation.
    /// Unscaled elements get exactly their size.
    /// </summary>
    internal static float SizeBucket(float k)
    {
        if (MathF.Abs(k - 1) < 0.01f) return 1;
        k = Math.Clamp(k, 1f / 64, 64);
        return MathF.Pow(2, MathF.Ceiling(MathF.Log2(k) * 8 - 1e-4f) / 8);
    }

    private bool OnScreen(RectF rect, Matrix3x2 toScreen)
    {
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), toScreen);
        var b = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y + rect.Height), toScreen);
        var c = Vector2.Transform(new Vector2(rect.X, rect.Y + rect.Height), toScreen);
        var d = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y), toScreen);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX > 0 && maxY > 0 && minX < _viewport.WindowWidth && minY < _viewport.WindowHeight;
    }

    internal static RectF FitInside(RectF rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new RectF(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new RectF(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    /// <summary>Draws a texture stretched over a local rectangle (y up) under a local-to-screen transform.</summary>
    private void Blit(Texture2D texture, RectF rect, Matrix3x2 toScreen, XnaColor color)
    {
        var texToScreen = Matrix3x2.CreateScale(rect.Width / texture.Width, -rect.Height / texture.Height)
            * Matrix3x2.CreateTranslation(rect.X, rect.Y + rect.Height) * toScreen;
        var p = Placement.From(texToScreen, texture.Width);
        if (p.Scale.X <= 0 || p.Scale.Y <= 0) return;
        var pos = p.Position;
        var scale = p.Scale;
        // Upright sprites drawn at (almost) their texture size land on whole pixels: no resampling blur.
        if (p.Rotation == 0 && texture != _white && MathF.Abs(scale.X * texture.Width - texture.Width) < 1 && MathF.Abs(scale.Y * texture.Height - texture.Height) < 1)
        {
            scale = Vector2.One;
            pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        }
        _batch.Draw(texture, new XnaVector2(pos.X, pos.Y), null, color, p.Rotation, XnaVector2.Zero,
            new XnaVector2(scale.X, scale.Y), p.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0);
        DrawnGraphics++;
    }

    /// <summary>Narrows the scissor to a mask's rectangle (its bounding box when turned); false when nothing is left.</summary>
    private bool PushClip(RectF rect, Matrix3x2 toScreen)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Vector2.Transform(new Vector2(rect.X, rect.Y), toScreen);
        corners[1] = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y), toScreen);
        corners[2] = Vector2.Transform(new Vector2(rect.X, rect.Y + rect.Height), toScreen);
        corners[3] = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y + rect.Height), toScreen);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.X); minY = MathF.Min(minY, c.Y);
            maxX = MathF.Max(maxX, c.X); maxY = MathF.Max(maxY, c.Y);
        }
        int x0 = (int)MathF.Round(minX), y0 = (int)MathF.Round(minY), x1 = (int)MathF.Round(maxX), y1 = (int)MathF.Round(maxY);
        var mask = XnaRectangle.Intersect(_clip, new XnaRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        if (mask.Width <= 0 || mask.Height <= 0) return false;
        _batch.End();
        _clips.Push(_clip);
        _clip = mask;
        _device.ScissorRectangle = mask;
        Begin();
        return true;
    }

    private void PopClip()
    {
        _batch.End();
        _clip = _clips.Pop();
        _device.ScissorRectangle = _clip;
        Begin();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _rasterizer.Dispose();
        _add.Dispose();
    }
}
