/*
 * Turns the JSON text of the game configuration into a GameConfig tree and refuses it at the first
 * fault. LoadFromAssets and Load only settle the full path; both go on to LoadFile and then Parse,
 * which parses the text, reads the tree and validates it in that order. The Read methods mirror
 * the nesting of the file: each takes a LayoutNode, fills the matching object and hands child
 * nodes to the next method. Checks within one object sit beside its reading, while Validate runs
 * last and relies on the counts and types the Read methods have settled. Nothing is kept between
 * calls.
 */
using Engine;
using Veltro.Helpers;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Veltro.Models;

/// <summary>
/// Reads the authored model configuration ("config/game.json" under the assets folder) into
/// the configuration objects, and checks it. Anything malformed or incomplete stops the load
/// with a <see cref="GameConfigException"/> that names the file and the field.
/// </summary>
public static class GameConfigLoader
{
    /// <summary>Path of the configuration file under the assets folder.</summary>
    public const string GameConfigPath = "config/game.json";

    /// <summary>Reads the file through the running engine's assets folder.</summary>
    public static GameConfig LoadFromAssets()
    {
        // A null path becomes a fault of the whole file, so the field is empty. Errors show the
        // relative path, not the full one.
        var full = Assets.FullPath(GameConfigPath) ?? throw new GameConfigException(GameConfigPath, "", "the path is refused");
        return LoadFile(full, GameConfigPath);
    }

    /// <summary>Reads the configuration under <paramref name="assetsRoot"/>.</summary>
    public static GameConfig Load(string assetsRoot) => LoadFile(Path.Combine(assetsRoot, GameConfigPath), GameConfigPath);

    /// <summary>
    /// Only fullPath is opened; shownName goes into the error messages. Parse is called outside the
    /// try, so its own exceptions pass through unchanged.
    /// </summary>
    public static GameConfig LoadFile(string fullPath, string shownName)
    {
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Both "not found" exceptions derive from IOException, so the filter above lets them
            // in and they are told apart here. Exceptions outside the filter, such as
            // ArgumentException for an empty path, reach the caller as they are.
            throw new GameConfigException(shownName, "", e is FileNotFoundException or DirectoryNotFoundException
                ? "the file is missing"
                : "the file cannot be read: " + e.Message);
        }
        return Parse(text, shownName);
    }

    /// <summary>Reads configuration text; <paramref name="fileName"/> is the name the errors show.</summary>
    public static GameConfig Parse(string text, string fileName)
    {
        // The model cannot start from half a configuration: the first fault stops the read.
        var faults = new LayoutFaults(fileName, [], static f => new GameConfigException(f));
        // The null-forgiving mark leans on the delegate above: a fault is meant to end in an
        // exception, not in a null root. A fault handler that only collected faults would need a
        // null check here.
        var root = LayoutReader.ParseObject(text, faults)!;
        var config = ReadGame(new LayoutNode(faults, "", root));
        // Must follow the complete read: Validate indexes the first game container, area and shelf
        // price list without checking that the outer arrays are filled.
        Validate(config, fileName);
        return config;
    }

    /// <summary>
    /// Fields are read in the order written here, and that order decides which fault is reported
    /// when a file has several. The two texts fall back to empty, which Validate accepts for
    /// CommunityLink.
    /// </summary>
    private static GameConfig ReadGame(LayoutNode n)
    {
        var config = new GameConfig
        {
            EarningInfoPrefab = n.String("EarningInfoPrefab", ""),
            CommunityLink = n.String("CommunityLink", ""),
            SecondCurrencyConfig = ReadCurrency<LongCurrencyConfig, long>(n.Node("SecondCurrencyConfig")!, c => c.Int("Amount")),
            GroupContainerBaseConfig = ReadRoot(n.Node("GroupContainerBaseConfig")!),
        };
        n.Done();
        return config;
    }

    /// <summary>
    /// Both currencies share this shape and differ only in the number type, so the caller passes
    /// the reader for Amount. The second currency is stored as long but read with Int, so its
    /// configured amount stays within the int range.
    /// </summary>
    private static TConfig ReadCurrency<TConfig, T>(LayoutNode n, Func<LayoutNode, T> amount) where TConfig : CurrencyConfig<T>, new()
    {
        var c = new TConfig { CurrencyName = n.String("CurrencyName"), Amount = amount(n) };
        n.Done();
        return c;
    }

    /// <summary>
    /// Fills the fields that root, game and area have in common. It leaves Done to the caller,
    /// which still has its own fields to read from the same node.
    /// </summary>
    private static void ReadContainer(LayoutNode n, GroupContainerBaseConfig c)
    {
        c.Id = n.Int("Id");
        c.ContainerName = n.String("ContainerName");
        c.IsActive = n.Bool("IsActive", false);
    }

    private static RootGroupContainerConfig ReadRoot(LayoutNode n)
    {
        var c = new RootGroupContainerConfig();
        ReadContainer(n, c);
        var children = n.Nodes("ContainerBaseConfigs");
        // Has to come before children[0], which would fail on an empty list. Validate also looks
        // at entry 0 alone, so a second game container would go unchecked.
        if (children.Count != 1) n.Fault("ContainerBaseConfigs", $"must hold exactly one game container, not {children.Count}");
        c.ContainerBaseConfigs = [ReadGameContainer(children[0])];
        n.Done();
        return c;
    }

    private static GameContainerConfig ReadGameContainer(LayoutNode n)
    {
        var c = new GameContainerConfig();
        ReadContainer(n, c);
        c.MainCurrencyConfig = ReadCurrency<DoubleCurrencyConfig, double>(n.Node("MainCurrencyConfig")!, m => m.Double("Amount"));
        c.LevelManagerConfig = ReadLevelManager(n.Node("LevelManagerConfig")!);
        c.PlayerConfig = ReadPlayer(n.Node("PlayerConfig")!);
        c.CashConfig = ReadCash(n.Node("CashConfig")!);
        c.WorkerConfig = ReadWorker(n.Node("WorkerConfig")!);
        var areas = n.Nodes("ContainerBaseConfigs");
        // A container without children counts as terminal in GroupContainerBase and then demands a
        // GroupConfig, which a game container does not get here. Validate also needs an area at
        // index 0.
        if (areas.Count == 0) n.Fault("ContainerBaseConfigs", "must hold at least one area");
        // Select is lazy; ToArray makes the areas get read here, before Done closes the node.
        c.ContainerBaseConfigs = areas.Select(ReadArea).ToArray<GroupContainerBaseConfig>();
        n.Done();
        return c;
    }

    /// <summary>
    /// Reads a GroupConfig but no ContainerBaseConfigs, so that array stays empty and the area
    /// becomes a terminal node of the tree. Any ItemType value passes here; Validate narrows it to
    /// goods.
    /// </summary>
    private static AreaContainerConfig ReadArea(LayoutNode n)
    {
        var c = new AreaContainerConfig();
        ReadContainer(n, c);
        c.ItemType = n.Enum<ItemType>("ItemType");
        c.BuyableContainerConfig = ReadBuyables(n.Node("BuyableContainerConfig")!);
        c.GroupConfig = ReadGroup(n.Node("GroupConfig")!);
        n.Done();
        return c;
    }

    /// <summary>
    /// An empty Entities list passes at this point and is refused in Validate.
    /// </summary>
    private static GroupConfig ReadGroup(LayoutNode n)
    {
        var c = new GroupConfig { GroupName = n.String("GroupName") };
        c.Entities = n.Nodes("Entities").Select(ReadEntity).ToArray();
        n.Done();
        return c;
    }

    private static EntityConfig ReadEntity(LayoutNode n)
    {
        // The type is stored but does not choose the class: the object built is a ShelfConfig in
        // any case, which Validate's cast of the first entity depends on. A second entity kind
        // needs a switch here and a change there.
        var type = n.Enum<EntityType>("EntityType");
        // The shelf is the only entity kind.
        EntityConfig c = new ShelfConfig
        {
            ShelfName = n.String("ShelfName"),
            BuyableContainerConfig = ReadBuyables(n.Node("BuyableContainerConfig")!),
        };
        c.EntityType = type;
        c.Id = n.Int("Id");
        n.Done();
        return c;
    }

    /// <summary>
    /// Serves areas and shelves alike; each price entry carries its own cost, goods type and bought
    /// flag.
    /// </summary>
    private static BuyableContainerConfig ReadBuyables(LayoutNode n)
    {
        var c = new BuyableContainerConfig();
        c.BuyableDataConfigs = n.Nodes("BuyableDataConfigs").Select(d =>
        {
            var data = new BuyableDataConfig
            {
                Cost = d.Double("Cost"),
                Bought = d.Bool("Bought", false),
                ItemType = d.Enum<ItemType>("ItemType"),
            };
            // Zero is allowed because the first shelf of an area must cost 0. The fault is raised
            // on the entry's node d, so it is tied to that entry and not to the list.
            if (data.Cost < 0) d.Fault("Cost", "must not be negative");
            d.Done();
            return data;
        }).ToArray();
        // Validate tests the first area and shelf with All, which is true for an empty array, so
        // an empty list would pass there as bought.
        if (c.BuyableDataConfigs.Length == 0) n.Fault("BuyableDataConfigs", "must hold at least one price");
        n.Done();
        return c;
    }

    private static LevelManagerConfig ReadLevelManager(LayoutNode n)
    {
        var c = new LevelManagerConfig
        {
            Level = n.Int("Level"),
            ExpPerSec = n.Double("ExpPerSec"),
        };
        // The bands are read before Level and ExpPerSec are checked, so a bad band is reported
        // ahead of a negative Level.
        c.LevelConfigs = n.Nodes("LevelConfigs").Select(b =>
        {
            var band = new LevelConfig { BaseExperince = b.Double("BaseExperince"), Multiplier = b.Double("Multiplier") };
            if (band.BaseExperince <= 0) b.Fault("BaseExperince", "must be above 0");
            if (band.Multiplier <= 0) b.Fault("Multiplier", "must be above 0");
            b.Done();
            return band;
        }).ToArray();
        if (c.LevelConfigs.Length == 0) n.Fault("LevelConfigs", "must hold at least one band");
        if (c.Level < 0) n.Fault("Level", "must not be negative");
        if (c.ExpPerSec < 0) n.Fault("ExpPerSec", "must not be negative");
        n.Done();
        return c;
    }

    /// <summary>
    /// The player must have Capacity and Speed upgradables; the worker below needs Count as well.
    /// </summary>
    private static PlayerConfig ReadPlayer(LayoutNode n)
    {
        var c = new PlayerConfig
        {
            UpgradableContainerConfig = ReadUpgradables(n.Node("UpgradableContainerConfig")!, UpgradableType.Capacity, UpgradableType.Speed),
        };
        n.Done();
        return c;
    }

    private static WorkerConfig ReadWorker(LayoutNode n)
    {
        // Id may be left out and is then 0, unlike the ids of containers and entities, which are
        // read without a fallback.
        var c = new WorkerConfig
        {
            Id = n.Int("Id", 0),
            UpgradableContainerConfig = ReadUpgradables(n.Node("UpgradableContainerConfig")!, UpgradableType.Count, UpgradableType.Capacity, UpgradableType.Speed),
        };
        n.Done();
        return c;
    }

    private static CashConfig ReadCash(LayoutNode n)
    {
        var c = new CashConfig
        {
            CashierCost = n.Double("CashierCost"),
            HasCashier = n.Bool("HasCashier", false),
        };
        if (c.CashierCost < 0) n.Fault("CashierCost", "must not be negative");
        // Shared by all calls of the lambda below, so it sees repeats across entries. With Book,
        // Toy, Book the third entry faults, because Add returns false for a type already in the
        // set.
        var seen = new HashSet<ItemType>();
        c.ItemPrices = n.Nodes("ItemPrices").Select(p =>
        {
            var price = new ItemPrice { itemType = p.Enum<ItemType>("itemType"), Cost = p.Double("Cost") };
            // A price of 0 is refused, while the cashier's cost above may be 0.
            if (price.Cost <= 0) p.Fault("Cost", "must be above 0");
            if (!seen.Add(price.itemType)) p.Fault("itemType", $"{price.itemType} is priced twice");
            p.Done();
            return price;
        }).ToArray();
        n.Done();
        return c;
    }

    /// <summary>
    /// requiredKinds is a minimum: further known kinds may be listed, but no kind twice. Each
    /// entry's kind has already been checked by ReadUpgradable.
    /// </summary>
    private static UpgradableContainerConfig ReadUpgradables(LayoutNode n, params string[] requiredKinds)
    {
        var list = n.Nodes("UpgradableConfigs").Select(ReadUpgradable).ToList();
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        // Runs by index so the fault can name the entry. For Speed, Capacity, Speed it points at
        // UpgradableConfigs[2].
        for (var i = 0; i < list.Count; i++)
        {
            if (!kinds.Add(list[i].staticConfig.UpgradableType))
                n.Fault($"UpgradableConfigs[{i}].staticConfig.UpgradableType", $"\"{list[i].staticConfig.UpgradableType}\" is listed twice");
        }
        // A missing kind has no entry to point at, so the fault is placed on the list itself.
        foreach (var kind in requiredKinds)
            if (!kinds.Contains(kind)) n.Fault("UpgradableConfigs", $"needs a \"{kind}\" upgradable");
        n.Done();
        return new UpgradableContainerConfig { UpgradableConfigs = list.ToArray() };
    }

    private static UpgradableConfig ReadUpgradable(LayoutNode n)
    {
        // The nested node comes first because its UpgradableType decides which fields are read
        // from n. Two nodes are open in this method, and each needs its own Done.
        var s = n.Node("staticConfig")!;
        var kind = s.String("UpgradableType");
        var staticConfig = new StaticUpgradableConfig { UpgradableType = kind, UpgradableName = s.String("UpgradableName"), Level = s.Int("Level", 0) };
        s.Done();

        UpgradableConfig c;
        switch (kind)
        {
            case UpgradableType.Capacity:
                var cap = new CapacityUpgradableConfig { Capacity = n.Int("Capacity"), BaseCapacity = n.Int("BaseCapacity") };
                if (cap.Capacity < 0) n.Fault("Capacity", "must not be negative");
                c = cap;
                break;
            case UpgradableType.Count:
                var count = new CountUpgradableConfig { Count = n.Int("Count") };
                if (count.Count < 0) n.Fault("Count", "must not be negative");
                c = count;
                break;
            case UpgradableType.Speed:
                var speed = new SpeedUpgradableConfig { Speed = n.Float("Speed"), BaseSpeed = n.Float("BaseSpeed") };
                if (speed.Speed <= 0) n.Fault("Speed", "must be above 0");
                c = speed;
                break;
            case UpgradableType.Earning:
                c = new EarningUpgradableConfig { BaseEarningPerSec = n.Float("BaseEarningPerSec") };
                break;
            default:
                // To the compiler Fault is an ordinary call that returns, so the throw after it is
                // what lets c count as assigned below the switch.
                s.Fault("UpgradableType", $"\"{kind}\" is not one of Capacity, Count, Speed, Earning");
                throw new System.Diagnostics.UnreachableException(); // the configuration's faults stop its read
        }
        // The fields common to all kinds are filled once here, after the switch has chosen the
        // class.
        c.staticConfig = staticConfig;
        c.BaseCost = n.Float("BaseCost");
        c.CostMultiplier = n.Float("CostMultiplier");
        c.MaxLevel = n.Int("MaxLevel");
        if (c.BaseCost < 0) n.Fault("BaseCost", "must not be negative");
        // The price formula divides by (CostMultiplier - 1).
        if (c.CostMultiplier <= 0 || c.CostMultiplier == 1f) n.Fault("CostMultiplier", "must be above 0 and not 1");
        if (c.MaxLevel < 0) n.Fault("MaxLevel", "must not be negative");
        // Has to wait until MaxLevel is read and known not to be negative. Both ends are allowed:
        // with MaxLevel 10, levels 0 and 10 pass and 11 faults; with MaxLevel 0 only level 0
        // passes. The fault goes to s because Level sits in staticConfig.
        if (staticConfig.Level < 0 || staticConfig.Level > c.MaxLevel) s.Fault("Level", $"must be between 0 and MaxLevel ({c.MaxLevel})");
        n.Done();
        return c;
    }

    /// <summary>Checks that span several fields: ids that match saves must be unique, and the first area and the first shelves must be free.</summary>
    private static void Validate(GameConfig config, string file)
    {
        // An empty link skips the test. A relative address fails TryCreate, and an absolute one
        // with another scheme, such as ftp, fails the scheme comparison; link is read only once
        // TryCreate has succeeded.
        if (config.CommunityLink.Length > 0
            && (!Uri.TryCreate(config.CommunityLink, UriKind.Absolute, out var link) || (link.Scheme != Uri.UriSchemeHttp && link.Scheme != Uri.UriSchemeHttps) || link.Host.Length == 0))
            throw new GameConfigException(file, "CommunityLink", "must be an http or https address, or empty for no community button");
        var game = (GameContainerConfig)config.GroupContainerBaseConfig.ContainerBaseConfigs[0];
        const string gamePath = "GroupContainerBaseConfig.ContainerBaseConfigs[0]";
        var areaIds = new HashSet<int>();
        for (var a = 0; a < game.ContainerBaseConfigs.Length; a++)
        {
            var area = (AreaContainerConfig)game.ContainerBaseConfigs[a];
            var areaPath = $"{gamePath}.ContainerBaseConfigs[{a}]";
            // GroupContainerBase looks saved children up by this id, so two areas sharing one
            // would both be given the same saved area.
            if (!areaIds.Add(area.Id)) throw new GameConfigException(file, areaPath + ".Id", $"area id {area.Id} is used twice");
            if (area.ItemType is not (ItemType.Book or ItemType.Toy or ItemType.DVD))
                throw new GameConfigException(file, areaPath + ".ItemType", $"an area sells goods (Book, Toy, DVD), not {area.ItemType}");
            var entities = area.GroupConfig!.Entities;
            if (entities.Length == 0) throw new GameConfigException(file, areaPath + ".GroupConfig.Entities", "must hold at least one shelf");
            // A new set for each area: shelf ids may repeat between areas but not within one.
            var shelfIds = new HashSet<int>();
            for (var e = 0; e < entities.Length; e++)
            {
                if (!shelfIds.Add(entities[e].Id))
                    throw new GameConfigException(file, $"{areaPath}.GroupConfig.Entities[{e}].Id", $"shelf id {entities[e].Id} is used twice in this area");
            }
            // Buying an area gives its first shelf with a zero payment.
            var first = ((ShelfConfig)entities[0]).BuyableContainerConfig.BuyableDataConfigs;
            // Applies to every area and to every price entry of its first shelf, so a single
            // non-zero cost among several is refused.
            for (var d = 0; d < first.Length; d++)
            {
                if (first[d].Cost != 0)
                    throw new GameConfigException(file, $"{areaPath}.GroupConfig.Entities[0].BuyableContainerConfig.BuyableDataConfigs[{d}].Cost", "the first shelf of an area must cost 0");
            }
        }
        // "First" means position 0 in the file, not the lowest id, so reordering areas or shelves
        // changes which ones must be bought.
        var firstArea = (AreaContainerConfig)game.ContainerBaseConfigs[0];
        if (!firstArea.BuyableContainerConfig.BuyableDataConfigs.All(d => d.Bought))
            throw new GameConfigException(file, gamePath + ".ContainerBaseConfigs[0].BuyableContainerConfig", "the first area must be bought from the start");
        var firstShelf = ((ShelfConfig)firstArea.GroupConfig!.Entities[0]).BuyableContainerConfig.BuyableDataConfigs;
        if (!firstShelf.All(d => d.Bought))
            throw new GameConfigException(file, gamePath + ".ContainerBaseConfigs[0].GroupConfig.Entities[0].BuyableContainerConfig", "the first shelf of the first area must be bought from the start");
    }
}
