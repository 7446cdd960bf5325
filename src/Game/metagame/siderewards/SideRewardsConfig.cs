using System.Globalization;
using Engine;
using Veltro.Helpers;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// The side rewards of the game (the "SideRewards" object of "config/metagame.json"): the
/// offers linked to a booster, shown from a level on while their booster does not run; the
/// timed offers that come and go in the list; and the bubbles that float up the screen.
/// </summary>
/// <remarks>
/// The list, the bubbles, the timers and the information panel find an offer by its id (kind,
/// "-", data), so an id is configured once over all three kinds of offer, and a booster-linked
/// offer once per reward kind. A second one is refused with an error line and the others stay.
/// </remarks>
public sealed class SideRewardsConfig
{
    /// <summary>The level from which the booster-linked offers show.</summary>
    public int UnlockSideRewardLevel { get; set; } = 1;

    /// <summary>Switches the timed offers off.</summary>
    public bool DeactivateSpawner { get; set; }

    public RewardConfig[] BoosterRewards { get; set; } = [];

    public RewardConfig[] TimedRewards { get; set; } = [];

    public RewardConfig[] FloatingRewards { get; set; } = [];

    /// <summary>Every offer, booster-linked first, then timed, then floating.</summary>
    public IEnumerable<RewardConfig> All => BoosterRewards.Concat(TimedRewards).Concat(FloatingRewards);

    /// <summary>Reads the object; a fault stops the read naming the field (<see cref="GameConfigException"/>).</summary>
    internal static SideRewardsConfig Read(LayoutNode n)
    {
        var config = new SideRewardsConfig
        {
            UnlockSideRewardLevel = n.Int("UnlockSideRewardLevel"),
            DeactivateSpawner = n.Bool("DeactivateSpawner", false),
        };
        if (config.UnlockSideRewardLevel < 1) n.Fault("UnlockSideRewardLevel", "must be 1 or more");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var kinds = new HashSet<RewardType>();
        config.BoosterRewards = Offers(n, "BoosterRewards", ids, kinds);
        config.TimedRewards = Offers(n, "TimedRewards", ids, null);
        config.FloatingRewards = Offers(n, "FloatingRewards", ids, null);
        n.Done();
        return config;
    }

    private static RewardConfig[] Offers(LayoutNode n, string key, HashSet<string> ids, HashSet<RewardType>? kinds)
    {
        var offers = new List<RewardConfig>();
        foreach (var node in n.Nodes(key, required: false))
        {
            var config = MetaGameConfig.ReadReward(node);
            CheckId(node, config);
            if (kinds != null && !kinds.Add(config.RewardType))
            {
                Refuse(node, $"a second {config.RewardType} offer linked to a booster is refused (one per kind)");
                continue;
            }
            if (!ids.Add(config.Id))
            {
                Refuse(node, $"the offer {config.Id} is configured already; this one is refused");
                continue;
            }
            offers.Add(config);
        }
        return offers.ToArray();
    }

    private static void Refuse(LayoutNode node, string problem) =>
        Log.Error(new LayoutFault(node.Faults.File, LayoutFaults.Line(node.Object), node.Path, problem).ToString());

    // A reward made from the configuration names itself after its amount as the game writes it
    // ("1000" for "1e3"); the offer's button, bubble and timers find each other only when the
    // configuration writes it the same way.
    private static void CheckId(LayoutNode node, RewardConfig config)
    {
        var canonical = config.RewardType switch
        {
            RewardType.MainCurrency or RewardType.DynamicMainCurrency =>
                double.Parse(config.Data, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
            RewardType.Gem => int.Parse(config.Data, NumberStyles.Integer, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
            _ => config.Data,
        };
        if (canonical != config.Data) node.Fault("Data", $"'{config.Data}' must be written as '{canonical}'");
    }
}
