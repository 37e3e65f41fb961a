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

    // Drawn bounds on screen, as the staging test measures them.
    private static RectF Bounds(Element e) => StagingTests.Bounds(e);

    private static bool Overlap(RectF a, RectF b) => StagingTests.Overlap(a, b);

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
