namespace Veltro.Models;

/// <summary>The price of one item of a kind, as the cash desk's configuration lists it.</summary>
public sealed class ItemPrice
{
#pragma warning disable IDE1006 // the authored name
    public ItemType itemType;
#pragma warning restore IDE1006

    public double Cost { get; set; }
}
