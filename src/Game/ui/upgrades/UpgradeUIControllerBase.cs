using Engine;
using Veltro.Animation;
using Veltro.HowToPlay;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Loading;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>
/// What the player and worker upgrade pop-ups share: opening and closing over the dim panel,
/// and rows that follow their upgradable's price, affordability and last level.
/// </summary>
/// <remarks>
/// The controller's own object is the pop-up's full-screen root (the dim panel goes behind the
/// body there) and stays active; only <see cref="containerGO"/>, the visible body, pops up and
/// fades out.
/// </remarks>
public abstract class UpgradeUIControllerBase : Component, IUIPanel
{
    public const float PopupTime = 0.5f;
    public const float FadeOutTime = 0.3f;
    public const float DimAlpha = 0.5f;

    /// <summary>The panel's visible body.</summary>
    public GameObject? containerGO;

    /// <summary>The rows, in the slots each panel gives its upgradables.</summary>
    public UpgradableUIContainer[] upgradableUIContainers = [];

    public Engine.UI.Button? exitButton;

    /// <summary>Upgradable identifier to its row.</summary>
    protected Dictionary<string, UpgradableUIContainer> upgradableContainerDict = new(StringComparer.Ordinal);

    protected bool isUIActive;

    private readonly List<IUpgradable> bound = [];
    private bool languageHooked;

    public bool IsUIActive => isUIActive;

    /// <summary>True once the rows are bound to the model.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>Where the icons of this panel's upgrade kinds are, ending with '/'.</summary>
    protected abstract string IconFolder { get; }

    public void OpenPanel()
    {
        if (isUIActive) return;
        isUIActive = true;
        if (containerGO != null) AnimationsManagerBase.Popup(containerGO, AnimationCancelType.CancelIfPlaying, PopupTime);
        Verfices.TryRequest<IPanelStacker>()?.AttachDimPanel(this, Transform, DimAlpha, false, true);
    }

    public void ClosePanel()
    {
        if (!isUIActive) return;
        isUIActive = false;
        if (containerGO != null) AnimationsManagerBase.FadeOut(containerGO, AnimationCancelType.DontCancel, FadeOutTime);
        Verfices.TryRequest<IPanelStacker>()?.DetachDimPanel(false);
    }

    protected override void Start()
    {
        if (Verfices.TryRequest<GameContainer>() != null) Build();
        else if (!GameBase.IsGameLoaded) GameBase.GameLoaded += Build;
        else Log.Error($"{GetType().Name}::Start(): there is no game container to show the upgrades of");
    }

    private void Build()
    {
        GameBase.GameLoaded -= Build;
        if (IsBuilt || IsDestroyed) return;
        upgradableContainerDict = new Dictionary<string, UpgradableUIContainer>(StringComparer.Ordinal);
        BuildRows(Verfices.Request<GameContainer>());
        if (exitButton != null)
        {
            exitButton.OnClick.RemoveAllListeners();
            exitButton.OnClick.AddListener(ClosePanel);
        }
        if (!languageHooked)
        {
            L10n.LanguageChanged += RefreshNames;
            languageHooked = true;
        }
        IsBuilt = true;
    }

    /// <summary>Binds every row of this panel to the model (runs once, when the panel starts).</summary>
    protected abstract void BuildRows(GameContainer game);

    /// <summary>Looks the upgradable of <paramref name="upgradableType"/> up in <paramref name="owner"/> and binds it to slot <paramref name="index"/>.</summary>
    protected IUpgradable PrepareUpgradable(IUpgradableContainer owner, string upgradableType, int index)
    {
        var upgradable = owner.GetUpgradable(upgradableType)
            ?? throw new InvalidOperationException($"{GetType().Name}::PrepareUpgradable(): there is no {upgradableType} upgradable");
        if (index < 0 || index >= upgradableUIContainers.Length)
            throw new IndexOutOfRangeException($"{GetType().Name}::PrepareUpgradable(): no row in slot {index} for {upgradableType}");
        var container = upgradableUIContainers[index];
        upgradableContainerDict[upgradable.GetIdentifier()] = container;
        SetupUpgradable(upgradable, container, () => AnalyticsEvents.SendUpgraded(upgradableType));
        return upgradable;
    }

    /// <summary>
    /// Binds one row: its button buys a level (and then runs <paramref name="buttonAction"/> once the
    /// main tutorial is done), its icon, name and price come from the upgradable, and its button is
    /// clickable exactly while the upgrade is affordable.
    /// </summary>
    public void SetupUpgradable(IUpgradable upgradable, UpgradableUIContainer container, Action? buttonAction)
    {
        void Click() => OnRowClicked(upgradable, container, buttonAction);

        if (container.UpgradeButton != null)
        {
            var hold = container.UpgradeButton.GetComponent<ButtonHold>();
            container.UpgradeButton.OnClick.RemoveAllListeners();
            // The release of a press that repeated is no click: it bought its levels while held.
            container.UpgradeButton.OnClick.AddListener(() =>
            {
                if (hold is not { HasRepeated: true }) Click();
            });
            if (hold != null)
            {
                if (container.holdAction != null) hold.Holding -= container.holdAction;
                container.holdAction = Click;
                hold.Holding += Click;
            }
        }
        SpriteLoader.LoadSpriteResource(IconFolder + upgradable.Config.staticConfig.UpgradableType, container.IconImage);
        container.nameKey = upgradable.Config.staticConfig.UpgradableName;
        ShowName(container);
        UpdateUpgradable(upgradable, container);
        if (container.UpgradeButton != null) container.UpgradeButton.Interactable = upgradable.UpgradeConstraint.Satisfied;
        if (!bound.Contains(upgradable))
        {
            upgradable.UpgradeConstraint.SatisfiedStateChanged += OnUpgradeStateChanged;
            upgradable.Upgraded += OnUpgraded;
            bound.Add(upgradable);
        }
    }

    /// <summary>
    /// Shows the price and whether the last level is reached. At the last level the price shown
    /// last is kept (it is the one that was paid), under the maxed mark.
    /// </summary>
    public void UpdateUpgradable(IUpgradable upgradable, UpgradableUIContainer container)
    {
        var maxed = upgradable.LevelMaxedConstraint.Satisfied;
        if (container.CostText != null && (!maxed || container.CostText.Value.Length == 0))
            container.CostText.Value = "$" + upgradable.UpgradeCost.FormatCurrency(1);
        container.UpgradeButton?.GameObject.SetActive(!maxed);
        container.maxedGO?.SetActive(maxed);
    }

    /// <summary>Follows an upgradable's affordability on its row's button.</summary>
    public void OnUpgradeStateChanged(IConstraintable constraintable, bool state)
    {
        if (constraintable is not IUpgradable upgradable) return;
        if (!upgradableContainerDict.TryGetValue(upgradable.GetIdentifier(), out var container)) return;
        if (container.UpgradeButton != null) container.UpgradeButton.Interactable = state;
    }

    // An upgrade bought elsewhere (a rewarded level, another panel) shows on the row too.
    private void OnUpgraded(IUpgradable upgradable)
    {
        if (upgradableContainerDict.TryGetValue(upgradable.GetIdentifier(), out var container)) UpdateUpgradable(upgradable, container);
    }

    private void OnRowClicked(IUpgradable upgradable, UpgradableUIContainer container, Action? buttonAction)
    {
        var before = upgradable.Level;
        upgradable.Upgrade();
        UpdateUpgradable(upgradable, container);
        // Only a level that was really bought is reported.
        if (upgradable.Level > before && IsMainTutorialCompleted()) buttonAction?.Invoke();
    }

    private static bool IsMainTutorialCompleted()
    {
        var tutorial = Verfices.TryRequest<TutorialSaveManagerBase>();
        return tutorial != null
            ? tutorial.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey)
            : Prefs.HasKey(TutorialSaveManagerBase.MainTutorialKey);
    }

    protected static void ShowName(UpgradableUIContainer container)
    {
        if (container.NameText != null && !string.IsNullOrEmpty(container.nameKey)) container.NameText.Value = L10n.t[container.nameKey];
    }

    private void RefreshNames()
    {
        foreach (var c in upgradableUIContainers)
            if (c != null) ShowName(c);
    }

    protected override void OnDestroy()
    {
        GameBase.GameLoaded -= Build;
        if (languageHooked) L10n.LanguageChanged -= RefreshNames;
        foreach (var u in bound)
        {
            u.UpgradeConstraint.SatisfiedStateChanged -= OnUpgradeStateChanged;
            u.Upgraded -= OnUpgraded;
        }
        bound.Clear();
    }
}

/// <summary>The analytics event of a bought upgrade.</summary>
internal static class AnalyticsEvents
{
    public static string UpgradedEventName(string upgradableType) => "player_" + upgradableType + "_upgraded";

    public static void SendUpgraded(string upgradableType) =>
        Services.Analytics.AnalyticsController.SendEvent(UpgradedEventName(upgradableType));
}
