using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Loading;

namespace Veltro.RewardInventory;

/// <summary>One reward's card in the decider: its icon on the reward's colour, what it does, and a use button.</summary>
public sealed class RewardSelectorUIContainer : Component
{
    public Button? UseButton;
    public Text? DescriptionText;
    public Text? IconInfoText;

    /// <summary>"x2" when the card holds more than one use.</summary>
    public Text? CountText;

    public Image? RewardIcon;
    public Image? backgroundImage;
}

/// <summary>
/// Offers rewards that may be kept: each shows as a card whose button uses it now; the
/// use-later button (or a tap on the dim, or the back key) keeps every card still shown in the
/// inventory. Rewards collected one after another pile up in the open panel, and the kept ones
/// can be brought back with <see cref="ShowInventory"/> to be used later.
/// </summary>
public sealed class RewardDeciderUIController : Component, IUIPanel
{
    public const string RewardSelectorPath = "Prefabs/UI/Common/RewardSelector";
    public const string RewardIconPath = "Images/UI/Rewards/";
    public const float PopupTime = 0.5f;
    public const float FadeOutTime = 0.3f;
    public const float DimAlpha = 0.5f;

    public Button? useLaterButton;

    /// <summary>Where the cards are laid out.</summary>
    public Transform? rewardSelectorContainer;

    /// <summary>The panel's visible body.</summary>
    public GameObject? rewardDeciderUIContainer;

    // The rewards shown, in the order they came, and each one's card by the reward's id: a
    // second reward with an id already shown joins that card's count.
    private readonly List<IReward> rewards = [];
    private readonly Dictionary<string, RewardSelectorUIContainer> rewardSelectorContainerDict = new(StringComparer.Ordinal);

    // Rewards shown straight from the inventory: they stay there, only their uses are taken.
    private readonly HashSet<IReward> fromInventory = new(ReferenceEqualityComparer.Instance);
    private bool isUIActive;
    private bool started;

    public event Action? OnPanelOpen;

    public event Action? OnPanelClose;

    public bool IsUIActive => isUIActive;

    public IReadOnlyList<IReward> Rewards => rewards;

    /// <summary>The card shown for <paramref name="reward"/>'s id, or null.</summary>
    public RewardSelectorUIContainer? CardOf(IReward reward) =>
        rewardSelectorContainerDict.TryGetValue(reward.Id, out var card) ? card : null;

    protected override void Start()
    {
        if (started) return;
        started = true;
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
        if (useLaterButton != null)
        {
            useLaterButton.OnClick.RemoveAllListeners();
            useLaterButton.OnClick.AddListener(ClosePanel);
        }
    }

    protected override void OnDestroy() => Verfices.Unregister(this);

    /// <summary>Shows a newly collected reward as a card (or adds its uses to the card of its id) and opens the panel.</summary>
    public void AddReward(IReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        Start();
        if (rewardSelectorContainerDict.TryGetValue(reward.Id, out var shown))
        {
            var held = rewards.First(r => r.Id == reward.Id);
            if (!ReferenceEquals(held, reward)) held.Count += reward.Count;
            ShowCount(shown, held);
        }
        else
        {
            var card = TakeCard();
            if (card == null) return;
            SetupRewardSelector(card, reward);
        }
        if (!isUIActive) OpenPanel();
    }

    /// <summary>Shows every kept reward, to be used now or left in the inventory.</summary>
    public void ShowInventory()
    {
        Start();
        var inventory = Verfices.TryRequest<Inventory>();
        if (inventory == null || inventory.Rewards.Count == 0) return;
        foreach (var reward in inventory.Rewards.ToArray())
        {
            if (rewardSelectorContainerDict.ContainsKey(reward.Id)) continue;
            var card = TakeCard();
            if (card == null) return;
            fromInventory.Add(reward);
            SetupRewardSelector(card, reward);
        }
        if (!isUIActive) OpenPanel();
    }

    private RewardSelectorUIContainer? TakeCard()
    {
        var template = Resources.Load<Template>(RewardSelectorPath);
        if (template == null || rewardSelectorContainer == null)
        {
            Log.Error("RewardDeciderUIController::AddReward(): there is no card to show a reward on (" + RewardSelectorPath + ")");
            return null;
        }
        var go = ObjectPool.Take(template, Vector3.Zero, Quaternion.Identity, rewardSelectorContainer);
        go.Transform.SetAsLastSibling();
        return go.GetComponent<RewardSelectorUIContainer>();
    }

    public void SetupRewardSelector(RewardSelectorUIContainer card, IReward reward)
    {
        rewards.Add(reward);
        rewardSelectorContainerDict.Add(reward.Id, card);
        if (card.RewardIcon != null) SpriteLoader.LoadSpriteResource(RewardIconPath + reward.IconName, card.RewardIcon);
        if (card.DescriptionText != null) card.DescriptionText.Value = reward.Description;
        if (card.IconInfoText != null) card.IconInfoText.Value = reward.ShortDescription2;
        if (card.backgroundImage != null && TryParseHtmlColor(reward.Color, out var colour)) card.backgroundImage.Color = colour;
        ShowCount(card, reward);
        if (card.UseButton != null)
        {
            card.UseButton.OnClick.RemoveAllListeners();
            card.UseButton.OnClick.AddListener(() => OnRewardUsed(reward));
        }
    }

    private static void ShowCount(RewardSelectorUIContainer card, IReward reward)
    {
        if (card.CountText == null) return;
        card.CountText.Value = "x" + reward.Count.ToString(CultureInfo.InvariantCulture);
        card.CountText.GameObject.SetActive(reward.Count > 1);
    }

    /// <summary>Uses one of the reward's uses; its card goes once it holds none, and the panel with the last card.</summary>
    public void OnRewardUsed(IReward reward)
    {
        if (!rewardSelectorContainerDict.TryGetValue(reward.Id, out var card)) return;
        if (fromInventory.Contains(reward)) Verfices.TryRequest<Inventory>()?.Use(reward, 1);
        else reward.Use(1);
        if (reward.Count > 0)
        {
            ShowCount(card, reward);
            return;
        }
        rewards.Remove(reward);
        fromInventory.Remove(reward);
        rewardSelectorContainerDict.Remove(reward.Id);
        ObjectPool.Return(card.GameObject);
        if (rewards.Count == 0) ClosePanel();
    }

    public void OpenPanel()
    {
        if (isUIActive) return;
        isUIActive = true;
        OnPanelOpen?.Invoke();
        if (rewardDeciderUIContainer != null) AnimationsManagerBase.Popup(rewardDeciderUIContainer, AnimationCancelType.CancelIfPlaying, PopupTime);
        Verfices.TryRequest<IPanelStacker>()?.AttachDimPanel(this, Transform, DimAlpha, false, true);
    }

    /// <summary>Closes and keeps every reward still shown for later.</summary>
    public void ClosePanel()
    {
        if (!isUIActive) return;
        isUIActive = false;
        OnPanelClose?.Invoke();
        if (rewardDeciderUIContainer != null) AnimationsManagerBase.FadeOut(rewardDeciderUIContainer, AnimationCancelType.CancelIfPlaying, FadeOutTime);
        Verfices.TryRequest<IPanelStacker>()?.DetachDimPanel(false);
        var inventory = Verfices.TryRequest<Inventory>();
        foreach (var reward in rewards)
        {
            if (!fromInventory.Contains(reward))
            {
                if (inventory != null) inventory.Add(reward);
                else Log.Error("RewardDeciderUIController::ClosePanel(): there is no inventory to keep " + reward.Id + " in");
            }
            if (rewardSelectorContainerDict.TryGetValue(reward.Id, out var card)) ObjectPool.Return(card.GameObject);
        }
        rewards.Clear();
        fromInventory.Clear();
        rewardSelectorContainerDict.Clear();
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (hexadecimal, either case).</summary>
    public static bool TryParseHtmlColor(string? text, out Color colour)
    {
        colour = Color.White;
        if (text is not { Length: 7 or 9 } || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        colour = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
