using Engine;
using Veltro.Animation;
using Veltro.Services;
using Veltro.Services.Analytics;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>
/// The language pop-up: one button per shipped translation (see <see cref="LanguageButton"/>).
/// Choosing one switches every text at once and closes the panel. The object carrying this
/// component is the pop-up's full-screen root; <see cref="container"/> is its body.
/// </summary>
public sealed class LanguageUIController : Component, IUIPanel, IService
{
    public const float PopupTime = 0.5f;
    public const float FadeTime = 0.3f;
    public const float DimAlpha = 0.5f;

    /// <summary>The panel's body (scene value).</summary>
    public GameObject? container;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDestroy()
    {
        if (Verfices.HasRegistered(this)) Verfices.Unregister(this);
    }

    public void OpenPanel()
    {
        if (container != null) AnimationsManagerBase.Popup(container, AnimationCancelType.CancelIfPlaying, PopupTime);
        Verfices.TryRequest<IPanelStacker>()?.AttachDimPanel(this, Transform, DimAlpha, false, true);
        AnalyticsController.SendEvent(AnalyticsController.SET_LangPanelOpened);
    }

    public void ClosePanel()
    {
        if (container != null) AnimationsManagerBase.FadeOut(container, AnimationCancelType.CancelIfPlaying, FadeTime);
        Verfices.TryRequest<IPanelStacker>()?.DetachDimPanel(false);
    }

    /// <summary>Switches to <paramref name="language"/> (the name of its translation resource) and closes the panel.</summary>
    public void SelectLanguage(string language)
    {
        L10n.Language = language;
        ClosePanel();
    }
}
