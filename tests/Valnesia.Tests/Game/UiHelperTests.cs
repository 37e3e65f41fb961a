/*
 * Checks small interface helpers on real scene objects: tints on bare components, hops in a world
 * stepped by hand at 60 frames a second, and the settings panel in a whole headless game run by
 * its driver. The animation tests look at the state just before and just after the moment a
 * movement should end.
 */
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>The colour helpers, the little hop and squash animations, and the settings panel's slide.</summary>
public class UiHelperTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The figure joins the root before Boot, and no step has run yet, so a test can read its
    /// resting height first.
    /// </summary>
    private static (World, Element) NewWorld()
    {
        var w = new World(new MemoryLog(), GameLayout.Size);
        var figure = new Element("Figure");
        w.Root.AddChild(figure);
        w.Boot();
        return (w, figure);
    }

    [Fact]
    public void Tints_change_only_what_they_name()
    {
        var image = new Image { Color = new Rgba(1, 0, 0, 1) };
        Tint.SetAlpha(image, 0);
        Assert.Equal(new Rgba(1, 0, 0, 0), image.Color);

        // Two hex digits per channel: 80 is 128, so green becomes 128 / 255, about 0.502.
        Tint.SetColor(image, 0xFF8000FFu); // packed r, g, b, a
        Assert.Equal(1f, image.Color.R);
        Assert.Equal(128 / 255f, image.Color.G, 4);
        Assert.Equal(0f, image.Color.B);
        Assert.Equal(1f, image.Color.A);

        var text = new Text { Color = new Rgba(0.2f, 0.4f, 0.6f, 1) };
        Tint.SetAlpha(text, 0.5f);
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 0.5f), text.Color);
    }

    [Fact]
    public void Hops_append_after_what_is_there_and_bring_the_figure_back_down()
    {
        var (w, figure) = NewWorld();
        float ground = figure.LocalY;
        var seq = w.Tweens.Sequence();
        seq.AppendInterval(1f);
        // JumpOnce returns the sequence it appended to, so the calls nest: one hop, then two, all
        // after the one-second wait.
        SequenceEx.JumpTwice(SequenceEx.JumpOnce(seq, figure), figure);
        seq.Play();
        float highest = ground;
        double landedAt = -1;
        // At most 120 steps, two seconds of play. If the sequence never ends, landedAt stays -1
        // and the check on 1.6 fails instead of the loop running on.
        for (int i = 0; i < 120 && landedAt < 0; i++)
        {
            w.Step(Dt);
            // The small margin leaves out the frame that lands on one second, where summed
            // fractions may fall just short of 1.
            if (w.Time < 1 - 1e-6) Assert.Equal(ground, figure.LocalY, 3); // nothing moves during the first second
            highest = MathF.Max(highest, figure.LocalY);
            if (!seq.IsPlaying) landedAt = w.Time;
        }
        // Compared to one decimal: one second of waiting and about 0.6 of hopping.
        Assert.Equal(1.6, landedAt, 1);
        Assert.Equal(ground + 30, highest, 1);
        Assert.Equal(ground, figure.LocalY, 3);
    }

    [Fact]
    public void The_settings_panel_slides_up_into_place_and_taps_wait_for_exactly_the_slide()
    {
        var folder = Directory.CreateTempSubdirectory("valnesia-ui-").FullName;
        try
        {
            var g = new HeadlessGame(folder).Start();
            var title = g.Title;
            var blocker = title.alphaFilter;
            Assert.False(blocker.ActiveSelf);
            var created = SettingPanel.SlideIn(title.settingPanelTemplate, title.settingPanelParent, blocker);
            var panel = created.Find("Panel")!;
            Assert.True(blocker.ActiveSelf);
            // The panel starts one full height below its anchor, before any frame has run.
            Assert.Equal(-created.Height, panel.AnchoredPosition.Y, 3);
            Assert.Equal(title.settingPanelParent.Size, created.Size);

            // Checked 0.05 seconds before the slide's end and 0.05 after it.
            g.Driver.RunFor(Transitions.SlideMenuDur - 0.05f);
            Assert.True(blocker.ActiveSelf, "the blocker went before the slide ended");
            g.Driver.RunFor(0.1f);
            Assert.False(blocker.ActiveSelf);
            // A second copy that never slides gives the resting place to compare with, so no
            // position is written down here.
            var template = title.settingPanelTemplate.Instantiate(title.settingPanelParent);
            Assert.Equal(template.Find("Panel")!.AnchoredPosition.Y, panel.AnchoredPosition.Y, 2);
        }
        finally { Directory.Delete(folder, true); }
    }
}
