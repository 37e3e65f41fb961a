using System.Numerics;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// A vertical list that stacks its content's shown rows and scrolls with the mouse wheel or by dragging.
/// A row hidden (not active) takes no place in the list.
/// </summary>
public sealed class ScrollView : Behaviour, IDragHandler, IScrollHandler
{
    [SceneField] public Element content = null!;
    [SceneField] public float rowHeight;
    [SceneField(Optional = true)] public float wheelStep = 90;

    private float _offset;
    private float _dragStartOffset;
    private readonly List<Element> _laidOut = new();

    public float Offset => _offset;
    public float MaxOffset => MathF.Max(0, ShownCount() * rowHeight - Element.Height);

    public override void OnEnable() => Layout();

    public override void OnFrame(float deltaTime)
    {
        if (!IsLaidOut()) Layout();
    }

    private IEnumerable<Element> ShownRows() => content.Children.Where(c => c.ActiveSelf);

    private int ShownCount()
    {
        var rows = content.Children;
        int n = 0;
        for (int i = 0; i < rows.Count; i++) if (rows[i].ActiveSelf) n++;
        return n;
    }

    /// <summary>Whether the rows laid out are the rows shown now, in order (checked every frame, so without making garbage).</summary>
    private bool IsLaidOut()
    {
        var rows = content.Children;
        int n = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!row.ActiveSelf) continue;
            if (n >= _laidOut.Count || _laidOut[n] != row) return false;
            n++;
        }
        return n == _laidOut.Count;
    }

    /// <summary>Where a shown row's top lies below the list's top, unscrolled; -1 for a row not in the list.</summary>
    public float TopOf(Element row)
    {
        if (!IsLaidOut()) Layout();
        int i = _laidOut.IndexOf(row);
        return i < 0 ? -1 : i * rowHeight;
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
        float top = TopOf(row);
        if (top < 0) return;
        float bottom = top + rowHeight;
        if (top < _offset) ScrollTo(top);
        else if (bottom > _offset + Element.Height) ScrollTo(bottom - Element.Height);
    }

    /// <summary>Scrolls a shown row to the top of the list (or as near as the list's end allows).</summary>
    public void ScrollToTopOf(Element row) => ScrollTo(MathF.Max(0, TopOf(row)));

    private void Layout()
    {
        _laidOut.Clear();
        _laidOut.AddRange(ShownRows());
        for (int i = 0; i < _laidOut.Count; i++)
            _laidOut[i].AnchoredPosition = new Vector2(0, -i * rowHeight - (rowHeight - _laidOut[i].Height) / 2);
        content.SizeDelta = new Vector2(content.SizeDelta.X, _laidOut.Count * rowHeight);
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
