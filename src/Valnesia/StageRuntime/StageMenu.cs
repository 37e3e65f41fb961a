using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>The menu that slides up over a darkened stage: hint, retry, title, sound, close.</summary>
public sealed class StageMenu
{
    private readonly Element _panel;
    private readonly Element _darkening;
    private readonly Action<bool> _blockInput;
    private float _restY;

    public StageMenu(Element panel, Element darkening, Action<bool> blockInput)
    {
        _panel = panel;
        _darkening = darkening;
        _blockInput = blockInput;
    }

    public Element Panel => _panel;
    public bool IsOpen => _panel.ActiveSelf;

    internal void RecordRestPlace() => _restY = _panel.AnchoredPosition.Y;

    public void Open()
    {
        _blockInput(true);
        _darkening.Show();
        _panel.Show();
        var tweens = _panel.World!.Tweens;
        var slide = tweens.Sequence();
        slide.Append(tweens.AnchorPosY(_panel, _restY, Transitions.SlideMenuDur));
        slide.AppendCallback(() => _blockInput(false));
        slide.Play();
    }

    /// <summary>Closed at once, waiting below the screen for the next opening.</summary>
    public void Close(float screenHeight)
    {
        _darkening.Hide();
        _panel.AnchoredPosition = new Vector2(_panel.AnchoredPosition.X, -screenHeight);
        _panel.Hide();
    }
}
