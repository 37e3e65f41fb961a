using System.Numerics;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>One of the five inventory slots.</summary>
public sealed class InventorySlot : Behaviour
{
    [SceneField] public StageScreenMgr stageScreenMgr = null!;
    [SceneField] public Image image = null!;

    public int Index { get; private set; }
    public bool Visible { get; private set; }
    /// <summary>The item this slot shows, if any.</summary>
    public ItemDef? Held { get; private set; }

    public override void Awake() => Index = Element.SiblingIndex;

    public void SetVisible(bool visibility)
    {
        Visible = visibility;
        var group = Element.FadeGroup!;
        group.Alpha = visibility ? 1 : 0;
        group.Interactable = visibility;
    }

    public void Sync(ItemDef? itemDef)
    {
        Held = itemDef;
        if (itemDef is null)
        {
            SetVisible(false);
            return;
        }
        SetVisible(true);
        image.Sprite = itemDef.sprite;
    }

    public void SetDragging(bool dragging) => stageScreenMgr.SetDraggingItem(dragging ? this : null);
}

/// <summary>Carries a slot's picture under the pointer while it is dragged onto the scene.</summary>
public sealed class Draggable : Behaviour, IDragHandler
{
    private Element _canvasTran = null!;
    private Element? _draggingObject;

    public bool Dragging { get; private set; }

    /// <summary>A drop hands its handler the item being carried.</summary>
    public object? Payload => Slot.Held;

    public override void Awake() => _canvasTran = Element.Parent!.Parent!;

    private InventorySlot Slot => Element.GetComponent<InventorySlot>()!;
    private Image SlotImage => Slot.image;

    public bool OnBeginDrag(PointerEvent e)
    {
        if (!Slot.Visible) return false;
        Slot.SetDragging(true);
        CreateDragObject();
        MoveTo(e.Position);
        Dragging = true;
        return true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (Dragging) MoveTo(e.Position);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!Dragging) return;
        Tint.SetAlpha(SlotImage, 1);
        _draggingObject?.Destroy();
        _draggingObject = null;
        Slot.SetDragging(false);
        Dragging = false;
    }

    public void CreateDragObject()
    {
        var obj = new Element("Dragging Object");
        _canvasTran.AddChild(obj);
        obj.SetAsLastSibling();
        obj.LocalScale = Vector3.One;
        // Taps pass through the picture so the drop reaches what lies under the pointer.
        obj.AddComponent(new FadeGroup { BlocksInput = false });
        obj.AddComponent(new Image
        {
            Sprite = SlotImage.Sprite,
            Color = SlotImage.Color,
            PreserveAspect = true,
            RaycastTarget = false,
        });
        obj.Size = SlotImage.Element.Size;
        Tint.SetAlpha(SlotImage, 0);
        _draggingObject = obj;
    }

    private void MoveTo(Vector2 rootPoint)
    {
        if (_draggingObject is null) return;
        // The pointer is in root coordinates; the picture lives under the canvas element.
        if (Matrix3x2.Invert(_canvasTran.Parent is null ? Matrix3x2.Identity : _canvasTran.WorldMatrix, out var inv))
            _draggingObject.LocalPosition = Vector2.Transform(rootPoint, inv);
    }
}
