using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>A floating earnings label in the world, with a collect button that can be offered once.</summary>
public sealed class EarningInfoController : Component
{
    private Text? earningText;
    private Button? btnCollect;

    public Text? EarningText
    {
        get => earningText;
        set => earningText = value;
    }

    public Button? BtnCollect
    {
        get => btnCollect;
        set => btnCollect = value;
    }

    /// <summary>Shows the amount as money text and activates the label.</summary>
    public EarningInfoController Setup(double incomePerProduction)
    {
        if (earningText != null) earningText.Value = incomePerProduction.FormatCurrency(1);
        GameObject.SetActive(true);
        return this;
    }

    /// <summary>
    /// With an action, offers the collect button: one click runs the action and takes the button
    /// away. Without one the button is left as it is.
    /// </summary>
    public EarningInfoController WithButton(Action? onClickAction)
    {
        if (onClickAction == null || btnCollect == null) return this;
        var button = btnCollect;
        button.GameObject.SetActive(true);
        button.Enabled = true;
        button.Interactable = true;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            // Off first, so an action that throws still cannot be collected twice.
            button.Interactable = false;
            button.Enabled = false;
            button.GameObject.SetActive(false);
            onClickAction();
        });
        return this;
    }
}

/// <summary>
/// Spawns earnings labels from the pool. Each pooled object's controller is looked up once and
/// remembered; a new label goes under the game's earning-label holder and turns to the camera.
/// </summary>
public static class EarningInfoPoolManager
{
    /// <summary>The built-in label, used when the game configuration names none.</summary>
    public const string DefaultTemplatePath = "WorldInfo/EarningInfo";

    private sealed class State
    {
        public readonly Dictionary<GameObject, EarningInfoController> earningInfoDict = new(ReferenceEqualityComparer.Instance);
        public Template? DefaultTemplate;
    }

    private static readonly Color Panel = new(0.13f, 0.16f, 0.24f, 0.88f);
    private static readonly Color Money = new(0.55f, 1f, 0.45f);
    private static readonly Color CoinGold = new(1f, 0.80f, 0.20f);
    private static readonly Color CollectGreen = new(0.30f, 0.78f, 0.36f);

    private static State S => EngineContext.Current.GetOrCreate(static _ => new State());

    /// <summary>Labels known so far, by pooled object.</summary>
    public static IReadOnlyDictionary<GameObject, EarningInfoController> EarningInfoDict => S.earningInfoDict;

    /// <summary>The built-in label template, registered on first use in this engine.</summary>
    public static Template DefaultTemplate
    {
        get
        {
            var s = S;
            return s.DefaultTemplate ??= Templates.Register(DefaultTemplatePath, BuildDefault);
        }
    }

    /// <summary>
    /// A label showing <paramref name="value"/> at <paramref name="position"/>, with a collect
    /// button when <paramref name="buttonAction"/> is given; none when the template cannot be had.
    /// </summary>
    public static EarningInfoController? SpawnEarningInfo(double value, Vector3 position, Action? buttonAction)
    {
        var template = ResolveTemplate();
        if (template == null) return null;
        var go = ObjectPool.Take(template, position, Quaternion.Identity);
        var dict = S.earningInfoDict;
        if (!dict.TryGetValue(go, out var info) || info.IsDestroyed)
        {
            info = go.GetComponentInChildren<EarningInfoController>(includeInactive: true);
            if (info == null)
            {
                Log.Error($"EarningInfoPoolManager::SpawnEarningInfo(): template '{template.Path}' has no EarningInfoController");
                ObjectPool.Return(go);
                return null;
            }
            dict[go] = info;
        }
        if (go.Transform.Parent == null)
        {
            var holder = EarningHolder();
            if (holder != null) go.Transform.SetParent(holder, false);
        }
        go.Transform.Position = position;
        WorldInfo.FaceCamera(go.Transform);
        go.SetActive(true);
        return info.Setup(value).WithButton(buttonAction);
    }

    private static Template? ResolveTemplate()
    {
        var path = (Verfices.TryRequest<GameController>()?.GameConfig as GameConfig)?.EarningInfoPrefab;
        if (string.IsNullOrEmpty(path)) return DefaultTemplate;
        var t = Resources.Load<Template>(path);
        if (t == null) Log.Error($"EarningInfoPoolManager::SpawnEarningInfo(): no template '{path}'");
        return t;
    }

    private static Transform? EarningHolder()
    {
        var gc = Verfices.TryRequest<GameController>();
        var holder = gc?.EarningInfoContainerTransform;
        if (WorldInfo.IsAlive(holder)) return holder;
        var container = EngineObject.FindObjectOfType<WorldCanvasContainer>();
        return container?.EarningInfoContainer;
    }

    private static GameObject BuildDefault(Transform? parent)
    {
        var root = new GameObject("EarningInfo", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerCanvasUnit = 0.01f;
        canvas.RectTransform.SizeDelta = new Vector2(220f, 150f);
        var info = root.AddComponent<EarningInfoController>();

        var pillGo = new GameObject("Panel", root.Transform);
        var pill = pillGo.AddComponent<Image>();
        pill.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(220f, 70f));
        pill.Color = Panel;
        pill.CornerRadius = 35f;
        pill.RaycastTarget = false;

        var coinGo = new GameObject("Coin", pillGo.Transform);
        var coin = coinGo.AddComponent<Image>();
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(50f, 50f));
        coin.RaycastTarget = false;
        var coinSprite = Resources.Load<Sprite>("Images/UI/Currency/Coin");
        if (coinSprite != null)
        {
            coin.Sprite = coinSprite;
            coin.PreserveAspect = true;
        }
        else
        {
            coin.Color = CoinGold;
            coin.CornerRadius = 25f;
            coin.OutlineColor = new Color(0.85f, 0.55f, 0.1f);
            coin.OutlineWidth = 4f;
        }
        coin.RectTransform.Pivot = new Vector2(0f, 0.5f);

        var textGo = new GameObject("Amount", pillGo.Transform);
        var text = textGo.AddComponent<Text>();
        text.RectTransform.FillParent();
        text.RectTransform.OffsetMin = new Vector2(70f, 0f);
        text.RectTransform.OffsetMax = new Vector2(-14f, 0f);
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontSize = 44f;
        text.Bold = true;
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 20f;
        text.Color = Money;

        var buttonGo = new GameObject("Collect", root.Transform);
        var buttonImage = buttonGo.AddComponent<Image>();
        buttonImage.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(180f, 64f));
        buttonImage.Color = CollectGreen;
        buttonImage.CornerRadius = 24f;
        buttonImage.OutlineColor = Color.White;
        buttonImage.OutlineWidth = 4f;
        var button = buttonGo.AddComponent<Button>();
        var labelGo = new GameObject("Label", buttonGo.Transform);
        var label = labelGo.AddComponent<Text>();
        label.RectTransform.FillParent();
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontSize = 34f;
        label.Bold = true;
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 16f;
        label.Color = Color.White;
        labelGo.AddComponent<L10nComponent>().key = L10nKeys.Collect;
        // Offered only by a label spawned with an action.
        buttonGo.SetActive(false);

        info.EarningText = text;
        info.BtnCollect = button;
        return root;
    }
}
