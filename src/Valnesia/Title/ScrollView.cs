using System.Numerics;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// A vertical list that stacks its content's rows and scrolls with the mouse wheel or by dragging.
/// </summary>
public sealed class ScrollView : Behaviour, IDragHandler, IScrollHandler
{
    [SceneField] public Element content = null!;
    [SceneField] public float rowHeight;
    [SceneField(Optional = true)] public float wheelStep = 90;

    private float _offset;
    private float _dragStartOffset;
    private int _laidOutCount = -1;

    public float Offset => _offset;
    public float MaxOffset => MathF.Max(0, content.Children.Count * rowHeight - Element.Height);

    public override void OnEnable() => Layout();

    public override void OnFrame(float deltaTime)
    {
        if (content.Children.Count != _laidOutCount) Layout();
    }

    public void ScrollTo(float offset)
    {
        _offset = Math.Clamp(offset, 0, MaxOffset);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, _offset);
    }

    /// <summary>Scrolls by whole rows (down for positive counts): the arrow keys.</summary>
    public void ScrollRows(int rows) => ScrollTo(_offset + rows * rowHeight);

    /// <summary>Scrolls by a page (down for positive counts), keeping one row of the last page in sight.</summary>
    public void ScrollPages(int pages) => ScrollTo(_offset + pages * MathF.Max(rowHeight, Element.Height - rowHeight));

    public void ScrollToStart() => ScrollTo(0);
    public void ScrollToEnd() => ScrollTo(MaxOffset);

    /// <summary>Scrolls just enough that a row is fully in view.</summary>
    public void Reveal(Element row)
    {
        int i = row.SiblingIndex;
        float top = i * rowHeight, bottom = top + rowHeight;
        if (top < _offset) ScrollTo(top);
        else if (bottom > _offset + Element.Height) ScrollTo(bottom - Element.Height);
    }

    private void Layout()
    {
        var rows = content.Children;
        for (int i = 0; i < rows.Count; i++)
            rows[i].AnchoredPosition = new Vector2(0, -i * rowHeight - (rowHeight - rows[i].Height) / 2);
        content.SizeDelta = new Vector2(content.SizeDelta.X, rows.Count * rowHeight);
        _laidOutCount = rows.Count;
        ScrollTo(_offset);
    }

    public bool OnBeginDrag(PointerEvent e)
    {
        _dragStartOffset = _offset;
        return true;
    }

    public void OnDrag(PointerEvent e) => ScrollTo(_dragStartOffset + (e.Position.Y - e.PressPosition.Y));

    public void OnEndDrag(PointerEvent e) { }

    public void OnScroll(PointerEvent e) => ScrollTo(_offset - e.WheelDelta * wheelStep);
}
