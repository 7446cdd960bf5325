using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Pays with a coin flight: the coins (every image below this object) burst out from the
/// parent's position to their own burst positions, then fly to the target and fade; the money
/// is credited (<c>onComplete</c>) when the last coin arrives, and the counter's icon pulses.
/// One flight at a time: a payment asked for during a flight is credited at once, without coins.
/// </summary>
/// <remarks>
/// Positions are window pixels (origin top left), so a target may sit on any screen canvas;
/// <see cref="ScreenPointOf"/> gives the point of an element.
/// </remarks>
public sealed class CurrencyCollectAnimator : Component
{
    public const float MaxStagger = 0.5f;
    public const float BurstTime = 0.2f;
    public const float FlyTime = 1f;
    public const float FadeTime = 0.4f;
    public const float FadeDelay = 0.6f;

    /// <summary>One burst position per coin.</summary>
    public RectTransform[] animationPositions = [];

    private Image[] animatedObjects = [];
    private bool coinsFound;
    private Vector2 targetPos;
    private bool isFirstStepDone;
    private int animationCounter;
    private bool isAnimating;
    private bool isCanceled;
    private Action? onComplete;
    private bool warnedPositions;

    public bool IsAnimating => isAnimating;

    public bool IsCanceled => isCanceled;

    /// <summary>True once every coin has reached its burst position in the running flight.</summary>
    public bool IsFirstStepDone => isFirstStepDone;

    public IReadOnlyList<Image> AnimatedObjects
    {
        get
        {
            FindCoins();
            return animatedObjects;
        }
    }

    protected override void Start()
    {
        FindCoins();
        if (!isAnimating) HideAnimatedObjects();
    }

    // The coins are looked up on first use too: a flight may be asked for in the very frame the
    // animator's panel is first shown, before it has started.
    private void FindCoins()
    {
        if (coinsFound) return;
        coinsFound = true;
        var all = GameObject.GetComponentsInChildren<Image>(true);
        animatedObjects = all.Where(i => i.GameObject != GameObject).ToArray();
    }

    /// <summary>Flies the coins to <paramref name="target"/>'s position; see <see cref="Play(Vector2, double, Action?)"/>.</summary>
    public void Play(RectTransform target, double quantity, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(target);
        Play(ScreenPointOf(target), quantity, onComplete);
    }

    /// <summary>
    /// Flies the coins to the window pixel <paramref name="targetPos"/> and runs
    /// <paramref name="onComplete"/> (the money credit) when the last one arrives. During a
    /// flight, runs it at once instead. <paramref name="quantity"/> does not change the number of coins.
    /// </summary>
    public void Play(Vector2 targetPos, double quantity, Action? onComplete)
    {
        if (isAnimating)
        {
            onComplete?.Invoke();
            return;
        }
        FindCoins();
        isFirstStepDone = false;
        isAnimating = true;
        isCanceled = false;
        animationCounter = 0;
        this.targetPos = targetPos;
        this.onComplete = onComplete;

        if (animatedObjects.Length == 0)
        {
            // Nothing to fly: the payment must not wait for coins that do not exist.
            isFirstStepDone = true;
            Finish();
            return;
        }

        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var start = parent != null ? ScreenPointOf(parent) : ScreenPointOf(GetComponent<RectTransform>()!);
        for (var i = 0; i < animatedObjects.Length; i++)
        {
            var coin = animatedObjects[i];
            var spot = i < animationPositions.Length ? animationPositions[i] : null;
            if (spot == null)
            {
                // A coin without a burst position stays hidden but counts, so the flight still ends and pays.
                if (!warnedPositions)
                {
                    Log.Error($"CurrencyCollectAnimator::Play(): {animatedObjects.Length} coins but only {animationPositions.Length} burst positions");
                    warnedPositions = true;
                }
                AnimationsManagerBase.DelayedCall(0f, OnAnimationComplete);
                continue;
            }
            AnimationsManagerBase.DelayedCall(Rand.Cosmetic.Range(0f, MaxStagger), () => Burst(coin, start, spot));
        }
    }

    private void Burst(Image coin, Vector2 start, RectTransform spot)
    {
        if (IsDestroyed || coin.IsDestroyed)
        {
            OnAnimationComplete();
            return;
        }
        var rect = coin.RectTransform;
        PlaceAt(rect, start);
        if (!isCanceled)
        {
            coin.GameObject.SetActive(true);
            coin.Color = Color.White;
        }
        AnimationsManagerBase.MoveUI(rect, AnchoredPositionAt(rect, ScreenPointOf(spot)), BurstTime, AnimationCancelType.DontCancel)
            .SetEase(AnimTweenType.easeInQuart)
            .AddOnComplete(OnAnimationComplete);
    }

    /// <summary>Counts a coin's arrival; the last one of the burst starts the flight, the last one of the flight ends it.</summary>
    public void OnAnimationComplete()
    {
        if (!isAnimating) return;
        animationCounter++;
        if (animationCounter < animatedObjects.Length) return;
        animationCounter = 0;
        if (!isFirstStepDone)
        {
            isFirstStepDone = true;
            PlaySecondPart();
        }
        else
        {
            Finish();
        }
    }

    /// <summary>Each coin, after its own short wait, flies to the target and fades on the way.</summary>
    public void PlaySecondPart()
    {
        for (var i = 0; i < animatedObjects.Length; i++)
        {
            var coin = animatedObjects[i];
            if (i >= animationPositions.Length || animationPositions[i] == null)
            {
                AnimationsManagerBase.DelayedCall(0f, OnAnimationComplete);
                continue;
            }
            AnimationsManagerBase.DelayedCall(Rand.Cosmetic.Range(0f, MaxStagger), () => Fly(coin));
        }
    }

    private void Fly(Image coin)
    {
        if (IsDestroyed || coin.IsDestroyed)
        {
            OnAnimationComplete();
            return;
        }
        var rect = coin.RectTransform;
        AnimationsManagerBase.MoveUI(rect, AnchoredPositionAt(rect, targetPos), FlyTime, AnimationCancelType.DontCancel)
            .SetEase(AnimTweenType.easeInQuart)
            .AddOnComplete(OnAnimationComplete);
        AnimationsManagerBase.Value(1f, 0f, FadeTime)
            .SetDelay(FadeDelay)
            .SetEase(AnimTweenType.easeInCirc)
            .AddOnUpdate(a =>
            {
                if (!coin.IsDestroyed) coin.Color = coin.Color with { A = a };
            });
    }

    private void Finish()
    {
        isAnimating = false;
        HideAnimatedObjects();
        var done = onComplete;
        onComplete = null;
        if (isCanceled) return;
        done?.Invoke();
        Verfices.TryRequest<CurrencyUIController>()?.AnimateCurrencyText();
    }

    /// <summary>Hides the coins at once; the flight runs out unseen and pays nothing (the caller credits the money itself).</summary>
    public void Cancel()
    {
        if (!isAnimating) return;
        isCanceled = true;
        HideAnimatedObjects();
    }

    public void HideAnimatedObjects()
    {
        foreach (var coin in animatedObjects)
            if (!coin.IsDestroyed) coin.GameObject.SetActive(false);
    }

    /// <summary>The window pixel of <paramref name="rect"/>'s pivot, its own and its parents' scale included.</summary>
    public static Vector2 ScreenPointOf(RectTransform rect)
    {
        var r = rect.Rect;
        return rect.LayoutToScreenPoint(new Vector2(r.X + rect.Pivot.X * r.Width, r.Y + rect.Pivot.Y * r.Height));
    }

    /// <summary>The anchored position that puts <paramref name="rect"/>'s pivot on the window pixel <paramref name="screen"/>.</summary>
    public static Vector2 AnchoredPositionAt(RectTransform rect, Vector2 screen)
    {
        var parent = ParentRect(rect);
        if (parent == null || !parent.ScreenToLayoutPoint(screen, out var p)) return rect.AnchoredPosition;
        var r = rect.Rect;
        var pivot = new Vector2(r.X + rect.Pivot.X * r.Width, r.Y + rect.Pivot.Y * r.Height);
        return rect.AnchoredPosition + (p - pivot);
    }

    private static void PlaceAt(RectTransform rect, Vector2 screen) => rect.AnchoredPosition = AnchoredPositionAt(rect, screen);

    private static RectTransform? ParentRect(RectTransform rect)
    {
        for (var t = rect.Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<RectTransform>();
            if (r != null) return r;
        }
        return null;
    }
}
