using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// What shelves and the cash desk read and write on a customer: the customer agent implements
/// it, and shelves (<see cref="ShelfController.OnAgentArrived"/>) and the desk
/// (<see cref="CashController.RegisterCustomer"/>) take it.
/// </summary>
public interface IShopCustomer : IStackHolder
{
    /// <summary>Items still wanted; a shelf lowers it at each hand-over.</summary>
    int RequiredItemCount { get; set; }

    /// <summary>Set by the shelf when the item that brought the count to 0 has landed.</summary>
    bool IsAllItemsCollected { get; set; }

    /// <summary>The landing callback of the last item: sets <see cref="IsAllItemsCollected"/>. A customer that comes often keeps one.</summary>
    Action CollectedAll => () => IsAllItemsCollected = true;

    /// <summary>Set by the cash desk once the payment is handled.</summary>
    bool IsCashierDone { get; set; }

    /// <summary>What the customer buys.</summary>
    ItemType ItemType { get; }
}
