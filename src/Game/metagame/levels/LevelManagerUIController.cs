using Engine;
using Engine.UI;
using Veltro.Models;
using Veltro.Models.Animation;
using Veltro.Services;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>
/// The level in the top bar: "Level n" with a bar that fills with experience. When the
/// level-up is ready the bar gives way to a level-up button that shakes every four seconds;
/// pressing it takes the level and opens the level-up bonus panel.
/// </summary>
public sealed class LevelManagerUIController : Component
{
    public const float ShakeEvery = 4f;

    public Text? levelText;

    /// <summary>A filled image whose amount is the share of the next level's experience.</summary>
    public Image? experienceBar;

    /// <summary>The level text and bar, hidden while the level-up button shows.</summary>
    public GameObject? levelInfo;

    public Button? levelUpButton;

    /// <summary>A wobble that starts and ends at rest.</summary>
    public Func<float, float> shakeCurve = static t => MathF.Sin(t * MathF.PI * 3f) * (1f - t);

    private LevelManager? levelManager;
    private LevelUpBonusUIController? levelUpBonus;
    private int shakeId = -1;
    private bool languageHooked;

    public LevelManager? LevelManager => levelManager;

    public bool IsShaking => shakeId >= 0;

    protected override void Start()
    {
        levelManager = Verfices.TryRequest<LevelManager>();
        if (levelManager == null)
        {
            if (!GameBase.IsGameLoaded) GameBase.GameLoaded += OnGameLoaded;
            else Log.Error("LevelManagerUIController::Start(): there is no level manager to show");
            return;
        }
        Bind();
    }

    private void OnGameLoaded()
    {
        GameBase.GameLoaded -= OnGameLoaded;
        levelManager = Verfices.TryRequest<LevelManager>();
        if (levelManager != null && !IsDestroyed) Bind();
    }

    private void Bind()
    {
        levelUpBonus = Verfices.TryRequest<LevelUpBonusUIController>();
        if (levelUpButton != null)
        {
            levelUpButton.OnClick.RemoveAllListeners();
            levelUpButton.OnClick.AddListener(OnLevelUpButtonClicked);
        }
        WriteLevel();
        levelManager!.LevelUpReady += OnLevelUpReady;
        levelManager.LeveledUp += OnLeveledUp;
        L10n.LanguageChanged += WriteLevel;
        languageHooked = true;
        if (levelManager.IsLevelUpReady) OnLevelUpReady();
        else ShowLevelInfo();
    }

    protected override void Update()
    {
        if (levelManager == null || levelManager.IsLevelUpReady || experienceBar == null) return;
        experienceBar.FillAmount = (float)levelManager.ExperincePercentage;
    }

    public void OnLevelUpReady()
    {
        if (experienceBar != null) experienceBar.FillAmount = 1f;
        levelInfo?.SetActive(false);
        if (levelUpButton == null) return;
        levelUpButton.GameObject.SetActive(true);
        if (!IsShaking) shakeId = AnimationsManager.Shake(levelUpButton.RectTransform, shakeCurve, ShakeEvery);
    }

    /// <summary>Takes the level and opens the bonus panel.</summary>
    public void OnLevelUpButtonClicked()
    {
        if (levelManager == null || !levelManager.IsLevelUpReady) return;
        ShowLevelInfo();
        levelManager.OnLevelUp();
        (levelUpBonus ??= Verfices.TryRequest<LevelUpBonusUIController>())?.OpenPanel();
    }

    private void ShowLevelInfo()
    {
        if (IsShaking)
        {
            Veltro.Animation.AnimationsManagerBase.CancelAnimation(shakeId);
            shakeId = -1;
        }
        if (levelUpButton != null)
        {
            levelUpButton.RectTransform.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            levelUpButton.GameObject.SetActive(false);
        }
        levelInfo?.SetActive(true);
    }

    private void OnLeveledUp(int level) => WriteLevel();

    private void WriteLevel()
    {
        if (levelText != null && levelManager != null) levelText.Value = L10n.t[L10nKeys.Level] + " " + levelManager.Level;
    }

    protected override void OnDestroy()
    {
        GameBase.GameLoaded -= OnGameLoaded;
        if (languageHooked) L10n.LanguageChanged -= WriteLevel;
        if (levelManager != null)
        {
            levelManager.LevelUpReady -= OnLevelUpReady;
            levelManager.LeveledUp -= OnLeveledUp;
        }
    }
}
