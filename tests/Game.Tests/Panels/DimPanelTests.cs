/*
 * Tests the dim panel that open pop-ups share. TestPopup attaches it on opening and detaches it on
 * closing through IPanelStacker, which keeps an entry for each open pop-up and places the dim
 * under the top one. A tap on the dim, the Escape key or PopAll leads to the top pop-up's
 * ClosePanel, whose detach call removes the entry and gives the dim back to the one beneath. Close
 * counts and journals on the pop-ups show which were closed and in what order.
 */
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Panels;

public class DimPanelTests
{
    // Window pixels: the middle of the screen is on the pop-ups' boxes, the corner only on the dim.
    private const float CornerX = 30f, CornerY = 30f, MiddleX = 270f, MiddleY = 480f;

    [Fact]
    public void Stack_DimFollowsTopPopupWithItsDarkness_AndHidesWithTheLast()
    {
        using var kit = new PanelKit();
        var first = kit.Popup("First", alpha: 0.5f);
        var second = kit.Popup("Second", alpha: 0.3f);

        first.OpenPanel();
        Assert.True(kit.Stacker.IsThereActivePanel);
        Assert.True(kit.DimObject.ActiveInHierarchy);
        Assert.Same(first.Transform, kit.DimObject.Transform.Parent);
        // As the first child, the dim comes before the pop-up's box and so lies behind it.
        Assert.Equal(0, kit.DimObject.Transform.GetSiblingIndex());
        Assert.Equal(0.5f, kit.DimColor.A);

        second.OpenPanel();
        Assert.Same(second.Transform, kit.DimObject.Transform.Parent);
        Assert.Equal(0, kit.DimObject.Transform.GetSiblingIndex());
        Assert.Equal(0.3f, kit.DimColor.A);
        // Both pop-ups keep their entry, though only the top one holds the dim object.
        Assert.Equal(2, kit.Dim.Count);

        second.ClosePanel();
        Assert.Same(first.Transform, kit.DimObject.Transform.Parent);
        Assert.Equal(0.5f, kit.DimColor.A);
        Assert.True(kit.DimObject.ActiveInHierarchy);

        first.ClosePanel();
        Assert.False(kit.Stacker.IsThereActivePanel);
        Assert.False(kit.DimObject.ActiveSelf);
        // With the last entry gone, the dim returns to the canvas and does not stay a child of the
        // closed pop-up.
        Assert.Same(kit.Canvas.Transform, kit.DimObject.Transform.Parent);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void Dim_CoversTheWholeScreenBehindASmallPopupRoot()
    {
        using var kit = new PanelKit();
        var popup = kit.Popup("Small");
        var root = popup.GameObject.GetComponent<Engine.UI.RectTransform>()!;
        // Popup builds a full-screen root, which would hide the difference. At 300 by 300, a dim
        // that merely filled its parent would be too small.
        root.Place(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300f, 300f));
        popup.OpenPanel();

        var dimRect = kit.DimObject.GetComponent<Engine.UI.RectTransform>()!.Rect;
        Assert.Equal(kit.Canvas.RectTransform.Rect, dimRect);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TapOnDim_ClosesTopPopupOnlyWhereAllowed_BoxTapsNever(bool closeOnClick, int closesFromDimTap)
    {
        using var kit = new PanelKit();
        var popup = kit.Popup("Bonus", closeOnClick: closeOnClick);
        popup.OpenPanel();
        kit.Host.Step();

        // The 200 by 200 box covers x 170 to 370 and y 380 to 580, so this tap lands on it and not
        // on the dim.
        kit.Tap(MiddleX, MiddleY);
        Assert.Equal(0, popup.Closes);

        kit.Tap(CornerX, CornerY);
        Assert.Equal(closesFromDimTap, popup.Closes);
        Assert.Equal(!closeOnClick, kit.Stacker.IsThereActivePanel);

        // The back key closes it whatever it allows for taps.
        kit.PressEscape();
        // One close in both cases: with closeOnClick true the tap did it and Escape found nothing
        // open, with false Escape did it.
        Assert.Equal(1, popup.Closes);
        Assert.False(kit.Stacker.IsThereActivePanel);
    }

    [Fact]
    public void TapRule_ComesBackWithThePopupUnderneath()
    {
        using var kit = new PanelKit();
        var bonus = kit.Popup("Bonus", closeOnClick: false);
        var upgrade = kit.Popup("Upgrade", closeOnClick: true);
        bonus.OpenPanel();
        upgrade.OpenPanel();
        kit.Host.Step();

        kit.Tap(CornerX, CornerY);
        // While upgrade is on top its own rule applies, not that of bonus beneath it.
        Assert.Equal(1, upgrade.Closes);

        // Now the bonus panel is on top again, and it does not close on a tap.
        kit.Tap(CornerX, CornerY);
        Assert.Equal(0, bonus.Closes);
        Assert.True(bonus.IsOpen);
    }

    [Fact]
    public void BackKey_ClosesTopFirst_AndWithNothingOpenDoesNothing()
    {
        using var kit = new PanelKit();
        kit.PressEscape();
        Assert.False(kit.Stacker.IsThereActivePanel);
        Assert.Empty(kit.Errors);

        var first = kit.Popup("First");
        var second = kit.Popup("Second");
        first.OpenPanel();
        second.OpenPanel();
        kit.PressEscape();
        // The pairs are close counts for (first, second). Each press closes one pop-up, and the
        // third finds nothing open and leaves both counts at 1.
        Assert.Equal((0, 1), (first.Closes, second.Closes));
        kit.PressEscape();
        Assert.Equal((1, 1), (first.Closes, second.Closes));
        kit.PressEscape();
        Assert.Equal((1, 1), (first.Closes, second.Closes));
    }

    [Fact]
    public void PopAll_ClosesTopFirst_AndAPopupThatForgetsToDetachCannotHangIt()
    {
        LoggedErrors.Expect("DimPanelController::PopAll(): B closed without detaching the dim panel");
        using var kit = new PanelKit();
        var journal = new List<string>();
        var a = kit.Popup("A");
        var b = kit.Popup("B");
        var c = kit.Popup("C");
        foreach (var p in new[] { a, b, c }) p.Journal = journal;
        // B will close but leave its entry on the stack, so a loop that relied on ClosePanel to
        // remove it would never end. PopAll has to drop the entry itself and log the error
        // expected above.
        b.Detaches = false;
        a.OpenPanel();
        b.OpenPanel();
        c.OpenPanel();
        // Drops the three "open" lines, leaving only the closes to compare.
        journal.Clear();

        kit.Stacker.PopAll();

        Assert.Equal(new[] { "close C", "close B", "close A" }, journal);
        Assert.False(kit.Stacker.IsThereActivePanel);
        Assert.False(kit.DimObject.ActiveSelf);
        Assert.Contains(kit.Errors, e => e.Contains("DimPanelController::PopAll()") && e.Contains("B"));
    }

    [Fact]
    public void AttachWithPopAll_ClosesTheOthersFirst()
    {
        using var kit = new PanelKit();
        var a = kit.Popup("A");
        var b = kit.Popup("B");
        a.OpenPanel();
        // Shown by hand and attached directly below, because TestPopup.OpenPanel passes false for
        // popAll.
        b.GameObject.SetActive(true);

        kit.Stacker.AttachDimPanel(b, b.Transform, 0.4f, popAll: true, closeOnClick: true);

        Assert.Equal(1, a.Closes);
        // Only the entry of b is left, as closing a removed the other.
        Assert.Equal(1, kit.Dim.Count);
        Assert.Same(b, kit.Dim.Top!.RelatedPanel);
        Assert.True(kit.DimObject.ActiveInHierarchy);
    }

    [Fact]
    public void OpeningTheTopPopupAgain_KeepsOneEntry_SoOneCloseHidesTheDim()
    {
        using var kit = new PanelKit();
        var a = kit.Popup("A");
        a.OpenPanel();
        // Attaches again for the pop-up already on top. A second entry would outlive the single
        // close below and keep the dim showing.
        a.OpenPanel();
        Assert.Equal(1, kit.Dim.Count);
        a.ClosePanel();
        Assert.False(kit.Stacker.IsThereActivePanel);
    }

    [Fact]
    public void DetachWithNothingOpen_IsIgnored()
    {
        using var kit = new PanelKit();
        // Both calls meet an empty stack and must return without logging an error.
        kit.Stacker.DetachDimPanel(false);
        kit.Stacker.PopAll();
        Assert.False(kit.Stacker.IsThereActivePanel);
        Assert.Empty(kit.Errors);
    }
}
