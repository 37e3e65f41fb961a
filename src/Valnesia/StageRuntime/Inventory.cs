using System.Numerics;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// The five slots along the top of the stage screen: the items the player holds, the one being
/// dragged, and the item card that brings a new one in. Items are known by their names.
/// </summary>
public sealed class Inventory
{
    public const int MaxItemCount = 5;

    private readonly InventorySlot[] _slots = new InventorySlot[MaxItemCount];
    private readonly Element _slotPanel;
    private readonly Element _card;
    private readonly Image _cardPicture;
    private readonly Func<App> _game;
    private List<ItemDef> _items = new();
    private InventorySlot? _dragging;

    public Inventory(Element slotPanel, Element card, Image cardPicture, Func<App> game)
    {
        _slotPanel = slotPanel;
        _card = card;
        _cardPicture = cardPicture;
        _game = game;
    }

    public IReadOnlyList<ItemDef> Items => _items;
    public IReadOnlyList<InventorySlot> Slots => _slots;
    public Element Card => _card;

    /// <summary>The text on the card's ribbon that names the item, and its largest size.</summary>
    public const string CardNameLabel = "NameLabel";
    public const float CardNameSize = 24;

    /// <summary>Where the card rests while it is read (the scene's place for it).</summary>
    public float CardRestY { get; private set; }

    /// <summary>The item whose card is up, joining the inventory when the card is tapped away.</summary>
    public ItemDef? Arriving { get; private set; }

    /// <summary>The slot being dragged, if any.</summary>
    public InventorySlot? Dragging
    {
        get => _dragging;
        set
        {
            _dragging = value;
            _game().Log("set crntDraggingItem: " + (value?.Index ?? -1));
        }
    }

    internal void RecordCardPlace() => CardRestY = _card.AnchoredPosition.Y;

    /// <summary>Empty slots, no card, nothing dragged.</summary>
    public void Reset()
    {
        Dragging = null;
        Arriving = null;
        _card.Hide();
        _card.LocalScale = Vector3.Zero;
        _card.AnchoredPosition = new Vector2(_card.AnchoredPosition.X, CardRestY);
        _items = new List<ItemDef>();
        var slots = _slotPanel.Children;
        for (int i = 0; i < slots.Count && i < MaxItemCount; i++) _slots[i] = slots[i].GetComponent<InventorySlot>()!;
        Sync();
    }

    public void Sync()
    {
        for (int i = 0; i < MaxItemCount; i++)
            _slots[i]?.Sync(i < _items.Count ? _items[i] : null);
    }

    /// <summary>Puts the card of <paramref name="item"/> up, at its resting place, still unscaled.</summary>
    public void ShowCard(ItemDef item)
    {
        Arriving = item;
        _cardPicture.Sprite = item.sprite;
        if (_card.Find(CardNameLabel)?.Text is { } name)
        {
            name.Content = item.itemName;
            // A long name is set smaller rather than run off the ribbon (a translation by its own letters' widths).
            var shown = name.Shown;
            float ems = shown == item.itemName ? item.itemName.Length : shown.Sum(c => TextLayout.ApproximateAdvance(c, 1f));
            name.FontSize = Math.Min(CardNameSize, MathF.Floor(name.Element.Width / Math.Max(1, ems)));
        }
        _card.AnchoredPosition = new Vector2(_card.AnchoredPosition.X, CardRestY);
        _card.Show();
    }

    /// <summary>The item of the card joins the inventory.</summary>
    public void AddArriving()
    {
        if (Arriving is not null) Add(Arriving);
    }

    /// <summary>An item joins the inventory; a sixth has no slot and is kept in the list only.</summary>
    public void Add(ItemDef item)
    {
        _items.Add(item);
        int index = _items.Count - 1;
        if (index >= MaxItemCount) return;
        var slot = _slots[index];
        var group = slot.Element.FadeGroup!;
        group.Alpha = 1;
        group.Interactable = true;
        slot.image.Sprite = item.sprite;
        slot.Sync(item);
    }

    /// <summary>An item is used up, wherever it stands.</summary>
    public void Consume(ItemDef item)
    {
        int i = _items.FindIndex(d => string.Equals(d.itemName, item.itemName, StringComparison.Ordinal));
        if (i < 0) return;
        _items.RemoveAt(i);
        Sync();
    }

    /// <summary>Whether the item dropped is the one wanted (logged); if so and <paramref name="consume"/>, it is used up.</summary>
    public bool Use(ItemDef dropped, ItemDef wanted, bool consume)
    {
        bool same = string.Equals(dropped.itemName, wanted.itemName, StringComparison.Ordinal);
        _game().Log("Use Item: dragging: " + dropped.itemName + ", required: " + wanted.itemName + ", " + (same ? "True" : "False"));
        if (!same) return false;
        if (consume) Consume(dropped);
        return true;
    }
}
