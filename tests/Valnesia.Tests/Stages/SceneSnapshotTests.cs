using System.Numerics;
using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>A stage's figures put back as drawn: here their drawing order, which a play may shuffle in any way.</summary>
public sealed class SceneSnapshotTests
{
    private static (Element stage, Element water, Element[] figures) Lake()
    {
        var stage = new Element("Stage");
        var view = new Element("View0");
        var water = new Element("Water");
        stage.AddChild(view);
        view.AddChild(water);
        var figures = "ABCD".Select(c => new Element(c.ToString())).ToArray();
        foreach (var f in figures) water.AddChild(f);
        return (stage, water, figures);
    }

    // Each row moves figures to new places one after another; whatever order that leaves, the drawn one comes back.
    [Theory]
    [InlineData(new[] { 3 }, new[] { 0 })]              // the last to the front
    [InlineData(new[] { 0 }, new[] { 3 })]              // the first to the back
    [InlineData(new[] { 0, 3 }, new[] { 3, 0 })]        // reversed ends
    [InlineData(new[] { 3, 2, 1 }, new[] { 0, 1, 2 })]  // reversed altogether
    [InlineData(new[] { 1, 2 }, new[] { 3, 0 })]
    public void Restoring_puts_every_figure_back_in_its_drawn_place(int[] moved, int[] to)
    {
        var (stage, water, figures) = Lake();
        var snapshot = new SceneSnapshot(stage);
        for (int i = 0; i < moved.Length; i++) figures[moved[i]].SiblingIndex = to[i];
        Assert.NotEqual(figures, water.Children);

        snapshot.Restore();

        Assert.Equal(figures, water.Children);
    }

    [Fact]
    public void The_drawn_place_of_a_figure_is_where_the_snapshot_found_it_and_a_stranger_has_none()
    {
        var (stage, _, figures) = Lake();
        figures[1].AnchoredPosition = new Vector2(-417, -272);
        var snapshot = new SceneSnapshot(stage);
        figures[1].AnchoredPosition = new Vector2(-954, -272);

        Assert.Equal(new Vector2(-417, -272), snapshot.DrawnPosition(figures[1]));
        Assert.Throws<ArgumentException>(() => snapshot.DrawnPosition(new Element("Stranger")));
    }
}
