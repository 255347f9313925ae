namespace Fringe.Framework.Items;

/// <summary>An item the inventory knows: an identifier, a price and a picture (a resource name).</summary>
public sealed class InventoryItem
{
    public string id = "";
    public string name = "";
    public int price;

    /// <summary>Resource name of the item's picture; empty when it has none.</summary>
    public string picture = "";

    public InventoryItem() { }

    public InventoryItem(string id, int price, string picture = "", string name = "")
    {
        this.id = id;
        this.price = price;
        this.picture = picture;
        this.name = name;
    }

    public override string ToString() => string.IsNullOrEmpty(name) ? id : $"{name} ({id})";
}
