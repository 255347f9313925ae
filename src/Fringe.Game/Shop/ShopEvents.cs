namespace Fringe.Game.Shop;

/// <summary>Named events of the shop, raised through the framework's dispatcher with the object that raised them.</summary>
public static class ShopEvents
{
    public const string OnChairAdded = "OnChairAdded";
    public const string OnChairAvailable = "OnChairAvailable";
    public const string OnChairOccupied = "OnChairOccupied";
    public const string OnChairAssistant = "OnChairAssistant";
    public const string OnCustomerGotSeat = "OnCustomerGotSeat";
    public const string OnCustomerWaiting = "OnCustomerWaiting";
    public const string OnCustomerReady = "OnCustomerReady";
    public const string OnCustomerFinished = "OnCustomerFinished";
    /// <summary>Raised by a furniture group after it took on a new design.</summary>
    public const string OnFurnitureChanged = "OnFurnitureChanged";
    /// <summary>Raised by the decor button after a purchase.</summary>
    public const string OnDecorBought = "OnDecorBought";

    /// <summary>Raised by the scenes when the shop is about to close.</summary>
    public const string IdleScheduleToClose = "idle-schedule-to-close";
}
