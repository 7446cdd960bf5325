using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Veltro.Helpers;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// The price label over a buy spot: one display per price entry showing "$" and what is
/// still due, hidden once that is paid. It grows a little while the player stands on the spot
/// and disappears with the spot when the thing is bought.
/// </summary>
public class BuyUIController : Component
{
    /// <summary>The template of one price display.</summary>
    public const string CurrencyDisplayPath = "Prefabs/UI/CurrencyContainer";

    public const float IdleScale = 0.5f;
    public const float PlayerOnScale = 0.6f;
    public const float ScaleTime = 0.1f;

    private readonly List<CurrencyDisplayContainer> currencyDisplayContainers = new();
    private bool initialized;

    /// <summary>The panel behind the prices; hidden once bought.</summary>
    public GameObject? CostPanel { get; set; }

    /// <summary>Where the price displays are made.</summary>
    public Transform? CurrencyDisplayInfoParent { get; set; }

    /// <summary>What grows while the player is on the spot.</summary>
    public Transform? AnimationTarget { get; set; }

    /// <summary>The display template; the built-in one (<see cref="EnsureDisplayTemplate"/>) when none is given.</summary>
    public Template? CurrencyDisplayPrefab { get; set; }

    public Camera? MainCamera { get; set; }

    /// <summary>The spot this label belongs to: the nearest one above it when empty.</summary>
    public BuyController? BuyController { get; set; }

    /// <summary>One display per price entry, in entry order.</summary>
    public IReadOnlyList<CurrencyDisplayContainer> CurrencyDisplayContainers => currencyDisplayContainers;

    /// <summary>The shown text of each display, in price-entry order.</summary>
    public IEnumerable<string> ShownTexts
    {
        get
        {
            foreach (var display in currencyDisplayContainers)
            {
                if (!display.GameObject.ActiveSelf) continue;
                yield return display.costText?.Value ?? "";
            }
        }
    }

    /// <summary>The money text of a remaining cost.</summary>
    public static string CostText(double cost) => "$" + cost.FormatCurrency(1);

    private sealed class DisplayTemplate
    {
        public Template? Template;
    }

    /// <summary>The price display's template, registered once per engine under <see cref="CurrencyDisplayPath"/>.</summary>
    public static Template EnsureDisplayTemplate()
    {
        var state = EngineContext.Current.GetOrCreate(static _ => new DisplayTemplate());
        return state.Template ??= Templates.Register(CurrencyDisplayPath, BuildDisplay);
    }

    protected override void Awake()
    {
        CurrencyDisplayPrefab ??= EnsureDisplayTemplate();
        BuyController ??= GetComponentInParent<BuyController>(true);
        MainCamera ??= Camera.Main;
        if (GameBase.IsGameLoaded) OnGameLoaded();
        else GameBase.GameLoaded += OnGameLoaded;
    }

    protected override void OnDestroy()
    {
        GameBase.GameLoaded -= OnGameLoaded;
        if (BuyController == null || !initialized) return;
        BuyController.DataUpdated -= Refresh;
        BuyController.Bought -= OnBought;
        BuyController.PlayerEnteredStateChanged -= OnPlayerEnteredStateChanged;
    }

    private void OnGameLoaded()
    {
        GameBase.GameLoaded -= OnGameLoaded;
        if (initialized) return;
        if (BuyController == null)
        {
            Log.Error("BuyUIController::OnGameLoaded(): the label is not under a buy spot");
            return;
        }
        initialized = true;
        BuyController.DataUpdated += Refresh;
        BuyController.Bought += OnBought;
        BuyController.PlayerEnteredStateChanged += OnPlayerEnteredStateChanged;
        Refresh();
    }

    /// <summary>Brings every display up to the spot's remaining costs (making the displays the first time).</summary>
    public void Refresh()
    {
        var container = BuyController?.BuyableDataContainer;
        if (container == null) return;
        CostPanel?.SetActive(!container.Bought);
        var datas = container.BuyableDatas;
        while (currencyDisplayContainers.Count < datas.Count) MakeDisplay();
        for (var i = 0; i < datas.Count; i++)
        {
            var cost = datas[i].CurrentCost;
            var display = currencyDisplayContainers[i];
            display.GameObject.SetActive(cost > 0);
            if (display.costText is { } text) text.Value = CostText(cost);
        }
    }

    private void MakeDisplay()
    {
        var parent = CurrencyDisplayInfoParent ?? CostPanel?.Transform ?? Transform;
        var go = CurrencyDisplayPrefab != null ? CurrencyDisplayPrefab.Instantiate(parent) : BuildDisplay(parent);
        var display = go.GetComponent<CurrencyDisplayContainer>() ?? go.AddComponent<CurrencyDisplayContainer>();
        display.costText ??= go.GetComponentInChildren<Text>(true);
        currencyDisplayContainers.Add(display);
    }

    private void OnBought() => CostPanel?.SetActive(false);

    private void OnPlayerEnteredStateChanged(bool entered)
    {
        var target = AnimationTarget;
        if (target == null) return;
        Tweens.Cancel(target);
        Tweens.Scale(target, Vector3.One * (entered ? PlayerOnScale : IdleScale), ScaleTime).SetEase(Ease.easeInQuad);
    }

    private static GameObject BuildDisplay(Transform? parent)
    {
        var go = new GameObject("CurrencyContainer", parent);
        go.AddComponent<RectTransform>().FillParent();
        var text = new GameObject("CostText", go.Transform).AddComponent<Text>();
        text.RectTransform.FillParent(4f);
        text.FontSize = 64f;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 24f;
        text.Color = Color.White;
        go.AddComponent<CurrencyDisplayContainer>().costText = text;
        return go;
    }

    /// <summary>
    /// Builds the label under a buy spot: a world canvas that floats above the pad and faces
    /// the camera, a rounded panel, and this controller.
    /// </summary>
    public static BuyUIController Create(Transform spot, float height = 1.2f)
    {
        var go = new GameObject("BuyUI", spot);
        // Built asleep, so the controller wakes with its parts in place.
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        go.Transform.LocalScale = Vector3.One * IdleScale;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerCanvasUnit = 0.017f;
        canvas.RectTransform.SizeDelta = new Vector2(230f, 100f);

        var panel = new GameObject("CostPanel", go.Transform);
        var image = panel.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = new Color(0.16f, 0.50f, 0.30f, 0.95f);
        image.CornerRadius = 30f;
        image.OutlineColor = Color.White;
        image.OutlineWidth = 5f;
        image.RectTransform.FillParent();

        var label = go.AddComponent<BuyUIController>();
        label.CostPanel = panel;
        label.CurrencyDisplayInfoParent = panel.Transform;
        label.AnimationTarget = go.Transform;
        go.SetActive(true);
        return label;
    }
}
