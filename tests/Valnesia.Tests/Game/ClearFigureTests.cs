using System.Numerics;
using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>
/// The stage-clear figure grows in over the stage before the view's backdrop fades in, so for a
/// moment both are seen: it must stand where it covers none of the stage's own figures.
/// </summary>
public class ClearFigureTests
{
    public static IEnumerable<object[]> ClearScripts() =>
        Directory.EnumerateFiles(Path.Combine(PlayScriptTests.RepoRoot(), "tests", "playscripts"), "stage*_clear*.play")
            .Select(Path.GetFileName).Order(StringComparer.Ordinal).Select(f => new object[] { f! });

    private static RectF Bounds(Element e)
    {
        var r = e.LocalRect;
        var m = e.WorldMatrix;
        var corners = new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height) }
            .Select(p => Vector2.Transform(p, m)).ToArray();
        float x0 = corners.Min(p => p.X), y0 = corners.Min(p => p.Y);
        return new RectF(x0, y0, corners.Max(p => p.X) - x0, corners.Max(p => p.Y) - y0);
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [MemberData(nameof(ClearScripts))]
    public void The_clear_figure_covers_none_of_the_figures_on_screen(string file)
    {
        var text = File.ReadAllText(Path.Combine(PlayScriptTests.RepoRoot(), "tests", "playscripts", file));
        int clear = text.LastIndexOf("expect clear", StringComparison.Ordinal);
        Assert.True(clear > 0, $"{file} has no clear");
        var folder = Directory.CreateTempSubdirectory("valnesia-clear-").FullName;
        try
        {
            var game = new HeadlessGame(folder);
            // Played up to the clear: the entrance has run, the stage is as it stood when it came.
            Assert.Equal(0, Bounded.Within(PlayScriptTests.ScriptSeconds, $"{file} up to its clear",
                () => new PlayScriptRunner(game, TextWriter.Null).Run(text[..clear] + "expect clear\n", file)));
            var screen = game.StageScreen;
            var figure = Bounds(screen.EndScreens.stageClearHero);
            float half = game.World.LayoutSize.X / 2;
            var covered = screen.CurrentStage!.Element.Descendants()
                // What is faded out (an aura gone with its magic) is nothing the figure could cover.
                .Where(e => e.ActiveInHierarchy && e.Image is { } image && image.Color.A > 0.01f)
                .Select(e => (e, b: Bounds(e)))
                // Backdrops span the screen; figures of other views wait off it.
                .Where(x => x.b.Width < game.World.LayoutSize.X * 0.8f && x.b.Width > 0 && x.b.Height > 0)
                .Where(x => x.b.X + x.b.Width > -half && x.b.X < half)
                .Where(x => Overlap(x.b, figure))
                .Select(x => x.e.Path)
                .ToList();
            Assert.True(covered.Count == 0, $"{file}: the clear figure covers {string.Join(", ", covered)}");
        }
        finally { Directory.Delete(folder, true); }
    }
}
