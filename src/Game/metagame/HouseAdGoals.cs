using Engine;
using Veltro.Controllers;
using Veltro.Models;

namespace Veltro.Services;

/// <summary>
/// The goals the publisher layer's house ads invite to, as the shop stands now, so an ad for
/// something the player already has ("Hire a cashier!" with a cashier at the till) is left out:
/// "cashier", "area NAME" (that area bought), "workers" (every worker hired) and
/// "player speed" / "player capacity" (that upgrade at its last level). An unknown goal is not reached.
/// </summary>
public static class HouseAdGoals
{
    public static bool IsReached(string goal)
    {
        var shop = Verfices.TryRequest<GameContainer>();
        if (shop == null) return false;
        if (goal == "cashier") return shop.Cash.HasCashier;
        if (goal == "workers") return Maxed(shop.Worker.UpgradableContainer.Upgradables, UpgradableType.Count);
        if (goal == "player speed") return Maxed(shop.Player.UpgradableContainer.Upgradables, UpgradableType.Speed);
        if (goal == "player capacity") return Maxed(shop.Player.UpgradableContainer.Upgradables, UpgradableType.Capacity);
        if (goal.StartsWith("area ", StringComparison.Ordinal))
        {
            var name = goal["area ".Length..];
            foreach (var area in EngineObject.FindObjectsOfType<AreaController>())
                if (area.Area?.Name == name) return area.IsBought;
        }
        return false;
    }

    private static bool Maxed(IEnumerable<IUpgradable> upgradables, string type) =>
        upgradables.Any(u => u.Config.staticConfig.UpgradableType == type && u.Level >= u.MaxLevel);
}
