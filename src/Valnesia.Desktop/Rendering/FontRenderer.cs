using System.Numerics;
using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Valnesia.Engine.Scene;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// Draws the game's texts with the bundled TrueType font. Glyphs are rasterized at the pixel
/// size the text really has in the window (font size × window scale, rounded) rather than
/// scaled, so text stays sharp; the glyph atlas is cleared when the window scale changes, so
/// only the sizes of the current scale ever live in it. Lines are laid out once per content in
/// reference units with the font's own advances, so the breaks are the same at every window
/// size and while a message is being typed out.
/// </summary>
public sealed class FontRenderer : IDisposable
{
    /// <summary>The size advances are measured at; large enough that rounding to pixels is negligible.</summary>
    private const float MeasureSize = 256;

    /// <summary>The Latin companion's file, beside the main font; the English edition draws its letters with it.</summary>
    public const string LatinFontFile = "DejaVuSansCondensed.ttf";

    private readonly FontSystem _fonts;
    private DynamicSpriteFont _measureFont;
    private readonly Dictionary<char, float> _advancePerUnit = new();
    // The companion first, the main font behind it for whatever it lacks (kana left in an English text).
    private readonly FontSystem? _latinFonts;
    private DynamicSpriteFont? _latinMeasureFont;
    private readonly Dictionary<char, float> _latinAdvancePerUnit = new();
    private readonly ConditionalWeakTable<Text, CachedLayout> _layouts = new();
    private float _atlasScale = -1;

    private sealed class CachedLayout
    {
        public string Content = "";
        public float Width, Height, FontSize;
        public bool Wrap, Latin;
        /// <summary>The size the text is drawn at: its own, or smaller where an English one would not fit.</summary>
        public float ShownSize;
        public IReadOnlyList<TextLine> Lines = Array.Empty<TextLine>();
    }

    private readonly FontFile _mainFile;
    private readonly FontFile? _latinFile;

    /// <summary>
    /// The renderer of a font file (and the Latin companion beside it), read as its glyphs are
    /// asked for: the outlines of glyphs never shown are never read (<see cref="FontFile"/>).
    /// </summary>
    public FontRenderer(string fontPath)
    {
        var latin = Path.Combine(Path.GetDirectoryName(fontPath) ?? ".", LatinFontFile);
        _mainFile = FontFile.Open(fontPath);
        try
        {
            _latinFile = File.Exists(latin) ? FontFile.Open(latin) : null;
            _fonts = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSide, TextureHeight = AtlasSide, FontLoader = new TrueTypeSource.OfFiles(_mainFile) });
            _fonts.AddFont([]);
            _measureFont = _fonts.GetFont(MeasureSize);
            if (_latinFile is not null)
            {
                // The companion first, the main font behind it.
                _latinFonts = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSide, TextureHeight = AtlasSide, FontLoader = new TrueTypeSource.OfFiles(_latinFile, _mainFile) });
                _latinFonts.AddFont([]);
                _latinFonts.AddFont([]);
                _latinMeasureFont = _latinFonts.GetFont(MeasureSize);
            }
        }
        catch
        {
            _mainFile.Dispose();
            _latinFile?.Dispose();
            throw;
        }
    }

    /// <summary>Whether a Latin companion font was found beside the main one.</summary>
    public bool HasLatinFont => _latinFonts is not null;

    /// <summary>Whether <paramref name="text"/> is drawn with the Latin companion (the language on show asks for it).</summary>
    public bool UsesLatin(Text text) => _latinFonts is not null && text.Element?.World?.Language is { LatinFont: true };

    /// <summary>Advance of a character in reference units with the Latin companion in front (the main font's without one).</summary>
    public float LatinAdvance(char c, float fontSize)
    {
        if (_latinMeasureFont is null) return Advance(c, fontSize);
        if (c is '\n' or '\r') return 0;
        if (!_latinAdvancePerUnit.TryGetValue(c, out var perUnit))
        {
            perUnit = _latinMeasureFont.MeasureString(c.ToString()).X / MeasureSize;
            _latinAdvancePerUnit[c] = perUnit;
        }
        return perUnit * fontSize;
    }

    /// <summary>
    /// Glyph atlases are pages of this side; a screen's texts fit in one or two, and a new page
    /// opens when one fills. Past <see cref="MaxAtlases"/> pages the atlas starts afresh, so a long
    /// play through many texts never holds the glyphs of all of them.
    /// </summary>
    public const int AtlasSide = 512, MaxAtlases = 6;

    /// <summary>Called before a frame draws any text: keeps the atlas within its bound.</summary>
    public void BeginFrame()
    {
        if (_latinFonts is not null && _latinFonts.Atlases.Count > MaxAtlases)
        {
            _latinFonts.Reset();
            _latinMeasureFont = _latinFonts.GetFont(MeasureSize);
        }
        if (_fonts.Atlases.Count <= MaxAtlases) return;
        _fonts.Reset();
        _measureFont = _fonts.GetFont(MeasureSize);
    }

    /// <summary>Advance of a character in reference units at a font size; usable as a <see cref="GlyphAdvance"/>.</summary>
    public float Advance(char c, float fontSize)
    {
        if (c is '\n' or '\r') return 0;
        if (!_advancePerUnit.TryGetValue(c, out var perUnit))
        {
            perUnit = _measureFont.MeasureString(c.ToString()).X / MeasureSize;
            _advancePerUnit[c] = perUnit;
        }
        return perUnit * fontSize;
    }

    /// <summary>
    /// Advance of a character as a Japanese text draws it: with the Latin companion in front when
    /// there is one, so the digits and Latin letters inside Japanese ("END No.11", "11人", key
    /// names) are set in its proportional letters rather than the main font's narrow half-width
    /// ones, while kana and kanji, which it lacks, come from the main font as before.
    /// </summary>
    public float TextAdvance(char c, float fontSize) => _latinFonts is null ? Advance(c, fontSize) : LatinAdvance(c, fontSize);

    /// <summary>Width of a whole string in reference units, by the same advances as the layout.</summary>
    public float MeasureWidth(string s, float fontSize)
    {
        float w = 0;
        foreach (var c in s) w += TextAdvance(c, fontSize);
        return w;
    }

    /// <summary>
    /// The glyph pixel size for a text size at a window scale: whole pixels up to 32, then even
    /// pixels, which keeps the number of sizes in the atlas small.
    /// </summary>
    public static int PixelSize(float fontSize, float windowScale)
    {
        float px = fontSize * windowScale;
        int q = px <= 32 ? (int)MathF.Round(px) : 2 * (int)MathF.Round(px / 2);
        return Math.Max(4, q);
    }

    /// <summary>The lines of a text's whole content at its element's width, recomputed only when something changes.</summary>
    public IReadOnlyList<TextLine> Layout(Text text)
    {
        var cache = _layouts.GetOrCreateValue(text);
        float width = text.Element.Width, height = text.Element.Height;
        var shown = text.Shown;
        bool latin = UsesLatin(text);
        if (cache.Content != shown || cache.Width != width || cache.FontSize != text.FontSize || cache.Wrap != text.Wrap || cache.Latin != latin
            || latin && cache.Height != height)
        {
            float size = text.FontSize;
            cache.ShownSize = size;
            cache.Lines = latin
                ? TextLayout.FitLatin(shown, width, height, c => LatinAdvance(c, 1), text.Wrap, text.LineSpacing, text.EnglishSizeNow, out cache.ShownSize, out _)
                : TextLayout.Layout(shown, width, c => TextAdvance(c, size), text.Wrap);
            cache.Height = height;
            cache.Content = shown;
            cache.Latin = latin;
            cache.Width = width;
            cache.FontSize = size;
            cache.Wrap = text.Wrap;
        }
        return cache.Lines;
    }

    /// <summary>
    /// Draws a text inside its element's rectangle. <paramref name="localToScreen"/> maps the
    /// element's local units (y up) to window pixels; <paramref name="alpha"/> is what the
    /// fade groups above leave; <paramref name="tint"/> darkens the colour (a disabled button).
    /// </summary>
    public void Draw(SpriteBatch batch, Text text, Matrix3x2 localToScreen, float windowScale, float alpha, float tint = 1)
    {
        var shown = text.Shown;
        if (shown.Length == 0 || windowScale <= 0) return;
        if (windowScale != _atlasScale)
        {
            _fonts.Reset();
            _measureFont = _fonts.GetFont(MeasureSize);
            if (_latinFonts is not null)
            {
                _latinFonts.Reset();
                _latinMeasureFont = _latinFonts.GetFont(MeasureSize);
            }
            _atlasScale = windowScale;
        }
        var lines = Layout(text);
        int visible = text.VisibleCharsOf(shown);
        if (visible == 0) return;

        float fontSize = _layouts.TryGetValue(text, out var laid) ? laid.ShownSize : text.FontSize;
        int px = PixelSize(fontSize, windowScale);
        // Japanese too is drawn through the companion: its Latin letters and digits from it, the rest from the main font behind it.
        var font = (_latinFonts ?? _fonts).GetFont(px);
        var rect = text.Element.LocalRect;
        float pitch = fontSize * text.LineSpacing;
        float blockHeight = fontSize + (lines.Count - 1) * pitch;
        float top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y + rect.Height,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Y + (rect.Height + blockHeight) / 2,
            _ => rect.Y + blockHeight,
        };
        int column = (int)text.Alignment % 3;

        // Glyph pixels (y down) → local units: the glyphs are made at px, which stands for fontSize units.
        float unitsPerGlyphPixel = fontSize / px;
        float residual = fontSize * windowScale / px; // what rounding px changed; not applied to the glyphs
        var fill = Premultiplied(text.Color, alpha, tint);
        var outline = Premultiplied(text.OutlineColor, alpha, tint);
        bool outlined = text.OutlineWidth > 0 && outline.A > 0;
        float outlinePx = text.OutlineWidth * MathF.Sqrt(MathF.Abs(localToScreen.GetDeterminant()));

        for (int pass = outlined ? 0 : 1; pass < 2; pass++)
        {
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                if (line.Start >= visible) break;
                int length = Math.Min(line.Length, visible - line.Start);
                if (length <= 0) continue;
                float x = column switch
                {
                    0 => rect.X,
                    1 => rect.X + (rect.Width - line.Width) / 2,
                    _ => rect.X + rect.Width - line.Width,
                };
                float y = top - i * pitch;
                var glyphToScreen = Matrix3x2.CreateScale(unitsPerGlyphPixel, -unitsPerGlyphPixel)
                    * Matrix3x2.CreateTranslation(x, y) * localToScreen;
                var p = Placement.From(glyphToScreen, 0);
                var scale = p.Scale / residual;
                if (MathF.Abs(scale.X - 1) < 0.002f) scale.X = 1;
                if (MathF.Abs(scale.Y - 1) < 0.002f) scale.Y = 1;
                if (p.FlipX) scale.X = -scale.X;
                var pos = p.Position;
                if (p.Rotation == 0 && scale == Vector2.One) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
                var segment = new StringSegment(shown, line.Start, length);
                if (pass == 0)
                {
                    foreach (var d in outlinePx > 2.5f ? Directions16 : Directions8)
                        font.DrawText(batch, segment, ToXna(pos + d * outlinePx), outline, p.Rotation, XnaVector2.Zero, ToXna(scale));
                }
                else
                {
                    font.DrawText(batch, segment, ToXna(pos), fill, p.Rotation, XnaVector2.Zero, ToXna(scale));
                }
            }
        }
    }

    // Thin outlines look round with eight copies; thick ones need more to close the gaps.
    private static readonly Vector2[] Directions8 = Ring(8), Directions16 = Ring(16);

    private static Vector2[] Ring(int steps) =>
        Enumerable.Range(0, steps).Select(k => new Vector2(MathF.Cos(k * MathF.Tau / steps), MathF.Sin(k * MathF.Tau / steps))).ToArray();

    internal static XnaColor Premultiplied(Rgba c, float alpha, float tint)
    {
        float a = Math.Clamp(c.A * alpha, 0, 1);
        return new XnaColor(c.R * tint * a, c.G * tint * a, c.B * tint * a, a);
    }

    private static XnaVector2 ToXna(Vector2 v) => new(v.X, v.Y);

    public void Dispose()
    {
        _fonts.Dispose();
        _latinFonts?.Dispose();
        _mainFile.Dispose();
        _latinFile?.Dispose();
    }
}
