namespace Veltro.Models;

/// <summary>What an item record counts, with an amount range for requests.</summary>
public sealed class ItemConfig : ConfigBase
{
    public ItemType ItemType { get; set; }

    public int MinAmount { get; set; }

    public int MaxAmount { get; set; }

    public static ItemConfig Create(ItemType itemType) => new() { ItemType = itemType };

    public ItemConfig Clone() => new() { ItemType = ItemType, MinAmount = MinAmount, MaxAmount = MaxAmount };
}
