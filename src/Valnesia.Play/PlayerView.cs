using Valnesia.Engine.Scene;

namespace Valnesia.Play;

/// <summary>
/// The stage as a player sees it, read from the scene tree: which stage and which of its views is on
/// screen, what the inventory slots show, and the items a script names as the stage's scene file
/// names them. The runner and the monkey look at the stage through this rather than through the
/// stage screen's own bookkeeping, so a slot that shows the wrong thing is played as it shows.
/// </summary>
public sealed class PlayerView
{
    private readonly HeadlessGame _game;

    public PlayerView(HeadlessGame game) => _game = game;

    private StageScreenMgr Screen => _game.StageScreen;

    /// <summary>The stage on screen: the shown one under the stage root, while the root is shown.</summary>
    public Element? ShownStage =>
        Screen.stageRoot.ActiveInHierarchy ? Screen.stageRoot.Children.FirstOrDefault(c => c.ActiveSelf) : null;

    /// <summary>The shown view of the stage on screen, by its place in the paging order (0 when none is shown).</summary>
    public int ShownViewIndex
    {
        get
        {
            var views = ShownStage?.Children;
            if (views is null) return 0;
            for (int i = 0; i < views.Count; i++)
                if (views[i].ActiveSelf) return i;
            return 0;
        }
    }

    /// <summary>The item definitions the stage's scene file gives its script, by field name (what drop commands name).</summary>
    public static IEnumerable<(string Field, ItemDef Def)> ItemFields(Element? stage)
    {
        if (stage?.GetComponent<Stage>() is not { } script) yield break;
        foreach (var (field, value) in script.SceneFields)
            if (value is ItemDef def) yield return (field, def);
    }

    /// <summary>The item definition named by a field of the stage on screen's scene file, or null.</summary>
    public ItemDef? ItemField(string field)
    {
        foreach (var (name, def) in ItemFields(ShownStage))
            if (name == field) return def;
        return null;
    }

    /// <summary>
    /// What inventory slot <paramref name="slot"/> shows, or null when it shows nothing. The slot is
    /// read as it stands in the inventory bar, also while the bar is put away (a sequence, an end view).
    /// </summary>
    public Sprite? SlotPicture(int slot)
    {
        if (slot < 0 || slot >= Screen.ItemSlots.Count) return null;
        var item = Screen.ItemSlots[slot];
        bool shown = item.Element.ActiveSelf && (item.Element.FadeGroup?.Alpha ?? 1) > 0;
        return shown ? item.image.Sprite : null;
    }

    /// <summary>The pictures the shown slots show, in slot order.</summary>
    public IEnumerable<Sprite> InventoryPictures()
    {
        for (int i = 0; i < StageScreenMgr.MaxItemCount; i++)
            if (SlotPicture(i) is { } p) yield return p;
    }

    /// <summary>The first slot that shows this item's picture, or -1.</summary>
    public int SlotShowing(ItemDef def)
    {
        for (int i = 0; i < StageScreenMgr.MaxItemCount; i++)
            if (SlotPicture(i) == def.sprite) return i;
        return -1;
    }

    /// <summary>The name of the item whose picture a slot shows, as the stage on screen's scene file names it; null when it names none.</summary>
    public (string Field, ItemDef Def)? ItemShownIn(int slot)
    {
        var picture = SlotPicture(slot);
        if (picture is null) return null;
        foreach (var f in ItemFields(ShownStage))
            if (f.Def.sprite == picture) return f;
        return null;
    }
}
