using System.Numerics;
using System.Xml.Linq;
using SkiaSharp;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Valnesia.Tests.Game;

/// <summary>
/// Whoever speaks is seen: at every message of every kept play script, the speaker's figure, where
/// it stands on screen, shows its face above the message box and clear of the answers on offer.
/// <para>
/// The speaker is told by the face in the box (<see cref="Staging"/>: a face's figures are the
/// pictures that carry its character's key). A figure's face is what its drawing calls its face:
/// the drawn bounds of the SVG's <c>face</c> group (brows, eyes, mouth, marks), or of its
/// <c>head</c> group where the drawing has no face group of its own, placed where the element
/// draws the picture. A message is looked at in the first frame it stands typed out and waits
/// for its tap, answers in the first frame they take a tap. Narration, a face with no figure on
/// screen (off-screen, in another view, faded out, behind an opaque picture over the whole
/// screen or under the blacked-out screen) and the moments the way back to a choice rebuilds are
/// passed over.
/// </para>
/// </summary>
public class StagingTests
{
    private readonly ITestOutputHelper _output;
    public StagingTests(ITestOutputHelper output) => _output = output;

    /// <summary>One speaker's face found covered.</summary>
    public sealed record Covered(string Script, int Line, string Message, string Face, string Figure, string By, RectF Region)
    {
        public override string ToString() =>
            $"{Script}:{Line}: {Face} says \"{Flat(Message)}\" with its face under {By} ({Figure}, face at x {Region.X:0} to {Region.X + Region.Width:0}, y {Region.Y:0} to {Region.Y + Region.Height:0})";

        private static string Flat(string text)
        {
            var one = text.ReplaceLineEndings(" ");
            return one.Length <= 40 ? one : one[..40] + "…";
        }
    }

    /// <summary>What one play made of its messages.</summary>
    public sealed record Result(int Messages, int SpeakersSeen, List<Covered> Covered);

    [Theory]
    [MemberData(nameof(PlayScriptTests.Scripts), MemberType = typeof(PlayScriptTests))]
    public void Every_speaker_on_screen_shows_its_face_above_the_box_and_clear_of_the_answers(string file)
    {
        var (code, error, result) = Play(file);
        Assert.True(code == 0, $"{file} does not play through: {error}");
        _output.WriteLine($"{file}: {result.Messages} messages, {result.SpeakersSeen} with their speaker on screen, {result.Covered.Count} covered");
        Assert.True(result.Covered.Count == 0,
            $"{file}: {result.Covered.Count} of {result.SpeakersSeen} speakers on screen have their face covered:\n  "
            + string.Join("\n  ", result.Covered));
    }

    /// <summary>A face's speaker is drawn by the pictures that carry its key, in any folder, in any pose; faces, items and overlays are nobody.</summary>
    [Theory]
    [InlineData("stage4/fox-lady_face", "stage4/fox-lady", true)]
    [InlineData("stage4/fox-lady_face-angry", "stage4/fox-lady", true)]
    [InlineData("common/hero_face-boy-crying", "common/hero_boy", true)]
    [InlineData("common/hero_face-boy", "common/hero", true)]
    [InlineData("stage10/hero_face-girl", "stage10/hero_girl", true)]
    [InlineData("stage13/queen_face-smirk", "stage13/queen_body", true)]
    [InlineData("common/queen_face-maou", "common/queen_hooded", true)]
    [InlineData("stage6/golden-slime_face-puzzled", "common/golden-slime", true)]
    [InlineData("common/golden-slime_face", "stage7/golden-slime_lake", true)]
    [InlineData("stage12/middle-aged-man_face-dark", "stage12/middle-aged-man_dark", true)]
    [InlineData("common/hero_face", "stage9/ex-hero", false)]
    [InlineData("stage9/ex-hero_face", "common/hero", false)]
    [InlineData("common/golden-slime_face", "stage2/item_golden-slime", false)]
    [InlineData("common/golden-slime_face", "common/golden-slime_face", false)]
    [InlineData("stage11/ice-general_face-melted", "stage11/ice-general_melt", false)]
    [InlineData("stage11/ice-general_face-melted", "stage11/ice-general_melted", true)]
    [InlineData("stage2/robber_face", "stage2/woman", false)]
    [InlineData("common/box_faceplate", "common/box", false)]
    public void A_face_is_said_by_the_figures_of_its_key(string face, string picture, bool said)
        => Assert.Equal(said, Staging.IsFigureOf(face, picture));

    /// <summary>Every picture that draws someone who speaks says where its face is, so the play above can look at it.</summary>
    [Fact]
    public void Every_figure_of_a_speaker_has_its_face_drawn_as_a_group()
    {
        var sprites = Path.Combine(PlayScriptTests.RepoRoot(), "assets", "sprites");
        var names = Directory.EnumerateFiles(sprites, "*.svg", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sprites, f).Replace('\\', '/')[..^4]).ToList();
        var faces = names.Where(n => Staging.FaceKey(n) is not null).ToList();
        var figures = names.Where(n => faces.Any(f => Staging.IsFigureOf(f, n))).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(figures);
        var wrong = new List<string>();
        foreach (var figure in figures)
        {
            var face = FaceInPicture(figure);
            _output.WriteLine($"{figure}: face at x {face.X:0.00} to {face.X + face.Width:0.00}, y {face.Y:0.00} to {face.Y + face.Height:0.00} of the picture");
            if (face.Width <= 0 || face.Height <= 0 || face.X < 0 || face.Y < 0 || face.X + face.Width > 1.001f || face.Y + face.Height > 1.001f)
                wrong.Add(figure);
        }
        Assert.True(wrong.Count == 0, "faces drawn outside their pictures: " + string.Join(", ", wrong));
    }

    /// <summary>
    /// A group's bounds are what it draws where the drawing puts it: the rest of the drawing left
    /// out, the transforms of the groups around it kept, its stroke counted.
    /// </summary>
    [Fact]
    public void A_group_is_found_where_the_drawing_draws_it()
    {
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 200">
              <g id="body"><rect x="0" y="0" width="100" height="200" fill="#000"/></g>
              <g transform="translate(10,20)"><g id="face"><rect x="30" y="10" width="20" height="10" fill="#000"/></g></g>
              <g id="head"><rect x="10" y="10" width="80" height="60" fill="none" stroke="#000" stroke-width="4"/></g>
            </svg>
            """;
        var face = GroupBounds(svg, "face")!.Value;
        Assert.Equal(0.40f, face.X, 2);
        Assert.Equal(0.15f, face.Y, 2);
        Assert.Equal(0.20f, face.Width, 2);
        Assert.Equal(0.05f, face.Height, 2);
        var head = GroupBounds(svg, "head")!.Value;
        Assert.Equal(0.08f, head.X, 2);
        Assert.Equal(0.84f, head.Width, 2);
        Assert.Null(GroupBounds(svg, "eyes"));
    }

    /// <summary>Plays one kept script headless and looks at every message it shows.</summary>
    public static (int Code, string? Error, Result Result) Play(string file)
    {
        var path = Path.Combine(PlayScriptTests.Folder, file);
        var prefs = Path.ChangeExtension(path, ".prefs.json");
        var folder = Directory.CreateTempSubdirectory("valnesia-staging-").FullName;
        try
        {
            if (File.Exists(prefs)) File.Copy(prefs, Path.Combine(folder, "prefs.json"));
            Watcher? watcher = null;
            var game = new HeadlessGame(folder, wrapStep: step => dt => { step(dt); watcher?.AfterFrame(); });
            var runner = new PlayScriptRunner(game, TextWriter.Null);
            watcher = new Watcher(game, runner, file);
            int code = Bounded.Within(PlayScriptTests.ScriptSeconds, $"the play script {file}",
                () => runner.Run(File.ReadAllText(path), file));
            return (code, runner.Error, new Result(watcher.Messages, watcher.SpeakersSeen, watcher.Found));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>Looks at the screen after every frame of a play.</summary>
    private sealed class Watcher(HeadlessGame game, PlayScriptRunner runner, string script)
    {
        public int Messages;
        public int SpeakersSeen;
        public readonly List<Covered> Found = new();
        private bool _reading, _answering;

        public void AfterFrame()
        {
            var window = game.Window;
            if (!game.App.IsStarted || game.StageScreen.Rewind.IsRebuilding) { _reading = _answering = false; return; }
            bool reading = window.IsWaitingForMessageTap && window.MsgPanel.ActiveInHierarchy;
            bool answering = window.IsTakingAnswer && window.options.ActiveInHierarchy;
            if (reading && !_reading) Look(answers: false);
            if (answering && !_answering) Look(answers: true);
            _reading = reading;
            _answering = answering;
        }

        private void Look(bool answers)
        {
            var window = game.Window;
            if (!answers) Messages++;
            if (window.CurrentFace is not { } face || !window.MsgPanel.ActiveInHierarchy) return;
            var figures = FiguresOnScreen(game).Where(e => Staging.IsFigureOf(face.Name, e.Image!.Sprite!.Name)).ToList();
            if (figures.Count == 0) return;
            if (!answers) SpeakersSeen++;
            var box = Bounds(window.MsgPanel);
            var buttons = answers
                ? window.options.Children.Where(c => c.ActiveInHierarchy).ToList()
                : new List<Element>();
            foreach (var figure in figures)
            {
                var region = FaceRegion(figure);
                var by = new List<string>();
                if (!answers && Overlap(region, box)) by.Add($"the message box (its top at y {box.Y + box.Height:0})");
                foreach (var b in buttons)
                {
                    var button = Bounds(b);
                    if (Overlap(region, button))
                        by.Add($"the answer \"{b.Find("Text")?.Text?.Content}\" (x {button.X:0} to {button.X + button.Width:0}, y {button.Y:0} to {button.Y + button.Height:0})");
                }
                if (by.Count > 0)
                    Found.Add(new Covered(script, runner.Line, window.CurrentMessage, face.Name, figure.Path, string.Join(" and ", by), region));
            }
        }
    }

    /// <summary>More opaque than this, a picture over the whole screen hides what is drawn behind it.</summary>
    public const float HidingOpacity = 0.9f;

    /// <summary>
    /// The figures a player can see now, wherever they stand: those of the shown view of the
    /// stage being played, and the opening's, which stand in the message window's layer. What is
    /// drawn behind an opaque picture over the whole screen (a room the hero goes into) or under the
    /// stage screen's filter darkened to black is not seen.
    /// </summary>
    public static List<Element> FiguresOnScreen(HeadlessGame game)
    {
        var seen = new List<Element>();
        var filter = game.StageScreen.alphaFilter;
        bool blackedOut = filter.Element.ActiveInHierarchy && SceneLines.Opacity(filter.Element) >= HidingOpacity;
        if (game.InStage && !blackedOut)
        {
            var shown = SceneLines.Shown(game.StageScreen.stageRoot).Select(f => f.Element).ToList();
            int front = shown.FindLastIndex(e => SceneLines.CoversTheScreen(e) && SceneLines.Opacity(e) >= HidingOpacity);
            seen.AddRange(shown.Skip(Math.Max(front, 0)));
        }
        if (game.Opening.IsPlaying)
            seen.AddRange(new[] { game.Opening.boy, game.Opening.demonKing }.Where(SceneLines.IsSeen));
        var screen = new RectF(-GameLayout.Width / 2f, -GameLayout.Height / 2f, GameLayout.Width, GameLayout.Height);
        return seen.Where(e => Overlap(Bounds(e), screen)).ToList();
    }

    // ---------------------------------------------------------------- where a face is drawn

    public static RectF Bounds(Element e) => Transformed(e.LocalRect, e.WorldMatrix);

    private static RectF Transformed(RectF r, Matrix3x2 m)
    {
        var corners = new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height) }
            .Select(p => Vector2.Transform(p, m)).ToArray();
        float x0 = corners.Min(p => p.X), y0 = corners.Min(p => p.Y);
        return new RectF(x0, y0, corners.Max(p => p.X) - x0, corners.Max(p => p.Y) - y0);
    }

    public static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Where a figure's face is drawn on screen (layout units, y up): the face of its picture
    /// (<see cref="FaceInPicture"/>) placed where the element draws that picture, as the renderer
    /// does: stretched over the element's rectangle, or fitted inside it when it keeps its aspect.
    /// </summary>
    public static RectF FaceRegion(Element figure)
    {
        var image = figure.Image!;
        var sprite = image.Sprite!;
        var r = figure.LocalRect;
        if (image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            float aspect = sprite.Width / sprite.Height;
            if (r.Width / r.Height > aspect) { float w = r.Height * aspect; r = new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            else { float h = r.Width / aspect; r = new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        }
        var f = FaceInPicture(sprite.Name);
        // The picture's top row is drawn at the top of the rectangle (y up).
        var local = new RectF(r.X + f.X * r.Width, r.Y + r.Height * (1 - f.Y - f.Height), f.Width * r.Width, f.Height * r.Height);
        return Transformed(local, figure.WorldMatrix);
    }

    private static readonly Dictionary<string, RectF> Faces = new();

    /// <summary>
    /// The face of a figure's picture as fractions of the picture (x right, y down from its top
    /// left): the drawn bounds of its <c>face</c> group, or of its <c>head</c> group when it has no
    /// face group. A figure drawn with neither cannot be looked at: the art is to mark its face.
    /// </summary>
    public static RectF FaceInPicture(string picture)
    {
        lock (Faces)
        {
            if (Faces.TryGetValue(picture, out var known)) return known;
            var path = Path.Combine(PlayScriptTests.RepoRoot(), "assets", "sprites", picture + ".svg");
            var found = GroupBounds(File.ReadAllText(path), "face") ?? GroupBounds(File.ReadAllText(path), "head")
                ?? throw new Xunit.Sdk.XunitException($"{picture} draws someone who speaks, but its drawing has no \"face\" or \"head\" group to say where the face is");
            Faces[picture] = found;
            return found;
        }
    }

    /// <summary>How many pixels a unit of the drawing is drawn at to find a group's bounds.</summary>
    private const int Detail = 2;

    /// <summary>
    /// The drawn bounds of the group <paramref name="id"/> of an SVG, as fractions of its view box;
    /// null when it has no such group or the group draws nothing. Everything else the drawing
    /// paints is left out (its groups' transforms and clips stay) and the rest is drawn as the
    /// game draws it, so strokes, clips and transforms count as they are seen.
    /// </summary>
    public static RectF? GroupBounds(string svg, string id)
    {
        var doc = XDocument.Parse(svg);
        var target = doc.Descendants().FirstOrDefault(e => (string?)e.Attribute("id") == id && e.Name.LocalName == "g");
        if (target is null) return null;
        var keep = target.AncestorsAndSelf().ToHashSet();
        void Strip(XElement e)
        {
            foreach (var child in e.Elements().ToList())
            {
                if (child == target || child.Name.LocalName is "clipPath" or "defs") continue;
                if (keep.Contains(child)) Strip(child);
                else child.Remove();
            }
        }
        Strip(doc.Root!);
        using var drawing = SpriteDocument.Parse(doc.ToString(SaveOptions.DisableFormatting));
        var box = drawing.ViewBox;
        int w = (int)MathF.Ceiling(box.Width * Detail), h = (int)MathF.Ceiling(box.Height * Detail);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            drawing.Draw(canvas, w, h);
        }
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (bitmap.GetPixel(x, y).Alpha > 16)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    if (y > y1) y1 = y;
                }
        if (x1 < 0) return null;
        return new RectF(x0 / (float)w, y0 / (float)h, (x1 + 1 - x0) / (float)w, (y1 + 1 - y0) / (float)h);
    }
}
