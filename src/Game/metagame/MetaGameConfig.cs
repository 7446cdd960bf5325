using Engine;
using Veltro.Helpers;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>Rewards handed out when the player reaches a level.</summary>
public sealed class LevelRewardConfig
{
    public int Level { get; set; }

    public RewardConfig[] Rewards { get; set; } = [];
}

/// <summary>
/// The meta-game's authored values ("config/metagame.json"): how much a rewarded video
/// multiplies the level-up bonus, the game's store page, the rewards given at levels and the
/// side rewards offered beside the shop.
/// </summary>
public sealed class MetaGameConfig
{
    public const string Path = "config/metagame.json";

    /// <summary>The factor of the level-up bonus collected through a rewarded video.</summary>
    public int LevelUpBonusMultiplier { get; set; } = 2;

    /// <summary>The game's page in the store (https), opened by the highest star of the rate-us panel.</summary>
    public string StoreUrl { get; set; } = "";

    public LevelRewardConfig[] LevelRewards { get; set; } = [];

    /// <summary>The offers of the side rewards; none when the file has no "SideRewards".</summary>
    public SideRewardsConfig SideRewards { get; set; } = new();

    /// <summary>The rewards configured for <paramref name="level"/> (none for most levels).</summary>
    public IReadOnlyList<RewardConfig> RewardsAt(int level) =>
        LevelRewards.FirstOrDefault(l => l.Level == level)?.Rewards ?? [];

    /// <summary>
    /// Reads the file under the running engine's assets. A file that is missing or not usable
    /// is reported (file and field) and the game goes on with the built-in values: no level
    /// rewards, a doubled level-up bonus, no store page.
    /// </summary>
    public static MetaGameConfig LoadFromAssets()
    {
        var text = Assets.ReadText(Path);
        if (text == null)
        {
            Log.Error($"MetaGameConfig: {Path} is missing; the meta-game runs with its built-in values");
            return new MetaGameConfig();
        }
        try
        {
            return Parse(text, Path);
        }
        catch (GameConfigException e)
        {
            Log.Error("MetaGameConfig: " + e.Message + "; the meta-game runs with its built-in values");
            return new MetaGameConfig();
        }
    }

    /// <summary>Reads configuration text; throws <see cref="GameConfigException"/> naming the field at fault.</summary>
    public static MetaGameConfig Parse(string text, string fileName)
    {
        // Read as the model configuration is: the first fault stops the read.
        var faults = new LayoutFaults(fileName, [], static f => new GameConfigException(f));
        var n = new LayoutNode(faults, "", LayoutReader.ParseObject(text, faults)!);
        var config = new MetaGameConfig
        {
            LevelUpBonusMultiplier = n.Int("LevelUpBonusMultiplier"),
            StoreUrl = n.String("StoreUrl"),
        };
        if (config.LevelUpBonusMultiplier < 1) n.Fault("LevelUpBonusMultiplier", "must be 1 or more");
        if (!Uri.TryCreate(config.StoreUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            n.Fault("StoreUrl", "must be an https address");
        var levels = new HashSet<int>();
        config.LevelRewards = n.Nodes("LevelRewards").Select(l =>
        {
            var entry = new LevelRewardConfig { Level = l.Int("Level") };
            if (entry.Level < 1) l.Fault("Level", "must be 1 or more");
            if (!levels.Add(entry.Level)) l.Fault("Level", $"level {entry.Level} is listed twice");
            entry.Rewards = l.Nodes("Rewards").Select(ReadReward).ToArray();
            l.Done();
            return entry;
        }).ToArray();
        if (n.Node("SideRewards", required: false) is { } sideRewards) config.SideRewards = SideRewardsConfig.Read(sideRewards);
        n.Done();
        return config;
    }

    /// <summary>One reward of a kind this game makes, its data checked; a fault stops the read naming the field.</summary>
    internal static RewardConfig ReadReward(LayoutNode r)
    {
        var c = new RewardConfig
        {
            RewardType = r.Enum<RewardType>("RewardType"),
            Data = r.String("Data"),
            Count = r.Int("Count", 1),
            IsInventoryReward = r.Bool("IsInventoryReward", false),
        };
        if (c.Count < 1) r.Fault("Count", "must be 1 or more");
        switch (c.RewardType)
        {
            case RewardType.EarningMultiplier:
                try
                {
                    EarningMultiplierReward.ParseData(c.Data);
                }
                catch (FormatException e)
                {
                    r.Fault("Data", e.Message);
                }
                break;
            case RewardType.MainCurrency or RewardType.DynamicMainCurrency or RewardType.Gem:
                if (c.RewardType == RewardType.Gem && !int.TryParse(c.Data, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
                    r.Fault("Data", $"'{c.Data}' is not a whole number of gems");
                if (!double.TryParse(c.Data, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var q) || q < 0)
                    r.Fault("Data", $"'{c.Data}' is not an amount");
                if (c.IsInventoryReward) r.Fault("IsInventoryReward", $"a {c.RewardType} reward is used at once and cannot be kept");
                break;
            default:
                r.Fault("RewardType", $"{c.RewardType} rewards are not made by this game");
                break;
        }
        r.Done();
        return c;
    }
}
