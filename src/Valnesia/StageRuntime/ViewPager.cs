/*
 * Keeps one view of a stage on screen and slides to its neighbour on request. ShowFirstView has to
 * come first, as it sets the stage, view count and index that Move and SyncButtons work from. Move
 * then changes the index, blocks input and plays a slide whose closing callback hides the old
 * view, unblocks input and reports the arrival.
 */
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>The views of the stage being played and the two buttons that slide between them.</summary>
public sealed class ViewPager
{
    private readonly Element _screen;
    private readonly Element _left, _right;
    private readonly Action<bool> _blockInput;
    private readonly Func<Sound> _sound;
    private Element? _stage;

    public ViewPager(Element screen, Element left, Element right, Action<bool> blockInput, Func<Sound> sound)
    {
        _screen = screen;
        _left = left;
        _right = right;
        _blockInput = blockInput;
        _sound = sound;
    }

    public int CurrentViewIndex { get; private set; }
    public int TotalViewNum { get; private set; }
    public bool IsMovingView { get; private set; }

    /// <summary>The first view of <paramref name="stage"/> in place, every other hidden.</summary>
    public void ShowFirstView(Element stage)
    {
        _stage = stage;
        TotalViewNum = stage.Children.Count;
        CurrentViewIndex = 0;
        foreach (var view in stage.Children.ToArray())
        {
            // Earlier slides leave hidden views a screen width aside, so each goes back to zero
            // before the first is shown.
            view.Hide();
            view.AnchoredPosition = Vector2.Zero;
        }
        if (TotalViewNum > 0) stage.Children[0].Show();
        SyncButtons();
    }

    /// <summary>
    /// With three views, index 0 shows only right, 1 shows both and 2 only left; with no views
    /// neither shows, since 0 &lt; -1 fails.
    /// </summary>
    public void SyncButtons()
    {
        _right.Hide();
        _left.Hide();
        if (TotalViewNum == 1) return;
        if (CurrentViewIndex > 0) _left.Show();
        if (CurrentViewIndex < TotalViewNum - 1) _right.Show();
    }

    /// <summary>Slides one view left or right; past either end nothing happens. <paramref name="arrived"/> runs once the view is in place.</summary>
    public void Move(int direction, Action<int> arrived)
    {
        if (_stage is null) return;
        int target = CurrentViewIndex + direction;
        if (target < 0 || target >= TotalViewNum) return;
        var sound = _sound();
        sound.PlaySe(sound.MessageSe);
        _blockInput(true);
        IsMovingView = true;
        float width = _screen.Width;
        var current = _stage.Children[CurrentViewIndex];
        var next = _stage.Children[target];
        // With width 800 and direction +1, next starts at 800 and slides to 0 while current goes
        // to -800.
        next.AnchoredPosition = new Vector2(direction * width, 0);
        current.Show();
        next.Show();
        // Changed before the slide plays, so the buttons and CurrentViewIndex already reflect the
        // target during it.
        CurrentViewIndex = target;
        SyncButtons();
        var tweens = _screen.World!.Tweens;
        var slide = tweens.Sequence();
        slide.Append(tweens.LocalMoveX(current, -direction * width, Transitions.SlideViewDur));
        slide.Join(tweens.LocalMoveX(next, 0, Transitions.SlideViewDur));
        slide.AppendCallback(() =>
        {
            current.Hide();
            // Unblocked before arrived runs, so a block set by arrived is not undone here;
            // IsMovingView is still true during that call.
            _blockInput(false);
            arrived(CurrentViewIndex);
            IsMovingView = false;
        });
        slide.Play();
    }
}
