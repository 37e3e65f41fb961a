using System.Numerics;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// How a stage's figures and props stand in the scene file: shown or hidden, place, size, scale,
/// turn, order, picture, colour, text, fade, clipping. Put back whenever the stage is entered, so a replay
/// starts from the scene as drawn, whatever the last play did to it. The views themselves are the
/// stage screen's to place and are left alone.
/// </summary>
internal sealed class SceneSnapshot
{
    private readonly List<ElementState> _states = new();

    public SceneSnapshot(Element stage)
    {
        foreach (var view in stage.Children)
            foreach (var e in view.Descendants())
                _states.Add(new ElementState(e));
    }

    /// <summary>Where the scene file draws <paramref name="figure"/>, one of the stage's own.</summary>
    public Vector2 DrawnPosition(Element figure)
    {
        foreach (var s in _states)
            if (s.Element == figure) return s.Position;
        throw new ArgumentException($"{figure.Path} is not drawn in this stage", nameof(figure));
    }

    public void Restore()
    {
        foreach (var s in _states) s.Restore();
        // Sibling order last, parents' lists settled, in their first order.
        foreach (var s in _states) s.RestoreOrder();
    }

    private sealed class ElementState
    {
        private readonly Element _e;
        private readonly bool _active;
        private readonly Vector2 _pos, _size;
        private readonly Vector3 _scale, _angles;
        private readonly int _sibling;
        private readonly Image? _image;
        private readonly Sprite? _sprite;
        private readonly Rgba _imageColor;
        private readonly Text? _text;
        private readonly string _content = "";
        private readonly Rgba _textColor;
        private readonly FadeGroup? _fade;
        private readonly float _alpha;
        private readonly Button? _button;
        private readonly bool _interactable;
        private readonly ClipMask? _mask;
        private readonly bool _masking;

        public Element Element => _e;
        public Vector2 Position => _pos;

        public ElementState(Element e)
        {
            _e = e;
            _active = e.ActiveSelf;
            _pos = e.AnchoredPosition;
            _size = e.SizeDelta;
            _scale = e.LocalScale;
            _angles = e.EulerAngles;
            _sibling = e.SiblingIndex;
            _image = e.Image;
            if (_image is not null) { _sprite = _image.Sprite; _imageColor = _image.Color; }
            _text = e.Text;
            if (_text is not null) { _content = _text.Content; _textColor = _text.Color; }
            _fade = e.FadeGroup;
            if (_fade is not null) _alpha = _fade.Alpha;
            _button = e.Button;
            if (_button is not null) _interactable = _button.Interactable;
            _mask = e.GetComponent<ClipMask>();
            if (_mask is not null) _masking = _mask.Enabled;
        }

        public void Restore()
        {
            _e.AnchoredPosition = _pos;
            _e.SizeDelta = _size;
            _e.LocalScale = _scale;
            _e.EulerAngles = _angles;
            if (_image is not null) { _image.Sprite = _sprite; _image.Color = _imageColor; }
            if (_text is not null) { _text.Content = _content; _text.Color = _textColor; }
            if (_fade is not null) _fade.Alpha = _alpha;
            if (_button is not null) _button.Interactable = _interactable;
            if (_mask is not null) _mask.Enabled = _masking;
            _e.SetActive(_active);
        }

        public void RestoreOrder()
        {
            if (_e.SiblingIndex != _sibling) _e.SiblingIndex = _sibling;
        }
    }
}
