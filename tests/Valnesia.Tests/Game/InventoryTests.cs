using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>The five inventory slots as items come and go: what each slot shows and whether it can be dragged.</summary>
public sealed class InventoryTests : IDisposable
{
    private readonly TestGame _t = new(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 2}}"), new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    private HeadlessGame G => _t.Game;
    private StageScreenMgr Screen => G.StageScreen;

    private void Play(string script)
    {
        var output = new StringWriter();
        int code = new PlayScriptRunner(G, output).Run(script);
        Assert.True(code == 0, output.ToString());
    }

    private void Give(ItemDef def)
    {
        Screen.Inventory.Add(def);
    }

    /// <summary>Slot by slot: the sprite shown, or null for an empty slot; an empty slot is see-through and cannot be dragged.</summary>
    private Sprite?[] Shown()
    {
        var shown = new Sprite?[StageScreenMgr.MaxItemCount];
        for (int i = 0; i < shown.Length; i++)
        {
            var slot = Screen.ItemSlots[i];
            var group = slot.Element.FadeGroup!;
            Assert.Equal(slot.Visible, group.Interactable);
            Assert.Equal(slot.Visible ? 1f : 0f, group.Alpha);
            shown[i] = slot.Visible ? slot.image.Sprite : null;
        }
        return shown;
    }

    /// <summary>Starts dragging a slot through the pointer and says whether a picture went along with it.</summary>
    private bool StartsADrag(int slot)
    {
        var input = G.World.Input;
        var from = Screen.ItemSlots[slot].Element.WorldCenter;
        input.PointerMove(from);
        input.PointerDown(from);
        G.Driver.Frame();
        input.PointerMove(from + new System.Numerics.Vector2(0, 40));
        G.Driver.Frame();
        bool dragging = input.IsDragging && Screen.CurrentDraggingItem == Screen.ItemSlots[slot];
        input.PointerUp(from);
        G.Driver.Frame();
        Assert.Null(Screen.CurrentDraggingItem);
        return dragging;
    }

    [Theory]
    [InlineData(false)] // as the stage hands them out: the golden slime, then the paint
    [InlineData(true)]  // the paint in the first slot, the slime after it
    public void After_one_of_two_items_is_used_the_other_stays_shown_and_draggable(bool paintFirst)
    {
        Play("stage 2\nchoose 毎日一万\ntap OnClickPaint\n");
        var stage = Assert.IsType<Stage2>(Screen.CurrentStage);
        var slime = stage._goldenSlimeDef;
        var paint = stage._paintDef;
        if (paintFirst)
        {
            Screen.Consume(slime);
            Give(slime);
        }
        int paintSlot = paintFirst ? 0 : 1;
        Assert.Equal(paint.itemName, Screen.Items[paintSlot].itemName);
        Assert.True(StartsADrag(1 - paintSlot));

        G.Driver.Drag(Screen.ItemSlots[paintSlot].Element.WorldCenter, stage._goldenSlime.Element.WorldCenter);
        Assert.True(G.Driver.RunUntil(() => G.Window.IsWaitingForMessageTap, 5));
        Assert.Equal("なんだ？", G.Window.CurrentMessage);
        // The paint is used up; the slime is the only item, in the first slot, and still shown.
        Assert.Equal(new[] { slime.itemName }, Screen.Items.Select(d => d.itemName));
        Assert.Equal(new Sprite?[] { slime.sprite, null, null, null, null }, Shown());
        Assert.True(Screen.ItemSlots[0].Visible);
    }

    [Fact]
    public void The_remaining_item_can_be_dragged_once_the_scene_is_over()
    {
        Play("stage 2\nchoose 毎日一万\ntap OnClickPaint\n");
        var stage = Assert.IsType<Stage2>(Screen.CurrentStage);
        var extra = Screen.Stages[2].GetComponent<Stage3>()!._warriorDef;
        Give(extra); // a third item behind the two of the stage
        Play("drop _paintDef OnDropGoldenSlime\n");
        // The paint went, the golden slime was swapped for the painted one at the end.
        Assert.Equal(new[] { extra.itemName, stage._slimeDef.itemName }, Screen.Items.Select(d => d.itemName));
        Assert.Equal(new Sprite?[] { extra.sprite, stage._slimeDef.sprite, null, null, null }, Shown());
        Assert.True(StartsADrag(0));
        Assert.True(StartsADrag(1));
        Assert.False(StartsADrag(2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Consuming_by_definition_removes_the_item_from_whatever_slot_holds_it(int slot)
    {
        _t.EnterStage(3);
        var defs = Defs().Take(4).ToList();
        foreach (var d in defs) Give(d);
        Screen.Consume(defs[slot]);
        var left = defs.Where((_, i) => i != slot).ToList();
        Assert.Equal(left.Select(d => d.itemName), Screen.Items.Select(d => d.itemName));
        Assert.Equal(left.Select(d => (Sprite?)d.sprite).Append(null).Append(null), Shown());

        // One not held changes nothing.
        Screen.Consume(defs[slot]);
        Assert.Equal(left.Select(d => d.itemName), Screen.Items.Select(d => d.itemName));
    }

    [Fact]
    public void A_sixth_item_neither_breaks_the_inventory_nor_shows()
    {
        _t.EnterStage(3);
        var defs = Defs().ToList();
        Assert.Equal(6, defs.Count);
        foreach (var d in defs) Give(d);
        Assert.Equal(defs.Take(5).Select(d => (Sprite?)d.sprite), Shown());
        Assert.Equal(StageScreenMgr.MaxItemCount, Screen.itemPanel.Children.Count);
        Assert.DoesNotContain(Screen.itemPanel.Descendants(), e => e.Image?.Sprite == defs[5].sprite);
        _t.PlayUntil(() => !Screen.CurrentStage!.IsNovel);
        Assert.True(StartsADrag(4));
    }

    /// <summary>Six items with six different pictures, from the stages' own definitions.</summary>
    private IEnumerable<ItemDef> Defs()
    {
        var s2 = Screen.Stages[1].GetComponent<Stage2>()!;
        var s3 = Screen.Stages[2].GetComponent<Stage3>()!;
        var sprites = new[] { s2._goldenSlimeDef.sprite, s2._paintDef.sprite, s2._slimeDef.sprite, s3._warriorDef.sprite, s3._witchDef.sprite, Screen.cast.heroFace };
        Assert.Equal(sprites.Length, sprites.Distinct().Count());
        return sprites.Select((s, i) => new ItemDef { itemName = "item" + i, sprite = s });
    }
}
