using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>An item a stage hands out. The name is its identity.</summary>
public sealed class ItemDef
{
    public string itemName = "";
    public Sprite sprite = null!;

    public override string ToString() => itemName;
}
