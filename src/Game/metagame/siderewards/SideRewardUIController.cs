using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Models;
using Veltro.RewardInventory;
using Veltro.Services;
using Veltro.Services.Loading;

namespace Veltro.Controllers;

/// <summary>
/// Where every side-reward offer meets the player: the list of offer buttons at the side of
/// the screen (a button slides in at the top and slides out again), the bubbles floating up,
/// and the information panel that a tap on either opens, which collects the offer free or
/// through a rewarded video. The controller sits on the panel's full-screen root.
/// </summary>
/// <remarks>
/// Buttons, bubbles and the offers' timers are all found by the offer's id (kind, "-", data).
/// An offer collected is given exactly once per opening of its panel, however its button's
/// events come in. Closing the panel sends a timed offer back to its wait and a floating one
/// back to its spawn timer; a booster-linked offer keeps its button until its booster starts.
/// </remarks>
public sealed class SideRewardUIController : Component, IUIPanel, IService
{
    public const string RewardIconPath = "Images/UI/Rewards/";
    public const string FloatingPrefabPath = "Prefabs/FloatingSidereward/";
    public const string ButtonPrefabPath = "Prefabs/UI/SideRewards/SideRewardButton";
    public const float SlideInTime = 0.6f;
    public const float SlideOutTime = 0.5f;
    public const float CollapseTime = 0.3f;
    public const float PopupTime = 0.5f;
    public const float FadeOutTime = 0.3f;
    public const float DimAlpha = 0.5f;

    private Template? sideRewardButtonPrefab;
    private SideRewardInfoPanelContainer? sideRewardInfoPanelContainer;
    private Transform? sideRewardButtonParent;
    private Transform? floatingSideRewardButtonParent;
    private RewardAnimationHolder[] rewardAnimationHolders = [];
    private IReward? currReward;
    private readonly Dictionary<string, SideRewardButtonContainer> rewardId2buttonContainerDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> rewardId2FloatingGoDict = new(StringComparer.Ordinal);
    private readonly Dictionary<RewardType, RewardAnimationHolder> rewardAnimationDict = [];
    // Texts and taps made once, not with each bubble.
    private readonly Dictionary<RewardType, string> bubblePaths = [];
    private readonly Dictionary<string, string> iconPaths = new(StringComparer.Ordinal);
    private readonly Dictionary<FloatingSideRewardController, Action> bubbleTaps = [];
    private float preferredHeight = -1f;
    private bool isUIActive;
    private bool started;

    /// <summary>Raised when the panel opens.</summary>
    public event Action? OnPanelOpen;

    /// <summary>Raised when the panel closes.</summary>
    public event Action? OnPanelClose;

    /// <summary>The template of an offer's button; the one under <see cref="ButtonPrefabPath"/> when not set.</summary>
    public Template? SideRewardButtonPrefab
    {
        get => sideRewardButtonPrefab;
        set => sideRewardButtonPrefab = value;
    }

    public SideRewardInfoPanelContainer? SideRewardInfoPanelContainer
    {
        get => sideRewardInfoPanelContainer;
        set => sideRewardInfoPanelContainer = value;
    }

    /// <summary>The list the offer buttons stack in.</summary>
    public Transform? SideRewardButtonParent
    {
        get => sideRewardButtonParent;
        set => sideRewardButtonParent = value;
    }

    /// <summary>The full-screen holder the bubbles float in.</summary>
    public Transform? FloatingSideRewardButtonParent
    {
        get => floatingSideRewardButtonParent;
        set => floatingSideRewardButtonParent = value;
    }

    public RewardAnimationHolder[] RewardAnimationHolders
    {
        get => rewardAnimationHolders;
        set => rewardAnimationHolders = value ?? [];
    }

    public bool IsUIActive => isUIActive;

    /// <summary>The offer whose panel is open.</summary>
    public IReward? CurrReward => currReward;

    /// <summary>The buttons in the list, by offer id (those sliding out are no longer here).</summary>
    public DictionaryView<string, SideRewardButtonContainer> Buttons => new(rewardId2buttonContainerDict);

    /// <summary>The bubbles up, by offer id.</summary>
    public DictionaryView<string, GameObject> Bubbles => new(rewardId2FloatingGoDict);

    public bool HasButton(string rewardId) => rewardId2buttonContainerDict.ContainsKey(rewardId);

    /// <summary>Whether <paramref name="reward"/> is on the screen: its bubble up, or its panel open.</summary>
    public bool Shows(IReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        return ReferenceEquals(currReward, reward) || rewardId2FloatingGoDict.ContainsKey(reward.Id);
    }

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDestroy() => Verfices.Unregister(this);

    protected override void Start()
    {
        if (started) return;
        started = true;
        sideRewardButtonPrefab ??= Resources.Load<Template>(ButtonPrefabPath);
        if (sideRewardButtonPrefab != null && sideRewardButtonParent != null) ObjectPool.Preload(sideRewardButtonPrefab, 2, sideRewardButtonParent);
        foreach (var holder in rewardAnimationHolders) rewardAnimationDict[holder.RewardType] = holder;
    }

    // ---------------------------------------------------------------- the list

    /// <summary>Slides the offer's button in at the top of the list; an offer already shown keeps its one button.</summary>
    public void ShowButton(IReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        Start();
        if (rewardId2buttonContainerDict.ContainsKey(reward.Id))
        {
            Log.Warning("SideRewardUIController::ShowButton(): " + reward.Id + " has its button already");
            return;
        }
        if (sideRewardButtonPrefab == null || sideRewardButtonParent == null)
        {
            Log.Error("SideRewardUIController::ShowButton(): there is no list to show " + reward.Id + " in");
            return;
        }
        var go = ObjectPool.Take(sideRewardButtonPrefab, Vector3.Zero, Quaternion.Identity, sideRewardButtonParent);
        var button = go.GetComponent<SideRewardButtonContainer>();
        if (button?.Parent == null || button.AnimatedRect == null || button.LayoutElement == null)
        {
            Log.Error("SideRewardUIController::ShowButton(): the button template is not a side-reward button");
            ObjectPool.Return(go);
            return;
        }
        // The template's height, read from the first button (a pooled one may be mid-collapse).
        if (preferredHeight < 0f) preferredHeight = button.LayoutElement.PreferredHeight;
        button.LayoutElement.PreferredHeight = preferredHeight;
        button.AnimatedRect.AnchoredPosition = Vector2.Zero;
        if (button.RewardIcon != null) UiKit.LoadIcon(button.RewardIcon, IconPath(reward));
        if (button.RewardText != null) button.RewardText.Value = ButtonText(reward);
        rewardAnimationDict.TryGetValue(reward.Type, out var animation);
        button.RewardSkeleton?.Play(animation);
        if (button.RewardButton != null)
        {
            button.RewardButton.Interactable = true;
            button.RewardButton.OnClick.RemoveAllListeners();
            button.RewardButton.OnClick.AddListener(() => OpenInfoPanel(reward));
        }
        rewardId2buttonContainerDict.Add(reward.Id, button);
        go.SetActive(true);
        go.Transform.SetAsFirstSibling();
        AnimationsManagerBase.AnimateLayoutElementIn(button.Parent.Transform, button.AnimatedRect, button.LayoutElement, -SlotWidth(button), SlideInTime);
    }

    /// <summary>Slides the offer's button out, then closes its slot and puts it back in the pool.</summary>
    public void HideButton(string rewardId)
    {
        if (!rewardId2buttonContainerDict.Remove(rewardId, out var button))
        {
            Log.Error("SideRewardUIController::HideButton(): This actually should not be happening???");
            return;
        }
        // Gone from the list at once: a tap on it while it slides away opens nothing.
        if (button.RewardButton != null) button.RewardButton.Interactable = false;
        AnimationsManagerBase.CancelAnimation(button.GameObject);
        if (button.AnimatedRect != null) AnimationsManagerBase.CancelAnimation(button.AnimatedRect.GameObject);
        var go = button.GameObject;
        var sequence = AnimationsManagerBase.Sequence();
        if (button.AnimatedRect != null)
            sequence.Append(AnimationsManagerBase.MoveOut(button.Parent?.Transform, button.AnimatedRect, -SlotWidth(button), SlideOutTime));
        if (button.LayoutElement != null) sequence.Append(AnimationsManagerBase.LayoutElementClose(button.LayoutElement, CollapseTime));
        sequence.Append(() =>
        {
            if (!go.IsDestroyed && go.ActiveSelf) ObjectPool.Return(go);
        });
    }

    private float SlotWidth(SideRewardButtonContainer button)
    {
        var width = button.Parent?.Rect.Width ?? 0f;
        if (width <= 0f) width = sideRewardButtonParent?.GameObject.GetComponent<RectTransform>()?.Rect.Width ?? 0f;
        return width;
    }

    /// <summary>What the button says under its icon: an earning boost's factor, else the short description.</summary>
    public static string ButtonText(IReward reward) =>
        reward.ShortDescription2.Length > 0 ? reward.ShortDescription2 : reward.ShortDescription;

    // ---------------------------------------------------------------- the bubbles

    /// <summary>Sends a bubble of the offer up from the bottom middle of the screen; an offer already floating keeps its one bubble.</summary>
    public void StartFloating(IReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        Start();
        var id = reward.Id;
        if (rewardId2FloatingGoDict.ContainsKey(id))
        {
            Log.Warning("SideRewardUIController::StartFloating(): " + id + " is floating already");
            return;
        }
        if (!bubblePaths.TryGetValue(reward.Type, out var bubblePath)) bubblePaths[reward.Type] = bubblePath = FloatingPrefabPath + reward.Type;
        var template = ResourceLoader.Load<Template>(bubblePath);
        if (template == null || floatingSideRewardButtonParent == null)
        {
            Log.Error("SideRewardUIController::StartFloating(): there is no bubble for " + reward.Type + " (" + FloatingPrefabPath + reward.Type + ")");
            return;
        }
        var go = ObjectPool.Take(template, Vector3.Zero, Quaternion.Identity, floatingSideRewardButtonParent);
        var controller = go.GetComponent<FloatingSideRewardController>();
        if (controller == null)
        {
            Log.Error("SideRewardUIController::StartFloating(): the bubble of " + reward.Type + " has no FloatingSideRewardController");
            ObjectPool.Return(go);
            return;
        }
        rewardId2FloatingGoDict.Add(id, go);
        var width = floatingSideRewardButtonParent.GameObject.GetComponent<RectTransform>()?.Rect.Width ?? 0f;
        controller.Rect.AnchoredPosition = new Vector2(MathF.Floor(width / 2f), 0f);
        controller.ResetAll();
        controller.StartFloating(id);
        var look = go.GetComponent<SideRewardBubbleAnimation>();
        if (look != null)
        {
            if (rewardAnimationDict.TryGetValue(reward.Type, out var animation)) look.SetTint(animation.GlowColor);
            look.PlayIdle();
        }
        var bubble = go.GetComponent<SideRewardBubble>();
        if (bubble?.Icon != null) UiKit.LoadIcon(bubble.Icon, IconPath(reward));
        if (bubble?.Factor != null)
        {
            bubble.Factor.Value = reward.ShortDescription2;
            bubble.Factor.Transform.Parent?.GameObject.SetActive(reward.ShortDescription2.Length > 0);
        }
        if (controller.Button != null)
        {
            controller.Button.Interactable = true;
            controller.Button.OnClick.RemoveAllListeners();
            controller.Reward = reward;
            if (!bubbleTaps.TryGetValue(controller, out var tap)) bubbleTaps[controller] = tap = TapOf(controller);
            controller.Button.OnClick.AddListener(tap);
        }
        go.SetActive(true);
    }

    // Made apart from StartFloating, whose locals a lambda there would take into a new object at each bubble.
    private Action TapOf(FloatingSideRewardController bubble) => () =>
    {
        if (bubble.Reward is { } shown) OnBubbleTapped(shown, bubble.GameObject);
    };

    private string IconPath(IReward reward)
    {
        var name = reward.IconName;
        if (!iconPaths.TryGetValue(name, out var path)) iconPaths[name] = path = RewardIconPath + name;
        return path;
    }

    /// <summary>Takes the offer's bubble away, if it is still up.</summary>
    public void StopFloating(string rewardId)
    {
        if (!rewardId2FloatingGoDict.Remove(rewardId, out var go)) return;
        go.GetComponent<FloatingSideRewardController>()?.StopFloating();
        if (!go.IsDestroyed && go.ActiveSelf) ObjectPool.Return(go);
    }

    /// <summary>A tap on a bubble: its panel opens and it pops; with another panel open it floats on.</summary>
    public void OnBubbleTapped(IReward reward, GameObject bubble)
    {
        if (isUIActive || !rewardId2FloatingGoDict.TryGetValue(reward.Id, out var go) || !ReferenceEquals(go, bubble)) return;
        OpenInfoPanel(reward);
        var controller = go.GetComponent<FloatingSideRewardController>();
        controller?.StopFloating();
        if (controller?.Button != null) controller.Button.Interactable = false;
        var look = go.GetComponent<SideRewardBubbleAnimation>();
        if (look == null)
        {
            StopFloating(reward.Id);
            return;
        }
        look.PlayPop(() =>
        {
            if (rewardId2FloatingGoDict.TryGetValue(reward.Id, out var still) && ReferenceEquals(still, go)) StopFloating(reward.Id);
        });
    }

    // ---------------------------------------------------------------- the panel

    /// <summary>Opens the panel for <paramref name="reward"/> (not while it is open) and holds the offer from leaving meanwhile.</summary>
    public void OpenInfoPanel(IReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (isUIActive) return;
        isUIActive = true;
        Verfices.TryRequest<IPanelStacker>()?.AttachDimPanel(this, Transform, DimAlpha, false, true);
        var card = sideRewardInfoPanelContainer;
        if (card != null)
        {
            AnimationsManagerBase.Popup(card.GameObject, AnimationCancelType.CancelIfPlaying, PopupTime);
            // One collection per opening, however the button's events come in.
            var given = false;
            card.SetupUI(reward,
                onAdsCompleted: () =>
                {
                    if (given) return;
                    given = true;
                    CloseInfoPanel();
                    Give(reward);
                },
                onAdsFailed: CloseInfoPanel);
            if (card.RewardIcon != null) UiKit.LoadIcon(card.RewardIcon, IconPath(reward));
        }
        HoldOffer(reward.Id);
        currReward = reward;
        OnPanelOpen?.Invoke();
    }

    /// <summary>Closes the panel, collected or not; the offer goes back to its own cycle.</summary>
    public void CloseInfoPanel()
    {
        if (!isUIActive) return;
        isUIActive = false;
        if (currReward != null) ReleaseOffer(currReward.Id);
        if (sideRewardInfoPanelContainer != null) AnimationsManagerBase.FadeOut(sideRewardInfoPanelContainer.GameObject, AnimationCancelType.CancelIfPlaying, FadeOutTime);
        Verfices.TryRequest<IPanelStacker>()?.DetachDimPanel(false);
        currReward = null;
        OnPanelClose?.Invoke();
    }

    /// <summary>Nothing: the panel opens for an offer (<see cref="OpenInfoPanel"/>).</summary>
    public void OpenPanel()
    {
    }

    public void ClosePanel() => CloseInfoPanel();

    /// <summary>Uses the reward at once, or hands one that may be kept to the reward decider.</summary>
    private static void Give(IReward reward)
    {
        var decider = reward.IsInventoryReward ? Verfices.TryRequest<RewardDeciderUIController>() : null;
        if (decider != null)
        {
            decider.AddReward(reward);
            return;
        }
        reward.Use(1);
        if (reward is IQuantitativeReward { Quantity: > 0 } money and (MainCurrencyReward or DynamicMainCurrencyReward))
            RewardEarningLabels.ShowOverPlayer(money.Quantity);
    }

    private enum Road
    {
        None,
        Agent,
        Timed,
        Floating,
    }

    // Which road an offer came by: an agent's, a timed one or a floating one, looked for in that
    // order (a booster-linked offer is none of them and keeps its button).
    private static Road RoadOf(string rewardId, out SideRewardAgentBase? agent)
    {
        agent = null;
        if (Verfices.TryRequest<SideRewardSpawner>()?.RewardId2AgentDict.TryGetValue(rewardId, out agent) == true) return Road.Agent;
        if (Verfices.TryRequest<NonAgentSideRewardSpawner>()?.TimerDataDictForSpawn.ContainsKey(rewardId) == true) return Road.Timed;
        if (Verfices.TryRequest<FloatingSideRewardSpawner>()?.TimerDataDictForSpawn.ContainsKey(rewardId) == true) return Road.Floating;
        return Road.None;
    }

    // The offer does not leave while its panel is open.
    private static void HoldOffer(string rewardId)
    {
        switch (RoadOf(rewardId, out var agent))
        {
            case Road.Agent: agent!.IsInteracting = true; break;
            case Road.Timed: Verfices.Request<NonAgentSideRewardSpawner>().DeactivateDespawnTimer(rewardId); break;
            case Road.Floating: Verfices.Request<FloatingSideRewardSpawner>().DeactivateDespawnTimer(rewardId); break;
        }
    }

    // Its panel closed: the offer goes back to its own cycle.
    private static void ReleaseOffer(string rewardId)
    {
        switch (RoadOf(rewardId, out var agent))
        {
            case Road.Agent: agent!.DeactivateInteractions(); break;
            case Road.Timed: Verfices.Request<NonAgentSideRewardSpawner>().ResetSideRewardState(rewardId); break;
            case Road.Floating: Verfices.Request<FloatingSideRewardSpawner>().ResetFloatingSideRewardState(rewardId); break;
        }
    }
}

/// <summary>A bubble's picture parts the controller fills for each offer.</summary>
public sealed class SideRewardBubble : Component
{
    public Image? Icon { get; set; }

    /// <summary>The factor of an earning boost, on a pill (hidden for other kinds).</summary>
    public Text? Factor { get; set; }
}
