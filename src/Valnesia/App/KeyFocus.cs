using System.Numerics;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>Which way a focus key moves the focus.</summary>
public enum FocusMove { Next, Previous, Up, Down, Left, Right }

/// <summary>
/// The keyboard's (and the gamepad's) focus: one of the things on the current screen a finger
/// could press — a button, a tappable figure, an inventory slot holding an item — picked with the
/// arrows or Tab and pressed with Enter. An item is carried by focusing its slot and pressing
/// Enter; the focus then moves among the places it can be dropped on (the picture follows it)
/// and Enter drops it there; Esc, or Enter on its own slot, puts it back. Pressing and carrying
/// are made of the same pointer events as a finger's, at the centres of the elements, so the game
/// cannot tell them apart and every blocker stops them too.
/// </summary>
public sealed class KeyFocus
{
    /// <summary>Two centres closer than this in height count as one row for Tab.</summary>
    public const float RowTolerance = 24f;

    private readonly Func<World> _world;
    private Element? _focused;
    private InventorySlot? _carried;
    private bool _pickUpQueued;

    public KeyFocus(Func<World> world) => _world = world;

    private World World => _world();

    /// <summary>The focused element, while it can still be pressed (or dropped on); else null.</summary>
    public Element? Focused
    {
        get
        {
            SyncCarry();
            return _focused is not null && IsCandidate(_focused) ? _focused : null;
        }
    }

    /// <summary>The slot whose item is being carried by keys, or null.</summary>
    public Element? CarriedFrom
    {
        get
        {
            SyncCarry();
            return _carried?.Element;
        }
    }

    /// <summary>An item is being carried by keys (the pointer is held for it).</summary>
    public bool IsCarrying => CarriedFrom is not null;

    /// <summary>Forgets the focus (a fresh scene, or the player took the mouse).</summary>
    public void Clear()
    {
        _focused = null;
        _carried = null;
        _pickUpQueued = false;
    }

    /// <summary>What the focus can land on now, in reading order (top row first, left to right).</summary>
    public List<Element> Candidates()
    {
        SyncCarry();
        var list = new List<Element>();
        Collect(World.Root, list);
        list.Sort((a, b) =>
        {
            var ca = a.WorldCenter;
            var cb = b.WorldCenter;
            if (MathF.Abs(ca.Y - cb.Y) > RowTolerance) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        });
        return list;
    }

    private void Collect(Element e, List<Element> list)
    {
        if (!e.ActiveSelf || !e.IsShownInLanguage) return;
        if (IsCandidate(e)) list.Add(e);
        foreach (var child in e.Children) Collect(child, list);
    }

    private bool IsCandidate(Element e)
    {
        if (!e.ActiveInHierarchy) return false;
        var world = World;
        var centre = e.WorldCenter;
        if (!world.Root.ContainsWorldPoint(centre)) return false;
        if (_carried is not null)
        {
            // Carrying: the places a drop would reach, and the slot it came from (to put it back).
            if (e == _carried.Element) return true;
            if (e.GetComponent<DropBinding>() is not { } drop) return false;
            var hit = world.Input.HitTest(centre);
            for (var h = hit; h is not null; h = h.Parent)
                if (h.GetComponent<DropBinding>() is { } found) return found == drop;
            return false;
        }
        if (e.GetComponent<Draggable>() is not null && e.GetComponent<InventorySlot>() is { Visible: true, Held: not null })
            return world.Input.Reaches(e) && !world.Input.IsDown;
        if (e.Button is not { } button) return false;
        if (SpansLayout(e)) return false;
        return world.Input.PressableAt(centre) == button;
    }

    /// <summary>A catcher over the whole layout (tap anywhere to go on) is no button to the eye.</summary>
    private bool SpansLayout(Element e)
    {
        var size = e.Size;
        var layout = World.Root.Size;
        return size.X >= layout.X - 1 && size.Y >= layout.Y - 1;
    }

    /// <summary>Moves the focus; false when there is nothing to move it to.</summary>
    public bool Move(FocusMove move)
    {
        var list = Candidates();
        if (list.Count == 0) return false;
        var current = _focused is not null && list.Contains(_focused) ? _focused : null;
        Element? next;
        if (current is null)
            next = move is FocusMove.Previous or FocusMove.Up ? list[^1] : list[0];
        else if (move is FocusMove.Next or FocusMove.Previous)
        {
            int i = list.IndexOf(current);
            next = list[(i + (move == FocusMove.Next ? 1 : list.Count - 1)) % list.Count];
        }
        else next = Nearest(current, list, move);
        if (next is null) return false;
        _focused = next;
        // The carried picture follows the focus.
        if (_carried is not null) World.Input.PointerMove(next.WorldCenter);
        return true;
    }

    /// <summary>
    /// The candidate lying that way from the current one: ahead of it along the direction (within
    /// a 45° cone first, anywhere ahead otherwise), the nearest by distance with the sideways
    /// offset counted double. Null when nothing lies that way.
    /// </summary>
    internal static Element? Nearest(Element from, IReadOnlyList<Element> list, FocusMove move)
    {
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0, 1),
            FocusMove.Down => new Vector2(0, -1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var origin = from.WorldCenter;
        Element? best = null;
        float bestScore = float.MaxValue;
        bool bestInCone = false;
        foreach (var e in list)
        {
            if (e == from) continue;
            var d = e.WorldCenter - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            bool inCone = side <= along;
            float score = along + 2 * side;
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
            {
                best = e;
                bestScore = score;
                bestInCone = inCone;
            }
        }
        return best;
    }

    /// <summary>
    /// Enter on the focus: a tap on a button; on a slot, the item is picked up; while carrying,
    /// the item is dropped on the focus (or put back on its own slot). False when no focus is shown.
    /// </summary>
    public bool Activate()
    {
        var focused = Focused;
        if (focused is null) return false;
        var input = World.Input;
        var centre = focused.WorldCenter;
        if (_carried is not null)
        {
            // Released on the focus: a drop there, or, on its own slot, the item put back. The
            // focus stays where it was and shows again if that still takes taps.
            input.PointerUp(centre);
            _carried = null;
            _pickUpQueued = false;
            return true;
        }
        if (focused.GetComponent<InventorySlot>() is { } item && focused.GetComponent<Draggable>() is not null)
        {
            // Pressed and pulled a little beyond the drag threshold: the picture lifts off the slot.
            input.PointerMove(centre);
            input.PointerDown(centre);
            input.PointerMove(centre + new Vector2(0, PointerInput.DragThreshold + 4));
            _carried = item;
            _pickUpQueued = true;
            return true;
        }
        input.Tap(centre);
        return true;
    }

    /// <summary>Esc while carrying: the item goes back to its slot. False when nothing is carried.</summary>
    public bool Cancel()
    {
        if (CarriedFrom is not { } slot) return false;
        World.Input.PointerUp(slot.WorldCenter);
        _focused = slot;
        _carried = null;
        _pickUpQueued = false;
        return true;
    }

    /// <summary>A carry that the game ended by itself (the mouse took over, the screen changed) is forgotten.</summary>
    private void SyncCarry()
    {
        if (_carried is null) return;
        var input = World.Input;
        if (_pickUpQueued)
        {
            if (input.HasQueued) return;
            _pickUpQueued = false;
        }
        if (!input.IsDragging || !_carried.Element.ActiveInHierarchy)
        {
            if (input.IsDown && !input.IsDragging) input.PointerUp(_carried.Element.WorldCenter);
            _carried = null;
        }
    }
}
