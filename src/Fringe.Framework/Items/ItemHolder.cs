namespace Fringe.Framework.Items;

/// <summary>A slot that refers to one inventory item, or to none (new holders are empty).</summary>
public sealed class ItemHolder
{
    public InventoryItem? item;

    public ItemHolder() { }
    public ItemHolder(InventoryItem? item) => this.item = item;

    public string Id => item?.id ?? "";
}
