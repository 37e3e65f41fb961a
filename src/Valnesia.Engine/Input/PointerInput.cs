using System.Numerics;
using Valnesia.Engine.Scene;

namespace Valnesia.Engine.Input;

public sealed class PointerEvent
{
    /// <summary>Pointer position in reference units: origin at the centre of the layout, y up.</summary>
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
    public float WheelDelta { get; init; }
    /// <summary>On a drop: what the dragged element carries (see <see cref="IDragHandler.Payload"/>).</summary>
    public object? Payload { get; init; }
}

/// <summary>What a queued pointer event is.</summary>
public enum PointerEventKind { Down, Move, Up, Wheel }

/// <summary>One pointer event as the host queued it: enough to queue it again, the same, later.</summary>
public readonly record struct PointerRecord(PointerEventKind Kind, Vector2 Position, float Wheel);

public interface IClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPressHandler { void OnPointerDown(PointerEvent e); void OnPointerUp(PointerEvent e); }
public interface IDragHandler
{
    /// <summary>Return false to refuse the drag (nothing to carry).</summary>
    bool OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
    /// <summary>What a drop of this element hands to the drop handler.</summary>
    object? Payload => null;
}
public interface IDropHandler { void OnDrop(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>
/// Pointer events in reference units, queued by the host and dispatched at the start of a frame.
/// A click is a press and a release on the same element; a drag starts after a small movement,
/// and on release the drop goes to the element under the pointer before the drag ends.
/// </summary>
public sealed class PointerInput
{
    public const float DragThreshold = 8f;

    private readonly record struct Queued(PointerEventKind Kind, Vector2 Position, float Wheel);

    private readonly World _world;
    private readonly Queue<Queued> _queue = new();
    private bool _down;
    private Vector2 _pressPos;
    private Component? _pressTarget;      // the click handler under the press
    private IPressHandler? _pressed;
    private Component? _dragCandidate;    // the drag handler under the press
    private IDragHandler? _dragging;

    public PointerInput(World world) => _world = world;

    public Vector2 Position { get; private set; }
    public bool IsDragging => _dragging is not null;
    /// <summary>A press has been dispatched and not yet released.</summary>
    public bool IsDown => _down;
    /// <summary>When false every pointer event is dropped (the window is not active).</summary>
    public bool Enabled { get; set; } = true;

    public void PointerDown(Vector2 p) => _queue.Enqueue(new(PointerEventKind.Down, p, 0));
    public void PointerMove(Vector2 p) => _queue.Enqueue(new(PointerEventKind.Move, p, 0));
    public void PointerUp(Vector2 p) => _queue.Enqueue(new(PointerEventKind.Up, p, 0));
    public void Wheel(Vector2 p, float delta) => _queue.Enqueue(new(PointerEventKind.Wheel, p, delta));

    /// <summary>Queues an event as it was recorded (see <see cref="Dispatched"/>).</summary>
    public void Enqueue(PointerRecord e) => _queue.Enqueue(new(e.Kind, e.Position, e.Wheel));

    /// <summary>Each event as it is dispatched (dropped ones are not), before it acts: what a recording of the player's input keeps.</summary>
    public event Action<PointerRecord>? Dispatched;

    /// <summary>Forgets the events queued since the last frame (input that arrived while the game stood still).</summary>
    public void ClearQueued() => _queue.Clear();

    /// <summary>Events are waiting for the next frame's dispatch.</summary>
    public bool HasQueued => _queue.Count > 0;

    /// <summary>A whole tap at one point, as a player would make it.</summary>
    public void Tap(Vector2 p)
    {
        PointerMove(p);
        PointerDown(p);
        PointerUp(p);
    }

    internal void Dispatch()
    {
        while (_queue.Count > 0)
        {
            var q = _queue.Dequeue();
            if (!Enabled) continue;
            Dispatched?.Invoke(new PointerRecord(q.Kind, q.Position, q.Wheel));
            Position = q.Position;
            switch (q.Kind)
            {
                case PointerEventKind.Down: Down(q.Position); break;
                case PointerEventKind.Move: Move(q.Position); break;
                case PointerEventKind.Up: Up(q.Position); break;
                case PointerEventKind.Wheel:
                    var hit = HitTest(q.Position);
                    var scroll = hit is null ? null : FindHandler<IScrollHandler>(hit);
                    scroll?.OnScroll(new PointerEvent { Position = q.Position, WheelDelta = q.Wheel });
                    break;
            }
        }
    }

    private void Down(Vector2 p)
    {
        if (_down) Up(p);
        _down = true;
        _pressPos = p;
        var hit = HitTest(p);
        _pressTarget = hit is null ? null : FindHandler<IClickHandler>(hit) as Component;
        _dragCandidate = hit is null ? null : FindHandler<IDragHandler>(hit) as Component;
        _pressed = hit is null ? null : FindHandler<IPressHandler>(hit);
        _pressed?.OnPointerDown(Event(p));
    }

    private void Move(Vector2 p)
    {
        if (!_down) return;
        if (_dragging is null && _dragCandidate is IDragHandler cand && Vector2.Distance(p, _pressPos) >= DragThreshold)
        {
            _dragCandidate = null;
            _pressTarget = null; // a drag is never a click
            if (cand.OnBeginDrag(Event(p))) _dragging = cand;
        }
        _dragging?.OnDrag(Event(p));
    }

    private void Up(Vector2 p)
    {
        if (!_down) return;
        Move(p);
        _down = false;
        var hit = HitTest(p);
        _pressed?.OnPointerUp(Event(p));
        _pressed = null;
        if (_dragging is not null)
        {
            var drag = _dragging;
            var drop = hit is null ? null : FindHandler<IDropHandler>(hit);
            drop?.OnDrop(new PointerEvent { Position = p, PressPosition = _pressPos, Payload = drag.Payload });
            _dragging = null;
            drag.OnEndDrag(Event(p));
        }
        else if (_pressTarget is not null && hit is not null && FindHandler<IClickHandler>(hit) == (object)_pressTarget)
        {
            ((IClickHandler)_pressTarget).OnPointerClick(Event(p));
        }
        _pressTarget = null;
        _dragCandidate = null;
    }

    private PointerEvent Event(Vector2 p) => new() { Position = p, PressPosition = _pressPos };

    private static T? FindHandler<T>(Element hit) where T : class
    {
        for (var e = hit; e is not null; e = e.Parent)
        {
            var components = e.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t) return t;
        }
        return null;
    }

    /// <summary>The topmost shown element that receives taps at a point, or null.</summary>
    /// <remarks>
    /// Nothing is seen beyond the edges of the layout (a window of another shape letterboxes it),
    /// so nothing there takes taps either: not even a screen slid off to the side, such as the
    /// stage select waiting beside the title, whose buttons a tap in the bars would otherwise reach.
    /// </remarks>
    public Element? HitTest(Vector2 p)
    {
        if (MathF.Abs(p.X) > _world.LayoutSize.X / 2 || MathF.Abs(p.Y) > _world.LayoutSize.Y / 2) return null;
        return HitTest(_world.Root, p);
    }

    private static Element? HitTest(Element e, Vector2 p)
    {
        if (!e.ActiveSelf || !e.IsShownInLanguage) return null;
        if (e.FadeGroup is { BlocksInput: false }) return null;
        if (e.GetComponent<ClipMask>() is { Enabled: true } && !e.ContainsWorldPoint(p)) return null;
        var children = e.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], p);
            if (hit is not null) return hit;
        }
        var components = e.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { RaycastTarget: true } && e.Parent is not null && e.ContainsWorldPoint(p))
                return e;
        return null;
    }

    /// <summary>The click handler a tap at a point would press, or null.</summary>
    public IClickHandler? ClickTargetAt(Vector2 p)
    {
        var hit = HitTest(p);
        return hit is null ? null : FindHandler<IClickHandler>(hit);
    }

    /// <summary>The button a tap at a point would press and that would act on it, or null.</summary>
    public Button? PressableAt(Vector2 p) =>
        ClickTargetAt(p) is Button { IsInteractableInHierarchy: true } b ? b : null;

    /// <summary>Whether a tap at the element's centre would reach it (nothing covers it).</summary>
    public bool Reaches(Element target)
    {
        var hit = HitTest(target.WorldCenter);
        for (var e = hit; e is not null; e = e.Parent)
            if (e == target) return true;
        return false;
    }
}
