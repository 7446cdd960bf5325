/*
 * Pairs an item configuration with a changeable count whose arithmetic has no lower bound and
 * raises no event, which is why ItemContainer checks amounts and notifies around it.
 */
namespace Veltro.Models;

/// <summary>A count of items of one kind.</summary>
public sealed class ItemData
{
    private int amount;
    private ItemConfig itemConfig = ItemConfig.Create(ItemType.None);

    public int Amount => amount;

    public ItemConfig ItemConfig => itemConfig;

    public ItemType ItemType => itemConfig.ItemType;

    public double CurrPrice { get; set; }

    public ItemData Initialize(ItemType itemType, int amount) => Initialize(ItemConfig.Create(itemType), amount);

    public ItemData Initialize(ItemConfig itemConfig, int amount)
    {
        this.itemConfig = itemConfig;
        this.amount = amount;
        return this;
    }

    public void IncreaseAmount(int n) => amount += n;

    public void DecreaseAmount(int n) => amount -= n;

    /// <summary>
    /// The configuration is cloned as well, so changing the copy's kind or amount range leaves the
    /// source alone.
    /// </summary>
    public ItemData Clone() => new ItemData { CurrPrice = CurrPrice }.Initialize(itemConfig.Clone(), amount);
}
