/*
 * Drives a tabbed upgrade panel through one open and close cycle on a small hand-built scene:
 * canvas, dim panel, camera, and a tab strip with one page and one button. The scene is complete
 * before the panel component is added, and one step later the panel must hold the tabber. State
 * that changes at once is checked right after each call, and positions only after 40 frames, when
 * the slide has ended.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Upgrades;

public sealed class TabbedPanelTests
{
    [Fact]
    public void The_tabbed_panel_slides_up_over_a_clear_dim_makes_the_camera_room_and_slides_away_on_close()
    {
        using var host = new GameTestHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var dim = DimPanelController.Create(canvas.Transform);
        var camera = new GameObject("Camera").AddComponent<CameraController>();
        var root = new GameObject("UpgradePanel", canvas.Transform);
        root.AddComponent<RectTransform>().FillParent();
        var tabsGo = new GameObject("Tabs", root.Transform);
        var tabsRect = tabsGo.AddComponent<RectTransform>();
        tabsRect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -1400f), new Vector2(1000f, 900f));
        var pages = new GameObject("Pages", tabsGo.Transform);
        var page = new GameObject("Page", pages.Transform);
        var scroll = page.AddComponent<ScrollRect>();
        var buttons = new GameObject("Buttons", tabsGo.Transform);
        new GameObject("Tab", buttons.Transform).AddComponent<Button>();
        var tabber = tabsGo.AddComponent<Tabber>();
        tabber.PanelsParent = pages.Transform;
        tabber.ButtonsParent = buttons.Transform;
        // Hidden before the panel is added, so the checks after the step show that a tabber on an
        // inactive object is still found and initialised.
        tabsGo.SetActive(false);
        var panel = root.AddComponent<UpgradePanelUIController>();
        host.Step();
        Assert.Same(tabber, panel.Tabber);
        Assert.True(tabber.IsInitialized());

        panel.OpenPanel();
        // The repeated call must not push a second dim entry; the count below stays at 1.
        panel.OpenPanel();
        Assert.True(panel.IsUIActive);
        Assert.True(tabsGo.ActiveSelf);
        Assert.True(page.ActiveSelf);
        Assert.False(scroll.Enabled);
        Assert.Equal(1, dim.Count);
        Assert.Equal(0f, dim.Top!.Alpha);
        Assert.True(camera.IsAnimating);
        host.Step(40);
        Assert.Equal(new Vector2(0f, -303f), tabsRect.AnchoredPosition);
        Assert.True(scroll.Enabled);

        panel.ClosePanel();
        Assert.False(panel.IsUIActive);
        Assert.Equal(0, dim.Count);
        host.Step(40);
        // The closed position is the open one lowered by the 900 height given to Place and 200
        // more: -303 - 900 - 200 = -1403.
        Assert.Equal(new Vector2(0f, -303f - 900f - 200f), tabsRect.AnchoredPosition);
        Assert.False(tabsGo.ActiveSelf);
        Assert.False(camera.IsAnimating);
    }
}
