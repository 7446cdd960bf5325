using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Models;
using Veltro.Services.Loading;

namespace Veltro.Controllers;

/// <summary>
/// The customer's bubble: while it waits at a shelf, "{0}/{1}" (items in its stack / items in
/// its stack plus those still wanted) beside the icon of what it buys; while it stands in the
/// cash desk's line, the cash panel. The bubble floats two units above the customer, pulled a
/// unit toward the camera, and faces it. Customers waiting side by side would hide each
/// other's bubbles: one that would cover a bubble placed before it in the frame goes up above it.
/// </summary>
public class AgentUIController : Component
{
    public const string CountFormat = "{0}/{1}";
    public const string ItemIconPath = "Images/Items/{0}";
    public const float Height = 2f;

    /// <summary>World units kept between two bubbles that would overlap.</summary>
    public const float Gap = 0.08f;

    private Canvas? canvas;
    private AgentController? agentController;
    private int shownHave = -1;
    private int shownTotal = -1;
    private ItemType shownType = ItemType.None;

    public Canvas? Canvas
    {
        get => canvas;
        set => canvas = value;
    }

    public AgentController? AgentController
    {
        get => agentController;
        set => agentController = value;
    }

    public Text? RequiredItemText { get; set; }

    public Image? IconImage { get; set; }

    /// <summary>Shown while the customer stands in the cash desk's line.</summary>
    public GameObject? CashPanel { get; set; }

    /// <summary>The camera the bubble faces; the main camera when not set.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>The counting part (text and icon), hidden in the line.</summary>
    public GameObject? CountPanel { get; set; }

    protected override void Start()
    {
        canvas ??= GetComponentInChildren<Canvas>(true);
        agentController ??= GetComponent<AgentController>() ?? GetComponentInParent<AgentController>(true);
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Brings the bubble up to the customer's state.</summary>
    public void Refresh()
    {
        var agent = agentController;
        if (canvas == null || agent == null) return;
        var waiting = agent.ShowUI;
        var inLine = agent.ShowCashUI;
        var show = waiting || inLine;
        if (canvas.GameObject.ActiveSelf != show) canvas.GameObject.SetActive(show);
        if (CashPanel != null && CashPanel.ActiveSelf != inLine) CashPanel.SetActive(inLine);
        if (CountPanel != null && CountPanel.ActiveSelf != waiting) CountPanel.SetActive(waiting);
        if (waiting) ShowCount(agent);
        if (show) Place(agent);
    }

    private void ShowCount(AgentController agent)
    {
        var have = agent.StackController.ItemCount;
        var total = have + agent.RequiredItemCount;
        if (RequiredItemText != null && (have != shownHave || total != shownTotal))
        {
            shownHave = have;
            shownTotal = total;
            RequiredItemText.Value = CountText(have, total);
        }
        var type = agent.ItemType;
        if (IconImage != null && type != shownType)
        {
            shownType = type;
            SpriteLoader.LoadSpriteResource(IconPath(type), IconImage);
        }
    }

    /// <summary>The texts every bubble shows: the same few counts and kinds again and again, each made once.</summary>
    private sealed class Texts
    {
        public readonly Dictionary<(int, int), string> Counts = new();
        public readonly Dictionary<ItemType, string> IconPaths = new();
    }

    private static Texts Shown => EngineContext.Current.GetOrCreate(static _ => new Texts());

    private static string CountText(int have, int total)
    {
        var counts = Shown.Counts;
        if (!counts.TryGetValue((have, total), out var text))
        {
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture, CountFormat, have, total);
            if (counts.Count < 4096) counts[(have, total)] = text;
        }
        return text;
    }

    private static string IconPath(ItemType type)
    {
        var paths = Shown.IconPaths;
        if (!paths.TryGetValue(type, out var path))
        {
            path = string.Format(System.Globalization.CultureInfo.InvariantCulture, ItemIconPath, type);
            paths[type] = path;
        }
        return path;
    }

    private void Place(AgentController agent)
    {
        var cam = MainCamera ?? GameController.MainCamera ?? Camera.Main;
        var at = agent.Transform.Position;
        var t = canvas!.Transform;
        if (cam == null)
        {
            t.Position = at + new Vector3(0f, Height, 0f);
            return;
        }
        var toCamera = cam.Transform.Position - at;
        var pull = toCamera.LengthSquared() > 1e-6f ? Vector3.Normalize(toCamera) : Vector3.Zero;
        t.Position = Clear(at + new Vector3(0f, Height, 0f) + pull, cam.Transform.Right, cam.Transform.Up);
        t.LookAt(cam.Transform.Position);
    }

    /// <summary>Bubble centres placed so far in a frame, in the order they were placed.</summary>
    private sealed class Placed
    {
        public long Frame = -1;
        public readonly List<Vector3> Centres = [];
    }

    /// <summary>
    /// <paramref name="at"/>, moved up the view until the bubble covers none placed before it
    /// this frame; <paramref name="right"/> and <paramref name="up"/> are the camera's, which the
    /// bubble faces, so the comparison is across the screen.
    /// </summary>
    private Vector3 Clear(Vector3 at, Vector3 right, Vector3 up)
    {
        var placed = EngineContext.Current.GetOrCreate(static _ => new Placed());
        if (placed.Frame != Time.FrameCount)
        {
            placed.Frame = Time.FrameCount;
            placed.Centres.Clear();
        }
        var size = canvas!.RectTransform.SizeDelta * canvas.WorldUnitsPerCanvasUnit;
        var (width, height) = (size.X + Gap, size.Y + Gap);
        // Each move clears one bubble; as many moves as bubbles clear them all.
        for (var moves = 0; moves <= placed.Centres.Count; moves++)
        {
            var moved = false;
            foreach (var other in placed.Centres)
            {
                var d = at - other;
                var above = Vector3.Dot(d, up);
                if (MathF.Abs(Vector3.Dot(d, right)) >= width || MathF.Abs(above) >= height) continue;
                at += up * (height - above);
                moved = true;
            }
            if (!moved) break;
        }
        placed.Centres.Add(at);
        return at;
    }

    /// <summary>
    /// Builds the bubble on a customer: a world canvas with a rounded white panel holding the
    /// count and the item icon, and a green cash panel with a note sign for the line.
    /// </summary>
    public static AgentUIController Create(AgentController agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        var go = new GameObject("Bubble", agent.Transform);
        go.Transform.LocalPosition = new Vector3(0f, Height, 0f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerCanvasUnit = 0.0075f;
        canvas.RectTransform.SizeDelta = new Vector2(180f, 90f);

        var count = Panel(go.Transform, "CountPanel", new Color(1f, 1f, 1f, 0.96f));
        var icon = new GameObject("Icon", count.Transform).AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.AnchorMin = new Vector2(0f, 0f);
        icon.RectTransform.AnchorMax = new Vector2(0.45f, 1f);
        icon.RectTransform.OffsetMin = new Vector2(10f, 8f);
        icon.RectTransform.OffsetMax = new Vector2(0f, -8f);
        var text = new GameObject("Count", count.Transform).AddComponent<Text>();
        text.RectTransform.AnchorMin = new Vector2(0.42f, 0f);
        text.RectTransform.AnchorMax = new Vector2(1f, 1f);
        text.RectTransform.OffsetMin = new Vector2(0f, 4f);
        text.RectTransform.OffsetMax = new Vector2(-8f, -4f);
        text.FontSize = 48f;
        text.Bold = true;
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 20f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.20f, 0.22f, 0.30f);

        var cash = Panel(go.Transform, "CashPanel", new Color(0.22f, 0.66f, 0.36f, 0.96f));
        var sign = new GameObject("CashIcon", cash.Transform).AddComponent<Image>();
        sign.RaycastTarget = false;
        sign.PreserveAspect = true;
        sign.RectTransform.FillParent(10f);
        SpriteLoader.LoadSpriteResource(string.Format(System.Globalization.CultureInfo.InvariantCulture, ItemIconPath, ItemType.Dollar), sign);
        cash.SetActive(false);

        var ui = agent.GameObject.AddComponent<AgentUIController>();
        ui.canvas = canvas;
        ui.agentController = agent;
        ui.RequiredItemText = text;
        ui.IconImage = icon;
        ui.CashPanel = cash;
        ui.CountPanel = count;
        go.SetActive(false);
        return ui;
    }

    private static GameObject Panel(Transform parent, string name, Color colour)
    {
        var panel = new GameObject(name, parent);
        var image = panel.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = colour;
        image.CornerRadius = 40f;
        image.OutlineColor = new Color(0.20f, 0.22f, 0.30f);
        image.OutlineWidth = 4f;
        image.RectTransform.FillParent();
        return panel;
    }
}
