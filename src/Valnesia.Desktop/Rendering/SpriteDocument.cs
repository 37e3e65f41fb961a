/*
 * Turns the text of a small SVG drawing into a tree of nodes that can be drawn on a Skia canvas
 * again and again without reading the text anew. Parse has the text split into tags and passes the
 * root to a Reader, which checks the attributes, works out inherited style and builds groups and
 * shapes with their paints and paths ready made. Clip paths are attached to their nodes only once
 * the tree is complete. The native Skia objects are gathered in one list, which passes from the
 * Reader to the document, so nodes borrow them and Dispose releases them. Drawing must therefore
 * not follow Dispose.
 */
using System.Globalization;
using SkiaSharp;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// A sprite file read into what it draws. The game's art is drawn in a small part of SVG: groups,
/// paths, rectangles, circles and ellipses, filled and stroked in flat colours, with transforms,
/// opacity and clip paths. Anything else in a file is refused with its line, so art that uses
/// something the game would not draw is caught by the start-up check rather than drawn wrongly.
/// </summary>
public sealed class SpriteDocument : IDisposable
{
    private readonly Group _root;
    /// <summary>
    /// Paints, outlines and clip paths that the nodes under _root refer to. Nodes do not dispose
    /// what they hold, and one clip path may serve several nodes, so releasing happens only through
    /// this list.
    /// </summary>
    private readonly List<IDisposable> _owned;

    private SpriteDocument(SKRect viewBox, Group root, List<IDisposable> owned)
    {
        ViewBox = viewBox;
        _root = root;
        _owned = owned;
    }

    /// <summary>The area of the drawing that fills the picture.</summary>
    public SKRect ViewBox { get; }

    /// <summary>Reads sprite text; a <see cref="SpriteFormatException"/> names the first problem and its line.</summary>
    public static SpriteDocument Parse(string text)
    {
        var root = XmlTags.Read(text);
        if (root.Name != "svg") throw new SpriteFormatException(root.Line, null, $"the document is <{root.Name}>, not <svg>; a sprite is one <svg> drawing");
        // A fresh Reader for each drawing, because its clip tables and owned list belong to one
        // file. The caller owns the returned document and has to dispose it.
        return new Reader().Read(root);
    }

    /// <summary>Draws the whole drawing with its view box stretched over w × h pixels of the canvas.</summary>
    public void Draw(SKCanvas canvas, int w, int h)
    {
        int saved = canvas.Save();
        // Canvas calls apply to points in reverse order, so the view box corner is moved to the
        // origin first and the result is then scaled. With view box 10 0 20 20 on 40 × 40 pixels,
        // x = 10 lands on 0 and x = 30 on 40. The two scales are independent, so a different
        // aspect ratio stretches the art. ViewBoxOf has refused sizes that are not above zero, so
        // neither division is by zero.
        canvas.Scale(w / ViewBox.Width, h / ViewBox.Height);
        canvas.Translate(-ViewBox.Left, -ViewBox.Top);
        _root.Draw(canvas);
        canvas.RestoreToCount(saved);
    }

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        // Emptying the list makes a second Dispose do nothing.
        _owned.Clear();
    }

    // ------------------------------------------------------------------ what is drawn

    private abstract class Node
    {
        /// <summary>
        /// Null means no transform, which spares the matrix step in Draw and BoundsInParent.
        /// </summary>
        public SKMatrix? Transform;
        public float Opacity = 1;
        /// <summary>
        /// Borrowed from the document's owned list and shared by the nodes that name the same clip
        /// path. It stays null until Reader.Read settles the clip uses after the tree is built.
        /// </summary>
        public SKPath? Clip;

        public void Draw(SKCanvas canvas)
        {
            if (Opacity <= 0) return;
            int saved = canvas.Save();
            // The transform comes before the clip, because the clip path is given in the element's
            // own coordinates and has to move, turn and scale with it.
            if (Transform is { } m) canvas.Concat(in m);
            if (Clip is not null) canvas.ClipPath(Clip, SKClipOperation.Intersect, antialias: true);
            if (Opacity < 1)
            {
                // A see-through element is drawn whole and then faded, so where its fill and
                // stroke (or its children) overlap they do not show through each other. The layer
                // only covers what the element draws.
                using var fade = new SKPaint { Color = SKColors.Black.WithAlpha(Alpha(Opacity)) };
                // The bounds are taken in the element's own coordinates, which is right only
                // because the transform is already on the canvas. They must not be too small, or
                // the layer could cut off part of the drawing.
                canvas.SaveLayer(ContentBounds(), fade);
            }
            DrawContent(canvas);
            // Going back to the saved count undoes the layer as well, if there is one, and that is
            // the moment the faded layer is put onto the canvas beneath.
            canvas.RestoreToCount(saved);
        }

        protected abstract void DrawContent(SKCanvas canvas);

        /// <summary>A rectangle, in the element's own coordinates, that holds everything it draws; empty when it draws nothing.</summary>
        public abstract SKRect ContentBounds();

        /// <summary><see cref="ContentBounds"/> in the coordinates of the element's parent.</summary>
        public SKRect BoundsInParent()
        {
            var b = ContentBounds();
            // The mapped box is upright even when the transform turns the element, so it may be
            // larger than the content. An empty box is passed on unmapped, so that a group still
            // sees it as empty and skips it. The clip is left out of the sum, which can only make
            // the box too large.
            return Transform is { } m && !b.IsEmpty ? m.MapRect(b) : b;
        }
    }

    private sealed class Group : Node
    {
        public readonly List<Node> Children = new();

        protected override void DrawContent(SKCanvas canvas)
        {
            // Children are drawn in document order, so later ones lie on top.
            foreach (var child in Children) child.Draw(canvas);
        }

        public override SKRect ContentBounds()
        {
            var all = SKRect.Empty;
            foreach (var child in Children)
            {
                var b = child.BoundsInParent();
                if (b.IsEmpty) continue;
                // The first box that is not empty is taken as it is. Joining it to the empty
                // starting box would drag the result out to the origin: a child from 10 to 20
                // would give 0 to 20.
                all = all.IsEmpty ? b : SKRect.Union(all, b);
            }
            return all;
        }
    }

    /// <summary>
    /// A filled and stroked figure. Rectangles, circles and ovals are drawn as such rather than as outlines:
    /// an edge that only just reaches into a row of pixels then still tints it, where an outline
    /// leaves it out.
    /// </summary>
    private sealed class Shape(Figure figure, SKPaint? fill, SKPaint? stroke) : Node
    {
        protected override void DrawContent(SKCanvas canvas)
        {
            // The fill goes first so that the inner half of the stroke covers its edge. A null
            // paint means that part is not painted.
            if (fill is not null) figure.Draw(canvas, fill);
            if (stroke is not null) figure.Draw(canvas, stroke);
        }

        public override SKRect ContentBounds()
        {
            // The box is a struct, so this is a copy, and inflating it below leaves the figure as
            // it was.
            var b = figure.Box;
            if (stroke is null || figure.IsEmpty) return b;
            // How far a stroke can reach past the outline: half its width, or more at a mitred
            // corner or a square end.
            float corner = stroke.StrokeJoin == SKStrokeJoin.Miter ? Math.Max(stroke.StrokeMiter, 1) : 1;
            // The corner of a square end lies half a width along the line and half a width across
            // it, which is √2 half widths from the end point.
            float end = stroke.StrokeCap == SKStrokeCap.Square ? MathF.Sqrt(2) : 1;
            // With stroke width 2, mitre limit 4 and butt ends the reach is 1 × 4 = 4, so a box
            // from 0 to 10 becomes -4 to 14. With round joins and ends it is 1. The miter limit is
            // the worst case, whether or not the figure has such a sharp corner.
            float reach = stroke.StrokeWidth / 2 * Math.Max(corner, end);
            b.Inflate(reach, reach);
            return b;
        }
    }

    /// <summary>
    /// Nothing has to stay the first value: FigureOf returns a default Figure for shapes of no
    /// size, and IsEmpty relies on that default being Nothing.
    /// </summary>
    private enum FigureKind { Nothing, Outline, Rect, RoundRect, Circle, Oval }

    /// <summary>What a shape element outlines, in its own coordinates, and the box that holds it (empty for nothing).</summary>
    private readonly record struct Figure(FigureKind Kind, SKRect Box, float Rx = 0, float Ry = 0, SKPath? Path = null)
    {
        public bool IsEmpty => Kind == FigureKind.Nothing;

        public void Draw(SKCanvas canvas, SKPaint paint)
        {
            // Nothing has no case and so draws nothing. Path is set only for Outline; the other
            // kinds are drawn from Box and the radii.
            switch (Kind)
            {
                case FigureKind.Outline: canvas.DrawPath(Path, paint); break;
                case FigureKind.Rect: canvas.DrawRect(Box, paint); break;
                case FigureKind.RoundRect: canvas.DrawRoundRect(Box, Rx, Ry, paint); break;
                // The box was made as a square around the centre, so its middle and half its width
                // give back the centre and radius.
                case FigureKind.Circle: canvas.DrawCircle(Box.MidX, Box.MidY, Box.Width / 2, paint); break;
                case FigureKind.Oval: canvas.DrawOval(Box, paint); break;
            }
        }

        /// <summary>The outline of a figure given as a box (a rectangle, circle or oval), as a new path.</summary>
        public SKPath BoxToPath()
        {
            // The caller owns the returned path. A figure of kind Nothing gives an empty path,
            // which adds no area to a clip. An Outline would come out empty here too, so callers
            // must use its Path instead.
            using var builder = new SKPathBuilder();
            switch (Kind)
            {
                case FigureKind.Rect: builder.AddRect(Box, SKPathDirection.Clockwise); break;
                case FigureKind.RoundRect: builder.AddRoundRect(Box, Rx, Ry, SKPathDirection.Clockwise); break;
                case FigureKind.Circle: builder.AddCircle(Box.MidX, Box.MidY, Box.Width / 2, SKPathDirection.Clockwise); break;
                case FigureKind.Oval: builder.AddOval(Box, SKPathDirection.Clockwise); break;
            }
            return builder.Detach();
        }
    }

    /// <summary>
    /// Opacity outside 0 to 1 is clamped before scaling, so the cast to a byte cannot overflow.
    /// Opacity 0.2 gives 51, and 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    internal static byte Alpha(float opacity) => (byte)Math.Round(Math.Clamp(opacity, 0f, 1f) * 255f);

    // ------------------------------------------------------------------ reading

    /// <summary>The presentation attributes an element passes on to what it holds.</summary>
    private sealed record Style(
        SKColor? Fill, float FillOpacity, SKPathFillType FillRule,
        SKColor? Stroke, float StrokeOpacity, float StrokeWidth,
        SKStrokeCap Cap, SKStrokeJoin Join, float MiterLimit, SKPathFillType ClipRule)
    {
        /// <summary>
        /// The starting values of SVG: black fill, no stroke, stroke width 1, butt ends, mitred
        /// corners with limit 4 and nonzero rules. Opacity, transform and clip-path are absent
        /// because they act on an element as a whole and are read by Common instead of being handed
        /// down.
        /// </summary>
        public static readonly Style Initial = new(SKColors.Black, 1, SKPathFillType.Winding,
            null, 1, 1, SKStrokeCap.Butt, SKStrokeJoin.Miter, 4, SKPathFillType.Winding);
    }

    /// <summary>
    /// Accepted on any element that Geometry lists. A name added here also needs a case in
    /// ApplyStyle, which passes over names it does not handle without complaint.
    /// </summary>
    private static readonly HashSet<string> Presentation =
    [
        "fill", "fill-opacity", "fill-rule", "stroke", "stroke-opacity", "stroke-width",
        "stroke-linecap", "stroke-linejoin", "stroke-miterlimit", "clip-rule",
    ];

    /// <summary>
    /// The attributes particular to each element. The keys double as the list of elements that are
    /// allowed at all, since CheckAttributes refuses a tag that is missing here. A new shape also
    /// needs a case in FigureOf, or it would be read as an ellipse.
    /// </summary>
    private static readonly Dictionary<string, HashSet<string>> Geometry = new()
    {
        ["svg"] = ["xmlns", "viewBox", "width", "height", "version"],
        ["g"] = [],
        ["defs"] = [],
        ["clipPath"] = ["clipPathUnits"],
        ["path"] = ["d"],
        ["rect"] = ["x", "y", "width", "height", "rx", "ry"],
        ["circle"] = ["cx", "cy", "r"],
        ["ellipse"] = ["cx", "cy", "rx", "ry"],
    };

    /// <summary>
    /// What a clip path may hold. FigureOf treats any name it does not single out as an ellipse, so
    /// other elements have to be turned away before it is called.
    /// </summary>
    private static readonly HashSet<string> ShapeNames = ["path", "rect", "circle", "ellipse"];

    private static readonly string DrawnList = "<g>, <path>, <rect>, <circle>, <ellipse> and <clipPath> in <defs>";

    private sealed class Reader
    {
        /// <summary>
        /// Handed to the SpriteDocument when reading succeeds and disposed here when it fails, so
        /// the objects have one owner at a time.
        /// </summary>
        private readonly List<IDisposable> _owned = new();
        private readonly Dictionary<string, XmlTag> _clipTags = new();
        /// <summary>
        /// Finished clip paths by id, so that a clip path used by several elements is built once.
        /// </summary>
        private readonly Dictionary<string, SKPath> _clips = new();
        /// <summary>
        /// Nodes waiting for their clip, with the tag that asked for it, whose line is reported if
        /// the name is not found.
        /// </summary>
        private readonly List<(Node Node, string Id, XmlTag Tag)> _clipUses = new();

        public SpriteDocument Read(XmlTag svg)
        {
            try
            {
                CheckAttributes(svg);
                var box = ViewBoxOf(svg);
                // This has to run before any call to ClipPath, which looks ids up in the table
                // filled here.
                FindClipPaths(svg);
                var root = new Group();
                ReadChildren(svg, root, ApplyStyle(svg, Style.Initial));
                // Clips are attached only after the whole tree is read, so an element may name a
                // clip path that comes later in the file.
                foreach (var (node, id, tag) in _clipUses)
                    node.Clip = ClipPath(id, tag);
                foreach (var (id, tag) in _clipTags)
                    ClipPath(id, tag); // unused ones too, so every problem in the file is found
                return new SpriteDocument(box, root, _owned);
            }
            catch
            {
                // No document exists yet to own the paints and paths made so far, so they are
                // released before the problem is passed on.
                foreach (var d in _owned) d.Dispose();
                throw;
            }
        }

        /// <summary>
        /// Returns the exception rather than throwing it, so that callers can write throw Fail(...)
        /// inside expressions and the compiler sees that the path ends there.
        /// </summary>
        private static SpriteFormatException Fail(XmlTag tag, string problem) => new(tag.Line, $"<{tag.Name}>", problem);

        /// <summary>
        /// Checks names only; the values are checked where they are read. It must run before
        /// ApplyStyle, which ignores names it does not know.
        /// </summary>
        private static void CheckAttributes(XmlTag tag)
        {
            if (!Geometry.TryGetValue(tag.Name, out var own)) throw Fail(tag, $"<{tag.Name}> is not something the game draws; use {DrawnList} with flat colours");
            foreach (var (name, _) in tag.Attributes)
            {
                if (own.Contains(name) || Presentation.Contains(name) || name.StartsWith("xmlns:", StringComparison.Ordinal)) continue;
                if (name is "id" or "transform" or "opacity" or "clip-path") continue;
                throw Fail(tag, $"attribute {name} on <{tag.Name}> is not something the game draws");
            }
            if (tag.Name == "clipPath" && tag["clipPathUnits"] is { } units && units != "userSpaceOnUse")
                throw Fail(tag, $"clip paths are drawn in user space only, not in {units}");
        }

        private static SKRect ViewBoxOf(XmlTag svg)
        {
            // A viewBox wins, and width and height are then not read at all. Without one, a width
            // such as 100% is refused because it is not a number, and a missing width or height
            // counts as 0 and is refused as having no size.
            if (svg["viewBox"] is { } box)
            {
                var n = Numbers(svg, "viewBox", box);
                if (n.Count != 4) throw Fail(svg, "viewBox must be four numbers");
                if (!(n[2] > 0 && n[3] > 0)) throw Fail(svg, "the SVG has no size");
                return SKRect.Create(n[0], n[1], n[2], n[3]);
            }
            float w = svg["width"] is { } ws ? Length(svg, "width", ws) : 0;
            float h = svg["height"] is { } hs ? Length(svg, "height", hs) : 0;
            if (!(w > 0 && h > 0)) throw Fail(svg, "the SVG has no size");
            return SKRect.Create(0, 0, w, h);
        }

        private void FindClipPaths(XmlTag tag)
        {
            foreach (var child in tag.Children)
            {
                // TryAdd fails when the id is taken, which is how duplicates are found. The search
                // goes through the whole tree, so a clip path is found outside <defs> as well.
                if (child.Name == "clipPath" && child["id"] is { } id && !_clipTags.TryAdd(id, child))
                    throw Fail(child, $"there are two clip paths called {id}");
                FindClipPaths(child);
            }
        }

        private void ReadChildren(XmlTag parent, Group into, Style style)
        {
            foreach (var tag in parent.Children)
            {
                CheckAttributes(tag);
                switch (tag.Name)
                {
                    // The name svg is in Geometry for the sake of the root, so CheckAttributes
                    // lets a nested one through and it has to be refused here.
                    case "svg": throw Fail(tag, "an <svg> inside another is not drawn");
                    case "defs":
                        // Only the names are checked at this point. The attributes and shapes of
                        // the clip paths are checked when ClipPath builds them.
                        foreach (var held in tag.Children)
                            if (held.Name != "clipPath") throw Fail(held, $"<defs> may only hold clip paths, not <{held.Name}>");
                        break;
                    case "clipPath":
                        break; // drawn where it is used
                    case "g":
                        var group = new Group();
                        Common(tag, group);
                        // The group's style is worked out from the parent's and passed down. Style
                        // is immutable, so what one element sets cannot leak into its siblings.
                        ReadChildren(tag, group, ApplyStyle(tag, style));
                        into.Children.Add(group);
                        break;
                    // Only path, rect, circle and ellipse get this far, since CheckAttributes has
                    // refused unknown names and the others have cases above.
                    default:
                        into.Children.Add(ReadShape(tag, ApplyStyle(tag, style)));
                        break;
                }
            }
        }

        private void Common(XmlTag tag, Node node)
        {
            node.Transform = tag["transform"] is { } t ? Transform(tag, t) : null;
            node.Opacity = tag["opacity"] is { } o ? Fraction(tag, "opacity", o) : 1;
            if (tag["clip-path"] is { } clip && clip != "none")
            {
                if (!(clip.StartsWith("url(#", StringComparison.Ordinal) && clip.EndsWith(')')))
                    throw Fail(tag, $"clip-path must name a clip path as url(#name), not {clip}");
                // Cuts off the five characters of url(# and the closing bracket, so url(#leaf)
                // gives leaf. The clip is only noted here, since its definition may not have been
                // read yet.
                _clipUses.Add((node, clip[5..^1], tag));
            }
        }

        private Shape ReadShape(XmlTag tag, Style style)
        {
            var figure = FigureOf(tag);
            if (figure.Path is { } path)
            {
                // Registered before the paints are made and the common attributes are read,
                // because a bad value there throws and the path would otherwise have no owner.
                _owned.Add(path);
                // In Skia the fill rule belongs to the path and not to the paint, so it has to be
                // set here.
                path.FillType = style.FillRule;
            }
            // A shape of no size still becomes a node, which draws nothing, so its style and
            // common attributes are checked like those of any other.
            var shape = new Shape(figure, FillPaint(style), StrokePaint(style));
            Common(tag, shape);
            return shape;
        }

        private SKPaint? FillPaint(Style style)
        {
            if (style.Fill is not { } colour) return null;
            var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = WithOpacity(colour, style.FillOpacity) };
            _owned.Add(paint);
            return paint;
        }

        private SKPaint? StrokePaint(Style style)
        {
            // Skia draws a stroke of width 0 as a hairline, while in SVG it paints nothing, so
            // such a stroke gets no paint at all.
            if (style.Stroke is not { } colour || !(style.StrokeWidth > 0)) return null;
            var paint = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                Color = WithOpacity(colour, style.StrokeOpacity),
                StrokeWidth = style.StrokeWidth,
                StrokeCap = style.Cap,
                StrokeJoin = style.Join,
                StrokeMiter = style.MiterLimit,
            };
            _owned.Add(paint);
            return paint;
        }

        private static SKColor WithOpacity(SKColor colour, float opacity) => colour.WithAlpha(Alpha(opacity * colour.Alpha / 255f));

        /// <summary>What a shape element outlines. Shapes of no size are nothing, and draw nothing.</summary>
        private static Figure FigureOf(XmlTag tag)
        {
            // A missing attribute counts as 0, which leaves a position at the origin and makes a
            // size nothing.
            float Get(string name) => tag[name] is { } v ? Length(tag, name, v) : 0;
            switch (tag.Name)
            {
                case "path":
                    var d = tag["d"] ?? "";
                    if (string.IsNullOrWhiteSpace(d)) return default;
                    var path = SKPath.ParseSvgPathData(d) ?? throw Fail(tag, "the path data in d cannot be read; it takes path commands such as d=\"M 0 0 L 10 0 L 10 10 Z\"");
                    // The bounds take in the control points of curves, so the box may be larger
                    // than the outline but holds it. The caller has to take ownership of the path.
                    return new Figure(FigureKind.Outline, path.Bounds, Path: path);
                case "rect":
                    float w = Get("width"), h = Get("height");
                    if (!(w > 0 && h > 0)) return default;
                    // A radius that is missing takes the value of the other: rx="3" alone rounds
                    // by 3 both ways, and so does ry="3" alone. If either ends up as 0 the corners
                    // are square.
                    float rx = tag["rx"] is not null ? Get("rx") : Get("ry"), ry = tag["ry"] is not null ? Get("ry") : rx;
                    var box = SKRect.Create(Get("x"), Get("y"), w, h);
                    // Radii are held to half the side, so rx="8" on a rectangle 10 wide becomes 5.
                    return rx > 0 && ry > 0
                        ? new Figure(FigureKind.RoundRect, box, Math.Min(rx, w / 2), Math.Min(ry, h / 2))
                        : new Figure(FigureKind.Rect, box);
                case "circle":
                    float r = Get("r");
                    // The circle is kept as its surrounding box: centre 5, 5 and radius 3 give the
                    // box from 2, 2 to 8, 8.
                    return r > 0 ? new Figure(FigureKind.Circle, SKRect.Create(Get("cx") - r, Get("cy") - r, 2 * r, 2 * r)) : default;
                default: // ellipse
                    float ex = Get("rx"), ey = Get("ry");
                    return ex > 0 && ey > 0 ? new Figure(FigureKind.Oval, SKRect.Create(Get("cx") - ex, Get("cy") - ey, 2 * ex, 2 * ey)) : default;
            }
        }

        /// <summary>The union of a clip path's shapes, each in the clip path's and its own transform, by its clip rule.</summary>
        private SKPath ClipPath(string id, XmlTag user)
        {
            if (_clips.TryGetValue(id, out var made)) return made;
            if (!_clipTags.TryGetValue(id, out var tag)) throw Fail(user, $"clip-path names #{id}, which is not in the file");
            CheckAttributes(tag);
            var outer = tag["transform"] is { } t ? Transform(tag, t) : SKMatrix.Identity;
            // Starts from the initial style and not from that of the surrounding elements, so a
            // clip-rule set on a group around the clip path has no effect on it.
            var style = ApplyStyle(tag, Style.Initial);
            SKPath? union = null;
            foreach (var child in tag.Children)
            {
                CheckAttributes(child);
                if (!ShapeNames.Contains(child.Name)) throw Fail(child, $"a clip path may only hold shapes, not <{child.Name}>");
                if (child["clip-path"] is not null) throw Fail(child, "a clip path's shapes are not clipped again");
                var figure = FigureOf(child);
                // Disposed at the end of each round, whether it came from path data or was built
                // from a box, so it must not go into _owned and the union needs a copy of its own.
                using var shape = figure.Path ?? figure.BoxToPath();
                // The rule is set before the shapes are joined, because it decides which areas of
                // this shape count as inside.
                shape.FillType = ApplyStyle(child, style).ClipRule;
                // The shape's own transform acts first and the clip path's after it. With
                // translate(5) on the clip path and scale(3) on the shape, x = 2 goes to 6 and
                // then to 11.
                var m = child["transform"] is { } ct ? outer.PreConcat(Transform(child, ct)) : outer;
                shape.Transform(m);
                if (union is null) union = new SKPath(shape);
                else
                {
                    var joined = union.Op(shape, SKPathOp.Union) ?? throw Fail(child, "the clip path's shapes cannot be joined");
                    union.Dispose();
                    union = joined;
                }
            }
            // A clip path without shapes becomes an empty path, and clipping to it hides the
            // element entirely.
            union ??= new SKPath();
            _owned.Add(union);
            _clips[id] = union;
            return union;
        }

        private static Style ApplyStyle(XmlTag tag, Style inherited)
        {
            var s = inherited;
            foreach (var (name, value) in tag.Attributes)
            {
                // The inherited value is already in s, so there is nothing to change.
                if (value == "inherit") continue;
                // Each case copies the style with one value replaced. The last case lets through
                // names that are read elsewhere, such as d or transform; unknown ones were refused
                // by CheckAttributes.
                s = name switch
                {
                    "fill" => s with { Fill = Colour(tag, name, value) },
                    "fill-opacity" => s with { FillOpacity = Fraction(tag, name, value) },
                    "fill-rule" => s with { FillRule = Rule(tag, name, value) },
                    "clip-rule" => s with { ClipRule = Rule(tag, name, value) },
                    "stroke" => s with { Stroke = Colour(tag, name, value) },
                    "stroke-opacity" => s with { StrokeOpacity = Fraction(tag, name, value) },
                    "stroke-width" => s with { StrokeWidth = Length(tag, name, value) },
                    "stroke-miterlimit" => s with { MiterLimit = Number(tag, name, value) },
                    "stroke-linecap" => s with
                    {
                        Cap = value switch
                        {
                            "butt" => SKStrokeCap.Butt, "round" => SKStrokeCap.Round, "square" => SKStrokeCap.Square,
                            _ => throw Fail(tag, $"stroke-linecap {value} is not butt, round or square"),
                        },
                    },
                    "stroke-linejoin" => s with
                    {
                        Join = value switch
                        {
                            "miter" => SKStrokeJoin.Miter, "round" => SKStrokeJoin.Round, "bevel" => SKStrokeJoin.Bevel,
                            _ => throw Fail(tag, $"stroke-linejoin {value} is not miter, round or bevel"),
                        },
                    },
                    _ => s,
                };
            }
            return s;
        }

        private static SKPathFillType Rule(XmlTag tag, string name, string value) => value switch
        {
            "nonzero" => SKPathFillType.Winding,
            "evenodd" => SKPathFillType.EvenOdd,
            _ => throw Fail(tag, $"{name} {value} is not nonzero or evenodd"),
        };

        /// <summary>A flat colour (#rgb or #rrggbb), or null for none.</summary>
        private static SKColor? Colour(XmlTag tag, string name, string value)
        {
            var v = value.Trim();
            if (v == "none") return null;
            if (v.Length is 4 or 7 && v[0] == '#' && uint.TryParse(v.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
            {
                // Doubles each digit of the short form: #1af becomes 0x110000 + 0xAA00 + 0xFF,
                // which is #11aaff.
                if (v.Length == 4)
                    rgb = ((rgb >> 8) & 0xF) * 0x110000 + ((rgb >> 4) & 0xF) * 0x1100 + (rgb & 0xF) * 0x11;
                // The top byte is alpha, set to full here; see-through colours come only from the
                // opacity attributes.
                return new SKColor(0xFF000000 | rgb);
            }
            throw Fail(tag, $"{name} {value} is not a colour the game draws (#rgb, #rrggbb or none)");
        }

        private static float Fraction(XmlTag tag, string name, string value) => Math.Clamp(Number(tag, name, value), 0, 1);

        /// <summary>A length in user units (a trailing px is the same).</summary>
        private static float Length(XmlTag tag, string name, string value) =>
            Number(tag, name, value.EndsWith("px", StringComparison.Ordinal) ? value[..^2] : value);

        private static float Number(XmlTag tag, string name, string value)
        {
            // The invariant culture keeps 1.5 the same whatever the machine's language settings.
            // NaN and infinity are refused, since they would upset the size comparisons and the
            // matrices.
            if (float.TryParse(value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
            throw Fail(tag, $"{name} {value} is not a number");
        }

        private static List<float> Numbers(XmlTag tag, string name, string value)
        {
            var list = new List<float>();
            // Runs of separators count as one, so "0,0 32,32" and "0 0  32 32" both give four
            // numbers. Numbers run together, as in 10-5, are refused by Number.
            foreach (var part in value.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
                list.Add(Number(tag, name, part));
            return list;
        }

        /// <summary>A transform list, each one applied inside those before it.</summary>
        private static SKMatrix Transform(XmlTag tag, string value)
        {
            var m = SKMatrix.Identity;
            var rest = value.AsSpan().Trim();
            while (!rest.IsEmpty)
            {
                int open = rest.IndexOf('('), close = rest.IndexOf(')');
                // Catches a missing bracket, a missing name before it and brackets in the wrong
                // order, so the slices below are within range.
                if (open <= 0 || close < open) throw Fail(tag, $"transform {value} cannot be read");
                var kind = rest[..open].Trim().ToString();
                var n = Numbers(tag, "transform", rest[(open + 1)..close].ToString());
                // Name and number count must both match, so rotate(45 10) is refused. The matrix
                // case reorders its values, because SVG lists them by column and SKMatrix takes
                // them by row: matrix(1 2 3 4 5 6) gives x' = x + 3y + 5 and y' = 2x + 4y + 6.
                SKMatrix step = (kind, n.Count) switch
                {
                    ("translate", 1) => SKMatrix.CreateTranslation(n[0], 0),
                    ("translate", 2) => SKMatrix.CreateTranslation(n[0], n[1]),
                    ("scale", 1) => SKMatrix.CreateScale(n[0], n[0]),
                    ("scale", 2) => SKMatrix.CreateScale(n[0], n[1]),
                    ("rotate", 1) => SKMatrix.CreateRotationDegrees(n[0]),
                    ("rotate", 3) => SKMatrix.CreateRotationDegrees(n[0], n[1], n[2]),
                    ("skewX", 1) => SKMatrix.CreateSkew(MathF.Tan(n[0] * MathF.PI / 180), 0),
                    ("skewY", 1) => SKMatrix.CreateSkew(0, MathF.Tan(n[0] * MathF.PI / 180)),
                    ("matrix", 6) => new SKMatrix(n[0], n[2], n[4], n[1], n[3], n[5], 0, 0, 1),
                    _ => throw Fail(tag, $"transform {kind}({rest[(open + 1)..close].ToString()}) cannot be read"),
                };
                // Puts the new step inside those before it, so the last one written acts on a
                // point first: translate(10) scale(2) takes x = 3 to 6 and then to 16, not to 26.
                m = m.PreConcat(step);
                // Moves past the closing bracket and any comma or space between steps. At least
                // that bracket is used up in each round, so the loop ends.
                rest = rest[(close + 1)..].TrimStart().TrimStart(',').TrimStart();
            }
            return m;
        }
    }
}
