/*
 * Keeps a shelf's purchase state and id across saves and rebuilds the rest in Initialize. Only the
 * two opted-in fields are serialized. Initialize therefore has to run after a load too, before
 * BuyableContainer or ShelfConfig is read.
 */
using Newtonsoft.Json;

namespace Veltro.Models;

public sealed class ShelfConfig : EntityConfig
{
    public BuyableContainerConfig BuyableContainerConfig { get; set; } = null!;

    public string ShelfName { get; set; } = "";
}

/// <summary>A display shelf of an area: its purchase state and its id. A new shelf asks its group to be saved.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Shelf : IEntity, IIdentifiable, IBuyable, ISavableUnit, IParent
{
    [JsonProperty("buyableContainer", Order = 0)]
    private BuyableContainer? buyableContainer;

    [JsonProperty("id", Order = 1)]
    private int id;

    private ShelfConfig? shelfConfig;
    private string guid = "";

    public string Name => shelfConfig?.ShelfName ?? "";

    public int Id => id;

    public int Index { get; private set; }

    public IParent? Parent { get; private set; }

    public BuyableContainer BuyableContainer => buyableContainer!;

    public ShelfConfig ShelfConfig => shelfConfig!;

    public string GetIdentifier() => guid;

    public void Initialize(ConfigBase config, bool isLoaded)
    {
        shelfConfig = (ShelfConfig)config;
        Index = shelfConfig.Index;
        Parent = shelfConfig.Parent;
        // Not serialized and made anew here, so the identifier changes with each load.
        guid = Guid.NewGuid().ToString();
        // A loaded shelf whose save held no container keeps its id but gets a new container,
        // initialized as not loaded.
        var buyLoaded = isLoaded && buyableContainer != null;
        if (!isLoaded) id = shelfConfig.Id;
        if (!buyLoaded) buyableContainer = new BuyableContainer();
        buyableContainer!.Initialize(shelfConfig.BuyableContainerConfig, buyLoaded);
        // Last, so id and container are set before the save; a new shelf without an ISavableUnit
        // parent throws here.
        if (!isLoaded) ((ISavableUnit)Parent!).Save(this);
    }

    public void Initialized()
    {
    }

    /// <summary>A shelf has nothing below it to save.</summary>
    public void Save(ISavableUnit savableUnit)
    {
    }
}
