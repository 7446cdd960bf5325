using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>
/// Pops a model in when its buy spot is bought: from a hundredth of its size back to its own
/// scale, with a little overshoot. Put it on an object that is active before the purchase (the
/// entity, not the hidden model), so it is listening when the purchase happens.
/// </summary>
public class BoughtModelAnim : Component
{
    public const float PopTime = 0.3f;
    public const float StartScale = 0.01f;

    private bool listening;

    /// <summary>The spot to listen to; the first one on this object or below it when empty.</summary>
    public BuyController? BuyController { get; set; }

    public Transform? ModelTransform { get; set; }

    public RectTransform? ModelRectTransform { get; set; }

    /// <summary>Pop the interface element instead of the model.</summary>
    public bool IsRectTransform { get; set; }

    protected override void Start()
    {
        BuyController ??= GetComponentInChildren<BuyController>(true) ?? GetComponentInParent<BuyController>(true);
        if (BuyController == null)
        {
            Log.Error("BoughtModelAnim::Start(): no buy spot to listen to");
            return;
        }
        if (BuyController.IsBought) return;
        BuyController.Bought += OnBought;
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening && BuyController != null) BuyController.Bought -= OnBought;
    }

    private void OnBought()
    {
        if (listening && BuyController != null) BuyController.Bought -= OnBought;
        listening = false;
        var target = IsRectTransform ? ModelRectTransform?.Transform : ModelTransform;
        if (target == null) return;
        var scale = target.LocalScale;
        target.LocalScale = Vector3.One * StartScale;
        target.GameObject.SetActive(true);
        Tweens.Scale(target, scale, PopTime).SetEase(Ease.easeOutBack);
    }
}
