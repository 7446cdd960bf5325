using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Moves one bubble: its centre rises <see cref="Speed"/> canvas units a second from the
/// bottom of the screen while it sways left and right around it, a full sway every
/// <see cref="Period"/> seconds, half the screen's width to each side. Once it is
/// <see cref="OffsetValue"/> units above the top its offer is re-armed and it goes back to the
/// pool. While a tutorial step plays it lets taps through to the shop.
/// </summary>
/// <remarks>
/// Positions are the bubble's anchored position in its holder, which covers the screen with
/// the origin at its lower-left corner, in canvas units (the window's pixels scaled to the
/// canvas), so the motion looks the same in any window.
/// </remarks>
public sealed class FloatingSideRewardController : Component
{
    private Vector3 centerPosition;
    private float degrees;
    private float speed = 20f;
    private float amplitude;
    private float period = 15f;
    private int offsetValue = 100;
    private Button? button;
    private bool floating;
    private string currRewardId = "";
    private TutorialSaveManagerBase? tutorial;

    /// <summary>Canvas units a second the bubble rises.</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>Seconds of one whole sway.</summary>
    public float Period
    {
        get => period;
        set => period = value > 0f ? value : 15f;
    }

    /// <summary>How far above the top the bubble goes before it is gone.</summary>
    public int OffsetValue
    {
        get => offsetValue;
        set => offsetValue = value;
    }

    /// <summary>How far the bubble sways to each side; half the screen's width once it started.</summary>
    public float Amplitude
    {
        get => amplitude;
        set => amplitude = value;
    }

    /// <summary>The bubble's button; its graphic is what takes the taps.</summary>
    public Button? Button
    {
        get => button;
        set => button = value;
    }

    public bool IsFloating => floating;

    public string CurrRewardId => currRewardId;

    /// <summary>The reward the bubble carries now; a tap opens its panel.</summary>
    public IReward? Reward { get; set; }

    /// <summary>Where the sway is centred now.</summary>
    public Vector3 CenterPosition => centerPosition;

    public RectTransform Rect => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Start() => amplitude = MathF.Floor(ScreenSize().X / 2f);

    /// <summary>The sway starts over around where the bubble stands now.</summary>
    public void ResetAll()
    {
        var p = Rect.AnchoredPosition;
        centerPosition = new Vector3(p.X, p.Y, 0f);
        degrees = 0f;
    }

    public void StartFloating(string rewardId)
    {
        currRewardId = rewardId ?? "";
        tutorial = Verfices.TryRequest<TutorialSaveManagerBase>();
        floating = true;
    }

    public void StopFloating() => floating = false;

    protected override void Update()
    {
        if (!floating) return;
        if (button?.TargetGraphic is { } graphic) graphic.RaycastTarget = tutorial is not { TutorialPlayActive: true };
        var rect = Rect;
        if (rect.AnchoredPosition.Y > ScreenSize().Y + offsetValue)
        {
            floating = false;
            GoneOffScreen();
            return;
        }
        var dt = Time.DeltaTime;
        centerPosition.Y += speed * dt;
        degrees = (degrees + 360f / period * dt) % 360f;
        rect.AnchoredPosition = new Vector2(centerPosition.X + amplitude * MathF.Sin(degrees * MathUtil.Deg2Rad), centerPosition.Y);
    }

    private void GoneOffScreen()
    {
        var spawner = Verfices.TryRequest<FloatingSideRewardSpawner>();
        if (spawner != null) spawner.ResetFloatingSideRewardState(currRewardId);
        else Verfices.TryRequest<SideRewardUIController>()?.StopFloating(currRewardId);
    }

    // The holder's size: the screen in canvas units.
    private Vector2 ScreenSize()
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return parent?.Rect.Size ?? Vector2.Zero;
    }
}
