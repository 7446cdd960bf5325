using System.Globalization;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Loading;

namespace Veltro.RewardInventory;

/// <summary>One counter of carried goods: an icon and the number carried.</summary>
public sealed class ItemUIContainer : Component
{
    public Image? icon;
    public Text? amountText;
    public ItemType ItemType;
}

/// <summary>
/// What the player carries: one counter per kind of goods, shown while at least one is
/// carried. It follows the player's carried pile, which is where the carried goods are counted.
/// </summary>
public sealed class InventoryUIController : Component
{
    public const string ItemImagePath = "Images/Items/";

    private readonly Dictionary<ItemType, ItemUIContainer> itemUIContainerDict = [];
    // Each kind's icon path, made once: a kind shown again would otherwise build its path anew.
    private readonly Dictionary<ItemType, string> iconPaths = [];
    private StackController? playerStack;
    private int shownTotal = -1;

    protected override void Start()
    {
        foreach (var counter in GetComponentsInChildren<ItemUIContainer>(true))
        {
            itemUIContainerDict[counter.ItemType] = counter;
            counter.GameObject.SetActive(false);
        }
        TryBind();
    }

    protected override void Update()
    {
        if (playerStack == null) TryBind();
        // A pile emptied at once tells no one; the counters catch up here.
        else if (playerStack.ItemCount != shownTotal) OnInventoryUpdated();
    }

    private void TryBind()
    {
        var player = Verfices.TryRequest<PlayerController>();
        if (player == null || player.IsDestroyed) return;
        playerStack = player.StackController;
        playerStack.ItemCountUpdated += OnInventoryUpdated;
        OnInventoryUpdated();
    }

    /// <summary>Shows the count of every kind carried and hides the kinds not carried.</summary>
    public void OnInventoryUpdated()
    {
        if (playerStack == null) return;
        shownTotal = playerStack.ItemCount;
        foreach (var (type, counter) in itemUIContainerDict)
        {
            var amount = playerStack.ItemCounts.TryGetValue(type, out var n) ? n : 0;
            if (amount == 0)
            {
                counter.GameObject.SetActive(false);
                continue;
            }
            if (counter.amountText != null) counter.amountText.Value = amount.ToString(CultureInfo.InvariantCulture);
            if (!counter.GameObject.ActiveSelf && counter.icon != null) SpriteLoader.LoadSpriteResource(IconPath(type), counter.icon);
            counter.GameObject.SetActive(true);
        }
    }

    private string IconPath(ItemType type)
    {
        if (!iconPaths.TryGetValue(type, out var path)) iconPaths[type] = path = ItemImagePath + type;
        return path;
    }

    protected override void OnDestroy()
    {
        if (playerStack != null) playerStack.ItemCountUpdated -= OnInventoryUpdated;
    }
}

/// <summary>The button that brings the kept rewards back into the decider; it shows how many uses are kept and hides when none are.</summary>
public sealed class KeptRewardsButton : Component
{
    public Button? button;
    public Text? countText;

    /// <summary>The part hidden while nothing is kept.</summary>
    public GameObject? body;

    private int shown = -1;

    protected override void Start()
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => Verfices.TryRequest<RewardDeciderUIController>()?.ShowInventory());
    }

    protected override void Update()
    {
        var inventory = Verfices.TryRequest<Inventory>();
        var count = 0;
        if (inventory != null)
        {
            var kept = inventory.Rewards;
            for (var i = 0; i < kept.Count; i++) count += kept[i].Count;
        }
        if (count == shown) return;
        shown = count;
        body?.SetActive(count > 0);
        if (countText != null) countText.Value = count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Hands out the rewards configured for a level once its level-up bonus is taken: those that
/// may be kept go to the decider, the others are used at once.
/// </summary>
public sealed class LevelRewardGiver : Component
{
    private LevelUpBonusUIController? panel;

    public MetaGameConfig? Config { get; set; }

    protected override void Start()
    {
        panel = Verfices.TryRequest<LevelUpBonusUIController>();
        if (panel != null) panel.BonusTaken += OnBonusTaken;
    }

    protected override void OnDestroy()
    {
        if (panel != null) panel.BonusTaken -= OnBonusTaken;
    }

    public void OnBonusTaken(int level)
    {
        if (Config == null) return;
        foreach (var config in Config.RewardsAt(level))
        {
            var reward = RewardFactory.Instance.Create(config);
            if (reward == null) continue;
            var decider = Verfices.TryRequest<RewardDeciderUIController>();
            if (reward.IsInventoryReward && decider != null) decider.AddReward(reward);
            else reward.Use(reward.Count);
        }
    }
}
