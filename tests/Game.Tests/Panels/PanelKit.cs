using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Veltro.Services;

namespace Game.Tests.Panels;

/// <summary>
/// A headless engine with a 540 × 960 screen canvas (one canvas unit per pixel), the dim panel
/// and a scripted pointer and keyboard, for pop-up tests.
/// </summary>
internal sealed class PanelKit : IDisposable
{
    public PanelKit()
    {
        Host = new GameTestHost();
        Host.Platform.InputScript = i =>
        {
            i.PointerPosition = Pointer;
            i.PointerHeld = Held;
            i.SetKey(Key.Escape, Escape);
        };
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(540f, 960f);
        Canvas = canvas;
        Dim = DimPanelController.Create(canvas.Transform);
        Host.Step();
        Errors = new List<string>();
        Log.Written += OnLog;
    }

    public GameTestHost Host { get; }

    public Canvas Canvas { get; }

    public DimPanelController Dim { get; }

    public IPanelStacker Stacker => Verfices.Request<IPanelStacker>();

    public GameObject DimObject => Dim.DimPanel!.GameObject;

    public Color DimColor => DimObject.GetComponent<Image>()!.Color;

    public List<string> Errors { get; }

    public Vector2 Pointer { get; set; }

    public bool Held { get; set; }

    public bool Escape { get; set; }

    /// <summary>A pop-up: a full-screen root with a 200 × 200 box in the middle of the screen.</summary>
    public TestPopup Popup(string name, float alpha = 0.5f, bool closeOnClick = true)
    {
        var root = new GameObject(name, Canvas.Transform);
        root.AddComponent<RectTransform>().FillParent();
        var box = new GameObject(name + "Box", root.Transform);
        box.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 200f));
        box.AddComponent<Image>();
        var popup = root.AddComponent<TestPopup>();
        popup.Alpha = alpha;
        popup.CloseOnClick = closeOnClick;
        root.SetActive(false);
        return popup;
    }

    /// <summary>Presses and releases at window pixel (x, y), a frame each.</summary>
    public void Tap(float x, float y)
    {
        Pointer = new Vector2(x, y);
        Held = true;
        Host.Step();
        Held = false;
        Host.Step();
    }

    public void PressEscape()
    {
        Escape = true;
        Host.Step();
        Escape = false;
        Host.Step();
    }

    private void OnLog(LogEntry e)
    {
        if (e.Level == LogLevel.Error) Errors.Add(e.Message);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
    }
}

/// <summary>A pop-up that follows the game's convention: open attaches the dim, close detaches it once.</summary>
internal sealed class TestPopup : Component, IUIPanel
{
    public float Alpha { get; set; } = 0.5f;

    public bool CloseOnClick { get; set; } = true;

    /// <summary>When false, closing forgets to detach the dim (a faulty pop-up).</summary>
    public bool Detaches { get; set; } = true;

    public int Closes { get; private set; }

    public List<string>? Journal { get; set; }

    public bool IsOpen { get; private set; }

    public void OpenPanel()
    {
        GameObject.SetActive(true);
        IsOpen = true;
        Journal?.Add("open " + GameObject.Name);
        Verfices.Request<IPanelStacker>().AttachDimPanel(this, Transform, Alpha, false, CloseOnClick);
    }

    public void ClosePanel()
    {
        Closes++;
        IsOpen = false;
        Journal?.Add("close " + GameObject.Name);
        GameObject.SetActive(false);
        if (Detaches) Verfices.Request<IPanelStacker>().DetachDimPanel(false);
    }
}
