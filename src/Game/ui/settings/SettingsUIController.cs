using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Audio;
using Veltro.Services.Loading;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>
/// The settings pop-up: the sound, music and vibration switches, the build's version, the
/// community chat link and the way to the language panel. The switches are kept in the
/// settings store as the texts "True"/"False" under "sound", "music" and "vib", read once,
/// when the panel starts (absent means on).
/// <para>
/// The object carrying this component is the pop-up's full-screen root (the dim goes in
/// under it); <see cref="settingsUIContainer"/>'s object is the body that pops up and fades.
/// </para>
/// </summary>
public sealed class SettingsUIController : Component, IUIPanel, IService
{
    /// <summary>
    /// The community chat's address (scene value: the game configuration's "CommunityLink");
    /// empty when the game has none, and then the button is hidden.
    /// </summary>
    public string DiscordLink { get; set; } = "";

    public const string SoundKey = "sound";
    public const string MusicKey = "music";
    public const string VibrationKey = "vib";

    public const string IconFolder = "Images/UI/Settings/";
    public const string SoundIconPrefix = "Sound-";
    public const string MusicIconPrefix = "Music-";
    public const string VibrationIconPrefix = "Vib-";

    public const float PopupTime = 0.5f;
    public const float FadeTime = 0.3f;
    public const float DimAlpha = 0.5f;

    /// <summary>The panel's body with its texts and switch icons (scene value).</summary>
    public SettingsUIContainer? settingsUIContainer;

    /// <summary>Closes the panel (scene value).</summary>
    public Button? exitButton;

    private bool isSoundOn = true;
    private bool isMusicOn;
    private bool isVibrationOn = true;
    private bool subscribed;

    public bool IsSoundOn => isSoundOn;

    public bool IsMusicOn => isMusicOn;

    /// <summary>Read by the vibration wrapper before every pop.</summary>
    public bool IsVibrationOn => isVibrationOn;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void Start() => ConfigureSettingsInfo();

    protected override void OnDestroy()
    {
        if (subscribed) L10n.LanguageChanged -= OnLanguageChanged;
        subscribed = false;
        if (Verfices.HasRegistered(this)) Verfices.Unregister(this);
    }

    /// <summary>Reads the stored switches and shows them, the version and the exit button's action.</summary>
    public void ConfigureSettingsInfo()
    {
        isSoundOn = ReadSetting(SoundKey, true);
        isMusicOn = ReadSetting(MusicKey, true);
        isVibrationOn = ReadSetting(VibrationKey, true);
        if (AudioController.Instance != null)
        {
            AudioController.Instance.IsSoundOn = isSoundOn;
            AudioController.Instance.IsMusicOn = isMusicOn;
        }
        var c = settingsUIContainer;
        SetIcon(c?.soundButtonImage, SoundIconPrefix + Bool(isSoundOn));
        SetIcon(c?.vibrationButtonImage, VibrationIconPrefix + Bool(isVibrationOn));
        SetIcon(c?.musicButtonImage, MusicIconPrefix + Bool(isMusicOn));
        SetVersionText();
        ShowCommunityButton();
        if (exitButton != null)
        {
            exitButton.OnClick.RemoveAllListeners();
            exitButton.OnClick.AddListener(ClosePanel);
        }
        if (!subscribed)
        {
            L10n.LanguageChanged += OnLanguageChanged;
            subscribed = true;
        }
    }

    public void OpenPanel()
    {
        var body = settingsUIContainer != null ? settingsUIContainer.GameObject : null;
        if (body != null) AnimationsManagerBase.Popup(body, AnimationCancelType.CancelIfPlaying, PopupTime);
        Verfices.TryRequest<IPanelStacker>()?.AttachDimPanel(this, Transform, DimAlpha, false, true);
    }

    public void ClosePanel()
    {
        var body = settingsUIContainer != null ? settingsUIContainer.GameObject : null;
        if (body != null) AnimationsManagerBase.FadeOut(body, AnimationCancelType.CancelIfPlaying, FadeTime);
        Verfices.TryRequest<IPanelStacker>()?.DetachDimPanel(false);
    }

    public void ToggleSound()
    {
        isSoundOn = !isSoundOn;
        SaveSetting(SoundKey, isSoundOn);
        if (AudioController.Instance != null) AudioController.Instance.IsSoundOn = isSoundOn;
        SetIcon(settingsUIContainer?.soundButtonImage, SoundIconPrefix + Bool(isSoundOn));
    }

    public void ToggleMusic()
    {
        isMusicOn = !isMusicOn;
        SaveSetting(MusicKey, isMusicOn);
        if (AudioController.Instance != null) AudioController.Instance.IsMusicOn = isMusicOn;
        SetIcon(settingsUIContainer?.musicButtonImage, MusicIconPrefix + Bool(isMusicOn));
    }

    public void ToggleVibration()
    {
        isVibrationOn = !isVibrationOn;
        SaveSetting(VibrationKey, isVibrationOn);
        SetIcon(settingsUIContainer?.vibrationButtonImage, VibrationIconPrefix + Bool(isVibrationOn));
    }

    /// <summary>Opens the community chat in the player's browser; nothing when the game names none.</summary>
    public void GoToDiscord()
    {
        var link = DiscordLink;
        if (link.Length > 0) UrlOpener.Open(link);
    }

    /// <summary>The community button shows only when there is a community to go to.</summary>
    public void ShowCommunityButton() => settingsUIContainer?.communityButton?.SetActive(DiscordLink.Length > 0);

    /// <summary>A timed vibration of <paramref name="miliseconds"/>, only while vibration is on.</summary>
    public void HandleVibration(long miliseconds)
    {
        if (!isVibrationOn) return;
        Vibration.Vibrate(miliseconds);
    }

    public void OnLanguageButtonClicked(string language) => L10n.Language = language;

    public void OnLanguageChanged() => SetVersionText();

    /// <summary>Shows the localized "version" label and the version this build carries (<see cref="GameInfo.Version"/>).</summary>
    public void SetVersionText()
    {
        var text = settingsUIContainer?.versionText;
        if (text == null) return;
        text.Value = L10n.t[L10nKeys.Version] + ": " + GameInfo.Version;
    }

    /// <summary>Puts the switch icon <paramref name="spriteName"/> on <paramref name="image"/>; a missing sprite leaves it unchanged.</summary>
    public void SetIcon(Image? image, string spriteName)
    {
        if (image == null) return;
        SpriteLoader.LoadSpriteResource(IconFolder + spriteName, image);
    }

    /// <summary>Stores <paramref name="value"/>'s text form ("True"/"False" for switches) under <paramref name="key"/>.</summary>
    public void SaveSetting(string key, object value)
    {
        Prefs.SetString(key, value switch
        {
            bool b => Bool(b),
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => value?.ToString() ?? "",
        });
        Prefs.Save();
    }

    private static string Bool(bool value) => value ? "True" : "False";

    // A damaged value (hand-edited settings) keeps the default rather than failing the panel.
    private static bool ReadSetting(string key, bool defaultValue)
    {
        var text = Prefs.GetString(key, Bool(defaultValue));
        if (bool.TryParse(text, out var value)) return value;
        Log.Warning($"SettingsUIController::ConfigureSettingsInfo(): the setting \"{key}\" holds \"{text}\", not True or False; using {Bool(defaultValue)}");
        return defaultValue;
    }
}
