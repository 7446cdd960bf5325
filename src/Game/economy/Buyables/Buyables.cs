using Newtonsoft.Json;

namespace Veltro.Models;

public sealed class BuyableDataConfig : ConfigBase
{
    /// <summary>Full price.</summary>
    public double Cost { get; set; }

    /// <summary>Bought from the start.</summary>
    public bool Bought { get; set; }

    public ItemType ItemType { get; set; }
}

public sealed class BuyableContainerConfig : ConfigBase
{
    public BuyableDataConfig[] BuyableDataConfigs { get; set; } = [];
}

/// <summary>One price of a buyable thing: what is left to pay and whether it is paid.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class BuyableData : IInitializable
{
    [JsonProperty("currentCost")]
    private double currentCost;

    [JsonProperty("bought")]
    private bool bought;

    private ItemType itemType;

    /// <summary>Paying it down to 0 or less marks the entry bought, for good.</summary>
    public double CurrentCost
    {
        get => currentCost;
        set
        {
            currentCost = value;
            if (value <= 0) bought = true;
        }
    }

    public bool Bought => bought;

    public ItemType ItemType => itemType;

    public void Initialize(ConfigBase config, bool isLoaded)
    {
        var c = (BuyableDataConfig)config;
        if (!isLoaded)
        {
            bought = c.Bought;
            currentCost = c.Cost;
        }
        itemType = c.ItemType;
    }
}

/// <summary>The purchase state of an area or a shelf; it is bought when every entry is.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class BuyableContainer : IInitializable
{
    [JsonProperty("savedBuyableDatas")]
    private List<BuyableData>? savedBuyableDatas;

    public List<BuyableData> BuyableDatas => savedBuyableDatas ??= new List<BuyableData>();

    public bool Bought => CheckIfBought();

    public bool CheckIfBought()
    {
        foreach (var d in BuyableDatas)
            if (!d.Bought) return false;
        return true;
    }

    public void Initialize(ConfigBase config, bool isLoaded)
    {
        var c = (BuyableContainerConfig)config;
        if (!isLoaded || savedBuyableDatas == null) savedBuyableDatas = new List<BuyableData>();
        for (var i = 0; i < c.BuyableDataConfigs.Length; i++)
        {
            // A save with fewer entries than the configuration gets the missing ones new.
            var loaded = isLoaded && i < savedBuyableDatas.Count;
            if (i >= savedBuyableDatas.Count) savedBuyableDatas.Add(new BuyableData());
            savedBuyableDatas[i].Initialize(c.BuyableDataConfigs[i], loaded);
        }
    }
}
