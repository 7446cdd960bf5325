using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>
/// Switches the pages of a tabbed panel: child i of the buttons parent shows child i of the
/// panels parent. Remembers the page last shown across closing and opening.
/// </summary>
public sealed class Tabber : Component
{
    private readonly List<Transform> panels = new();
    private readonly List<Button> buttons = new();
    private Transform? panelsParent;
    private Transform? buttonsParent;
    private Color[] pressedColors = Array.Empty<Color>();
    private Color[] nonPressedColors = Array.Empty<Color>();
    private int currPanelIndex;
    private bool isInitialized;

    public Transform? PanelsParent
    {
        get => panelsParent;
        set => panelsParent = value;
    }

    public Transform? ButtonsParent
    {
        get => buttonsParent;
        set => buttonsParent = value;
    }

    /// <summary>Text colour of tab button i while its page shows; may be empty (the colours are then left alone).</summary>
    public Color[] PressedColors
    {
        get => pressedColors;
        set => pressedColors = value ?? Array.Empty<Color>();
    }

    /// <summary>Text colour of tab button i while another page shows.</summary>
    public Color[] NonPressedColors
    {
        get => nonPressedColors;
        set => nonPressedColors = value ?? Array.Empty<Color>();
    }

    public IReadOnlyList<Transform> Panels => panels;

    public IReadOnlyList<Button> Buttons => buttons;

    public int CurrPanelIndex => currPanelIndex;

    public bool IsInitialized() => isInitialized;

    public void Initialize()
    {
        if (isInitialized) return;
        panels.Clear();
        buttons.Clear();
        if (panelsParent == null || buttonsParent == null)
        {
            Log.Error("Tabber::Initialize(): You forgot to provide the panels and buttons parents");
            return;
        }
        foreach (var child in buttonsParent.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            var button = child.GameObject.GetComponent<Button>() ?? child.GameObject.GetComponentInChildren<Button>();
            if (button != null) buttons.Add(button);
        }
        // A hidden or button-less tab would leave page i without button i.
        if (panelsParent.ChildCount != buttonsParent.ChildCount || buttons.Count != panelsParent.ChildCount)
        {
            buttons.Clear();
            Log.Error("Panel count and button count is not macthing in tabber!!!");
            return;
        }
        for (var i = 0; i < panelsParent.ChildCount; i++)
        {
            var page = panelsParent.GetChild(i);
            panels.Add(page);
            page.GameObject.GetComponent<ITabberPage>()?.Setup();
            var index = i;
            buttons[i].OnClick.AddListener(() => SetActivePanel(index));
            page.GameObject.SetActive(false);
            buttons[i].Interactable = true;
        }
        isInitialized = true;
    }

    /// <summary>Shows the page last shown (the first one the first time).</summary>
    public void OnOpened() => SetActivePanel(currPanelIndex);

    /// <summary>Closes the current page's panel; the page itself stays shown for the next opening.</summary>
    public void OnClosed()
    {
        if (!isInitialized) return;
        panels[currPanelIndex].GameObject.GetComponent<IUIPanel>()?.ClosePanel();
    }

    public void SetActivePanel(int index)
    {
        if (!isInitialized)
        {
            Log.Error("You forgot to Initialize the tabber!");
            return;
        }
        if (index < 0 || index >= panels.Count)
        {
            Log.Error("Index is greater than panel count.");
            return;
        }
        if (pressedColors.Length > 0)
        {
            for (var i = 0; i < buttons.Count; i++)
            {
                var colors = i == index ? pressedColors : nonPressedColors;
                var label = buttons[i].GameObject.GetComponentInChildren<Text>(true);
                if (label != null && i < colors.Length) label.Color = colors[i];
            }
        }
        var current = panels[currPanelIndex].GameObject;
        current.SetActive(false);
        current.GetComponent<IUIPanel>()?.ClosePanel();
        var next = panels[index].GameObject;
        next.SetActive(true);
        next.GetComponent<IUIPanel>()?.OpenPanel();
        for (var i = 0; i < buttons.Count; i++) buttons[i].Interactable = i != index;
        currPanelIndex = index;
    }

    /// <summary>Makes the current page's button clickable again and the button of <paramref name="index"/> not.</summary>
    public void SetTabButtonsInteractables(int index)
    {
        if (!isInitialized)
        {
            Log.Error("You forgot to Initialize the tabber!");
            return;
        }
        if (index < 0 || index >= buttons.Count)
        {
            Log.Error("Button Index is greater than buttons list count");
            return;
        }
        buttons[currPanelIndex].Interactable = true;
        buttons[index].Interactable = false;
    }
}
