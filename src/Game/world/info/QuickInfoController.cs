using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// A short text notice over the screen ("No video available…"). It shows for a second, fades
/// out over two, and while it is up every further notice is dropped rather than queued.
/// </summary>
public sealed class QuickInfoController : Component, IService, Veltro.Wrappers.Corvane.IQuickInfo
{
    /// <summary>Seconds the notice stays fully shown.</summary>
    public const float ShowTime = 1f;

    /// <summary>Seconds of the fade that follows.</summary>
    public const float FadeTime = 2f;

    private Text? infoText;
    private GameObject? container;

    public Text? InfoText
    {
        get => infoText;
        set => infoText = value;
    }

    /// <summary>What is shown and faded: the notice's box.</summary>
    public GameObject? Container
    {
        get => container;
        set => container = value;
    }

    /// <summary>A notice is showing.</summary>
    public bool IsUIActive { get; private set; }

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
        if (!Verfices.HasRegistered<Veltro.Wrappers.Corvane.IQuickInfo>(this)) Verfices.Register<Veltro.Wrappers.Corvane.IQuickInfo>(this);
    }

    protected override void OnDestroy()
    {
        if (Verfices.HasRegistered(this)) Verfices.Unregister(this);
        Verfices.Unregister<Veltro.Wrappers.Corvane.IQuickInfo>(this);
    }

    /// <summary>Shows <paramref name="text"/> unless a notice is already up.</summary>
    public void ShowInfo(string text)
    {
        if (IsUIActive) return;
        if (container == null || container.IsDestroyed)
        {
            Log.Error("QuickInfoController::ShowInfo(): no container to show the notice in");
            return;
        }
        IsUIActive = true;
        if (infoText != null) infoText.Value = text ?? "";
        container.SetActive(true);
        AnimationsManagerBase.FadeOut(container, AnimationCancelType.CancelIfPlaying, FadeTime)
            .SetDelay(ShowTime)
            .AddOnComplete(() => IsUIActive = false);
    }
}
