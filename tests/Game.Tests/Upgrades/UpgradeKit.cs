using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.Models;

namespace Game.Tests.Upgrades;

/// <summary>
/// A model tree, a 1080 × 1920 screen canvas (half size in the 540 × 960 window), the dim
/// panel and the shipped player and worker pop-ups, with a scripted pointer.
/// </summary>
internal sealed class UpgradeKit : IDisposable
{
    private UpgradeKit(ModelFixture model)
    {
        Model = model;
        Host.Platform.InputScript = i =>
        {
            i.PointerPosition = Pointer;
            i.PointerHeld = Held;
        };
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Canvas = canvas;
        Dim = DimPanelController.Create(canvas.Transform);
        PlayerPanel = UpgradeUiBuilder.BuildPlayerPanel(canvas.Transform);
        WorkerPanel = UpgradeUiBuilder.BuildWorkerPanel(canvas.Transform);
        Step();
    }

    public static UpgradeKit Fresh(GameConfig config) => new(ModelFixture.Fresh(config));

    public static UpgradeKit Load(string saveText, GameConfig config) => new(ModelFixture.Load(saveText, config));

    public ModelFixture Model { get; }

    public GameTestHost Host => Model.Host;

    public Canvas Canvas { get; }

    public DimPanelController Dim { get; }

    public PlayerUpgradeUIController PlayerPanel { get; }

    public WorkerUpgradeUIController WorkerPanel { get; }

    public Vector2 Pointer { get; set; }

    public bool Held { get; set; }

    public MainCurrencyBase Money => Model.Money;

    public IUpgradable PlayerUpgradable(string kind) => Model.GameContainer.Player.UpgradableContainer.GetUpgradable(kind)!;

    public IUpgradable WorkerUpgradable(string kind) => Model.GameContainer.Worker.UpgradableContainer.GetUpgradable(kind)!;

    public UpgradableUIContainer PlayerRow(int slot) => PlayerPanel.upgradableUIContainers[slot];

    public UpgradableUIContainer WorkerRow(int slot) => WorkerPanel.upgradableUIContainers[slot];

    public UpgradableUIContainer CashierRow => PlayerPanel.cashierUIContainer!;

    /// <summary>Runs frames, each ending with the model's money notice as the game root does.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Model.EndFrame();
        }
    }

    /// <summary>Presses the pointer on <paramref name="button"/> and keeps it down for <paramref name="frames"/> frames.</summary>
    public void Hold(Button button, int frames)
    {
        Pointer = CurrencyCollectAnimator.ScreenPointOf(button.RectTransform);
        Held = true;
        Step(frames);
    }

    /// <summary>Presses and releases the pointer on <paramref name="button"/>.</summary>
    public void Tap(Button button)
    {
        Pointer = CurrencyCollectAnimator.ScreenPointOf(button.RectTransform);
        Held = true;
        Step();
        Held = false;
        Step();
    }

    public void Earn(double amount)
    {
        Money.Increase(amount);
        Model.EndFrame();
    }

    /// <summary>Names of the analytics events written so far.</summary>
    public List<string> Events()
    {
        var path = Path.Combine(Host.DataDir, "Analytics", "events.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => (string)JObject.Parse(l)["name"]!).ToList() : [];
    }

    public void Dispose() => Model.Dispose();
}
