using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Loading;

namespace Veltro.Controllers;

/// <summary>How a reward kind moves on screen: its booster badge's icon, and the colour its side-reward button and bubble glow in.</summary>
public sealed class RewardAnimationHolder
{
    public RewardType RewardType { get; init; }

    /// <summary>Resource path of the badge's icon.</summary>
    public string IconPath { get; init; } = "";

    /// <summary>The glow of the kind's side-reward button and bubble.</summary>
    public Color GlowColor { get; init; } = Color.White;
}

/// <summary>
/// A column of badges, one per running booster, each with its icon, its factor when it is an
/// earning multiplier and the time left. Boosters restored from the save get their badge at
/// start; a booster whose key names no reward kind gets none.
/// </summary>
public sealed class BoosterUIController : Component
{
    public const string BadgePath = "Prefabs/UI/Common/BoosterBadge";

    /// <summary>The column the badges stack in.</summary>
    public Transform? boostUsageContainerParent;

    public Template? boostUsageContainerPrefab;

    public RewardAnimationHolder[] usageAnimations = [];

    private readonly Dictionary<RewardType, RewardAnimationHolder> rewardAnimationsDict = [];
    private readonly Dictionary<string, BoosterUsageUIController> badges = new(StringComparer.Ordinal);
    private readonly HashSet<string> unshowable = new(StringComparer.Ordinal);
    private BoosterManager? boosterManager;
    private bool hooked;

    /// <summary>The badges shown, by booster key.</summary>
    public IReadOnlyDictionary<string, BoosterUsageUIController> Badges => badges;

    protected override void Start()
    {
        boosterManager = Verfices.TryRequest<BoosterManager>();
        boostUsageContainerPrefab ??= Resources.Load<Template>(BadgePath);
        if (boostUsageContainerPrefab != null && boostUsageContainerParent != null) ObjectPool.Preload(boostUsageContainerPrefab, 2, boostUsageContainerParent);
        foreach (var holder in usageAnimations) rewardAnimationsDict[holder.RewardType] = holder;
        BoosterBase.AnyStateChanged += OnBoosterStateChanged;
        hooked = true;
        if (boosterManager?.Boosters == null) return;
        foreach (var booster in boosterManager.Boosters.ToArray())
            if (booster.IsInEffect) SetUpBoosterComponent(booster.Type);
    }

    protected override void OnDestroy()
    {
        if (hooked) BoosterBase.AnyStateChanged -= OnBoosterStateChanged;
    }

    public void OnBoosterStateChanged(string type, BoosterState state)
    {
        if (state == BoosterState.Using) SetUpBoosterComponent(type);
    }

    /// <summary>Shows a badge for the running booster <paramref name="boosterId"/>, unless it has one.</summary>
    public void SetUpBoosterComponent(string boosterId)
    {
        if (badges.ContainsKey(boosterId) || unshowable.Contains(boosterId)) return;
        boosterManager ??= Verfices.TryRequest<BoosterManager>();
        var booster = boosterManager?.GetBoosterOfType(boosterId);
        if (booster == null || boostUsageContainerPrefab == null || boostUsageContainerParent == null) return;
        var kind = BoosterType.KindOf(boosterId);
        if (!Enum.TryParse<RewardType>(kind, ignoreCase: false, out var rewardType) || !Enum.IsDefined(rewardType) || int.TryParse(kind, out _))
        {
            Log.Error("Unable to parse " + kind + " as rewardType! ");
            unshowable.Add(boosterId);
            return;
        }
        var go = ObjectPool.Take(boostUsageContainerPrefab, Vector3.Zero, Quaternion.Identity, boostUsageContainerParent);
        go.Transform.SetAsLastSibling();
        var badge = go.GetComponent<BoosterUsageUIController>();
        if (badge == null)
        {
            ObjectPool.Return(go);
            return;
        }
        rewardAnimationsDict.TryGetValue(rewardType, out var animation);
        badge.Setup(booster, animation);
        badge.Ended += () => badges.Remove(boosterId);
        badges[boosterId] = badge;
        badge.multiplierTextGO?.SetActive(false);
        if (rewardType == RewardType.EarningMultiplier && badge.txtMultiplier != null)
        {
            var dash = boosterId.IndexOf('-', StringComparison.Ordinal);
            badge.txtMultiplier.Value = "X" + (dash < 0 ? "" : boosterId[(dash + 1)..]);
            badge.multiplierTextGO?.SetActive(true);
        }
    }
}

/// <summary>One booster's badge: its icon pulsing, and the time left refreshed once a second. It goes back to the pool when the booster ends.</summary>
public sealed class BoosterUsageUIController : Component
{
    public const float WaitTimeForUpdate = 1f;

    public Image? usageAnim;
    public GameObject? multiplierTextGO;
    public Text? txtTime;
    public Text? txtMultiplier;

    private BoosterBase? booster;
    private float currWaitTimeForUpdate;
    private bool pulsing;

    /// <summary>Raised once when the booster shown ends and the badge leaves.</summary>
    public event Action? Ended;

    public BoosterBase? Booster => booster;

    public void Setup(BoosterBase booster, RewardAnimationHolder? dataAsset)
    {
        if (this.booster != null) this.booster.StateChanged -= OnStateChanged;
        Ended = null;
        this.booster = booster;
        booster.StateChanged += OnStateChanged;
        currWaitTimeForUpdate = 0f;
        if (usageAnim != null)
        {
            if (dataAsset != null && dataAsset.IconPath.Length > 0) SpriteLoader.LoadSpriteResource(dataAsset.IconPath, usageAnim);
            if (!pulsing)
            {
                AnimationsManagerBase.PingPongScaleUI(usageAnim.RectTransform, 1.12f, 0.6f, AnimationCancelType.DontCancel).SetEase(AnimTweenType.easeInOutSine);
                pulsing = true;
            }
        }
    }

    protected override void Update()
    {
        if (booster == null) return;
        if (currWaitTimeForUpdate <= 0f)
        {
            if (txtTime != null) txtTime.Value = booster.GetRemainingTime();
            currWaitTimeForUpdate = WaitTimeForUpdate;
            return;
        }
        currWaitTimeForUpdate -= Time.DeltaTime;
    }

    public void OnStateChanged(string type, BoosterState state)
    {
        if (state != BoosterState.Ended || booster == null) return;
        booster.StateChanged -= OnStateChanged;
        booster = null;
        var ended = Ended;
        Ended = null;
        ended?.Invoke();
        ObjectPool.Return(GameObject);
    }
}
