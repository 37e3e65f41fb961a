/*
 * Checks what ends a running tween, and in what state it is left, when the element that owns it or
 * a parent of that element is hidden. Each test calls Scene for a fresh world with a figure inside
 * a stage, starts tweens through w.Tweens and advances them with Run in fixed steps. The asserts
 * then look at the tween's state, the values it was moving and, for failures, the lines in the
 * log.
 */
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Valnesia.Engine.Tweening;
using Xunit;

namespace Valnesia.Tests.Tweening;

/// <summary>A tween made for an element belongs to it: hiding the element ends the tween, unless it says otherwise.</summary>
public class TweenOwnershipTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Builds Root &gt; Stage &gt; Figure, so a test can hide the figure itself or reach it through
    /// its parent. The log is handed back so that error lines can be read.
    /// </summary>
    private static (World w, Element stage, Element figure, MemoryLog log) Scene()
    {
        var log = new MemoryLog();
        var w = new World(log, GameLayout.Size);
        var stage = new Element("Stage");
        var figure = new Element("Figure");
        w.Root.AddChild(stage);
        stage.AddChild(figure);
        w.Boot();
        return (w, stage, figure, log);
    }

    /// <summary>
    /// Turns seconds into whole steps: 0.5 s gives 30. Rounding matters, because the float division
    /// can land just under a whole number and a bare cast would then drop a step.
    /// </summary>
    private static void Run(World w, float seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / Dt); i++) w.Step(Dt);
    }

    // Each kind of tween the scripts make, hidden half way: it stops where it stands, and stays stopped when shown again.
    public static TheoryData<string> Kinds() => new() { "move", "fade", "scale", "shake", "in a sequence" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Hiding_the_element_or_what_holds_it_ends_its_tween_where_it_stands(string kind)
    {
        // Both ways of hiding get a world of their own, so nothing moved in the first pass leaks
        // into the second.
        foreach (bool hideAbove in new[] { false, true })
        {
            var (w, stage, figure, _) = Scene();
            var image = figure.AddComponent(new Image());
            TweenBase tween = kind switch
            {
                "move" => w.Tweens.AnchorPosX(figure, 100, 1f),
                "fade" => w.Tweens.Fade(image, 0f, 1f),
                "scale" => w.Tweens.Scale(figure, 2f, 1f),
                "shake" => w.Tweens.ShakeAnchorPos(figure, 1f, 30),
                _ => w.Tweens.Sequence().AppendInterval(0.2f).Append(w.Tweens.AnchorPosX(figure, 100, 1f)),
            };
            // The sequence itself has no owner; only the move inside it belongs to the figure.
            Assert.Same(kind == "in a sequence" ? null : figure, tween.Owner);
            tween.Play();
            // Half of the 1 s tweens. In the sequence, 0.2 s goes to the interval and 0.3 s to the
            // move.
            Run(w, 0.5f);
            (hideAbove ? stage : figure).Hide();
            var (x, alpha, scale) = (figure.AnchoredPosition, image.Alpha, figure.LocalScale);
            (hideAbove ? stage : figure).Show();
            // Longer than any time left, so a tween that had survived or resumed on Show would
            // have changed one of the three values.
            Run(w, 1.5f);
            Assert.Equal((x, alpha, scale), (figure.AnchoredPosition, image.Alpha, figure.LocalScale));
            if (kind != "in a sequence") Assert.True(tween.IsKilled);
        }
    }

    [Fact]
    public void An_endless_loop_of_one_figure_ends_with_the_figure_but_a_sequence_moving_another_one_goes_on()
    {
        var (w, stage, figure, _) = Scene();
        var other = new Element("Other");
        w.Root.AddChild(other);
        // Counts the laps of the loop: each lasts 0.2 s, with the callback between the way up and
        // the way down.
        int turns = 0;
        var loop = w.Tweens.Sequence()
            .Append(w.Tweens.AnchorPosY(figure, 30, 0.1f).SetRelative())
            .AppendCallback(() => turns++)
            .Append(w.Tweens.AnchorPosY(figure, -30, 0.1f).SetRelative())
            .SetLoops(-1)
            .Play();
        var both = w.Tweens.Sequence()
            .Append(w.Tweens.AnchorPosX(figure, 100, 1f))
            .Join(w.Tweens.AnchorPosX(other, 100, 1f).SetEase(Ease.Linear))
            .Play();
        Run(w, 0.5f);
        stage.Hide();
        // Taken before any further step, so a single lap after hiding would show.
        int seen = turns;
        Assert.True(loop.IsKilled);
        Run(w, 1f);
        Assert.Equal(seen, turns);
        // By now 1.5 s have passed, more than the 1 s of the second sequence, so neither may still
        // be playing.
        Assert.Equal(0, w.Tweens.PlayingCount);
        Assert.True(both.IsComplete);
        Assert.Equal(100, other.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_decoration_that_outlives_its_element_says_so_and_runs_on()
    {
        var (w, _, figure, _) = Scene();
        var tween = w.Tweens.AnchorPosX(figure, 100, 1f).SetEase(Ease.Linear).OutlivesElement();
        Assert.Null(tween.Owner);
        tween.Play();
        Run(w, 0.5f);
        figure.Hide();
        // 0.5 s and 0.6 s together pass the 1 s duration, with the figure hidden for the second
        // part.
        Run(w, 0.6f);
        Assert.True(tween.IsComplete);
        Assert.Equal(100, figure.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_tween_handed_to_another_owner_ends_with_that_one_and_a_finishing_one_puts_things_back()
    {
        var (w, stage, figure, _) = Scene();
        var screen = new Element("Screen");
        w.Root.AddChild(screen);

        // A shake of the screen, owned by the stage: leaving the stage ends it with the screen where it stood.
        var shake = w.Tweens.ShakeAnchorPos(screen, 1f, 30).OwnedBy(stage, finishWhenReleased: true).Play();
        Assert.Same(stage, shake.Owner);
        Run(w, 0.3f);
        // Proves the shake had moved the screen; without this, the check for zero below would also
        // pass for a shake that did nothing.
        Assert.NotEqual(Vector2.Zero, screen.AnchoredPosition);
        stage.Hide();
        // No step runs between Hide and this check, so the finishing has to happen within Hide.
        Assert.True(shake.IsComplete);
        Assert.Equal(Vector2.Zero, screen.AnchoredPosition);

        // Without finishing, it stops where it stands; its first owner has no say any more.
        stage.Show();
        var move = w.Tweens.AnchorPosX(figure, 100, 1f).OwnedBy(stage).Play();
        Run(w, 0.3f);
        stage.Hide();
        Assert.True(move.IsKilled);
        Assert.False(move.IsComplete);
    }

    [Fact]
    public void A_tween_that_fails_names_the_element_it_moved()
    {
        var (w, _, figure, log) = Scene();
        var broken = w.Tweens.To(() => 0f, _ => throw new InvalidOperationException("the picture is gone"), 1f, 1f).OwnedBy(figure).Play();
        var healthy = w.Tweens.AnchorPosX(figure, 10, 0.5f).Play();
        Run(w, 1f);
        Assert.True(broken.IsKilled);
        Assert.True(healthy.IsComplete);
        // The setter throws on its first call and the run lasts 60 steps, so a single error line
        // also shows the tween was not tried again.
        var line = Assert.Single(log.Lines, l => l.StartsWith("ERROR "));
        Assert.Contains("/Stage/Figure", line);
        Assert.Contains("the picture is gone", line);

        // Inside a sequence it is the tween that failed that is named, not the sequence around it.
        var other = new Element("Other");
        figure.Parent!.AddChild(other);
        w.Tweens.Sequence()
            .Append(w.Tweens.AnchorPosX(other, 10, 0.2f))
            .Append(w.Tweens.To(() => 0f, _ => throw new InvalidOperationException("no such colour"), 1f, 0.2f).OwnedBy(figure))
            .Play();
        Run(w, 1f);
        // All three conditions must hold on one line, since the first failure already logged a
        // line with the same path.
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR ") && l.Contains("/Stage/Figure") && l.Contains("no such colour"));
    }
}
