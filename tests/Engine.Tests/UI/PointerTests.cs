/*
 * Checks which element the pointer hits and which events reach it: raycast order, button clicks,
 * enter and exit, and drags. Tests drive the UI through PointerAt, which takes a canvas position
 * and a held flag and has taken effect when it returns, so the order of those calls is the gesture
 * being tested. Coordinates have their origin at the lower left, and UiKit.Screen converts them
 * for direct Raycast calls. Small recorder components and click lists note what was delivered, and
 * the assertions compare counts or the exact sequence.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Plain is the base scene, and the other values change one thing about it. The names say what
    /// is changed, and the expected winner stands beside them in the test data.
    /// </summary>
    public enum Variant { Plain, TopNotRaycastTarget, TopGroupPassesPointer, HigherCanvasMadeFirst, LowerCanvasMadeLater, TopInactive }

    [Theory]
    [InlineData(Variant.Plain, "top")]
    [InlineData(Variant.TopNotRaycastTarget, "bottom")]
    [InlineData(Variant.TopGroupPassesPointer, "bottom")]
    [InlineData(Variant.HigherCanvasMadeFirst, "overlay")]
    [InlineData(Variant.LowerCanvasMadeLater, "top")]
    [InlineData(Variant.TopInactive, "bottom")]
    public void Raycast_OverlappingTargets_PicksTopmost(Variant variant, string expected)
    {
        using var kit = new UiKit();
        // Made before the main canvas, so creation order alone would put it underneath. It can
        // only win through its sorting order of 5.
        if (variant == Variant.HigherCanvasMadeFirst) UiKit.Image(UiKit.Canvas("over", sortingOrder: 5), "overlay", 0f, 0f, 540f, 960f);
        var canvas = UiKit.Canvas();
        UiKit.Image(canvas, "bottom", 100f, 100f, 200f, 200f);
        // The holder spans the whole canvas but has no image, so it is not a hit target itself.
        // The check at (500, 900) relies on that. It exists so that a CanvasGroup can sit on a
        // parent of the top image.
        var holder = UiKit.Rect(canvas, "holder", 0f, 0f, 540f, 960f);
        var top = UiKit.Image(holder, "top", 150f, 150f, 200f, 200f);
        // The opposite case: made last, so creation order would put it on top, and only the
        // sorting order of -1 keeps it below.
        if (variant == Variant.LowerCanvasMadeLater) UiKit.Image(UiKit.Canvas("under", sortingOrder: -1), "under", 0f, 0f, 540f, 960f);
        switch (variant)
        {
            case Variant.TopNotRaycastTarget: top.RaycastTarget = false; break;
            case Variant.TopGroupPassesPointer: holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Variant.TopInactive: top.GameObject.SetActive(false); break;
        }

        Assert.Equal(expected, kit.Ui.Raycast(UiKit.Screen(200f, 200f))?.Name);
        // Outside every element nothing is hit, and the input says so.
        kit.PointerAt(200f, 200f, false);
        Assert.True(kit.Host.Context.Input.PointerOverUi);
        // The extra canvas in these two variants has an image over the full 540 × 960, so (500,
        // 900) is still over UI and the check below would not hold.
        if (variant is Variant.HigherCanvasMadeFirst or Variant.LowerCanvasMadeLater) return;
        kit.PointerAt(500f, 900f, false);
        Assert.False(kit.Host.Context.Input.PointerOverUi);
    }

    [Fact]
    public void Raycast_ChildOutsideMaskedParent_IsNotHit()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var panel = UiKit.Rect(canvas, "panel", 0f, 0f, 100f, 100f);
        panel.GameObject.AddComponent<RectMask>();
        UiKit.Image(panel, "wide", 0f, 0f, 300f, 50f);
        // Both points lie on the 300 wide image, but only x = 50 is also inside the 100 wide mask,
        // so the second miss comes from the mask alone.
        Assert.Equal("wide", kit.Ui.Raycast(UiKit.Screen(50f, 25f))?.Name);
        Assert.Null(kit.Ui.Raycast(UiKit.Screen(200f, 25f)));
    }

    public enum Blocker { None, NotInteractable, GroupNotInteractable, GroupPassesPointer }

    /// <summary>
    /// Builds a button under a holder, with a list that gains an entry per click. The caller owns
    /// the returned kit and must dispose it, which is why the tests wrap it in a using block.
    /// </summary>
    private static (UiKit Kit, Button Button, List<string> Clicks) ButtonScene(Blocker blocker = Blocker.None)
    {
        var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var holder = UiKit.Rect(canvas, "holder", 0f, 0f, 540f, 960f);
        var img = UiKit.Image(holder, "button", 100f, 100f, 200f, 100f);
        var button = img.GameObject.AddComponent<Button>();
        // A label on the button does not take the pointer, so presses on it reach the button.
        var label = UiKit.Rect(button, "label", 0f, 0f, 200f, 100f).GameObject.AddComponent<Text>();
        label.Value = "OK";
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("click"));
        switch (blocker)
        {
            case Blocker.NotInteractable: button.Interactable = false; break;
            case Blocker.GroupNotInteractable: holder.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Blocker.GroupPassesPointer: holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
        }
        // Runs a frame with the blocker already in place, so a test can read the draw commands of
        // the resting button before it moves the pointer.
        kit.Step();
        return (kit, button, clicks);
    }

    // Each step: pointer at canvas (x, y), held or not. The button covers 100..300 × 100..200.
    [Theory]
    [InlineData("150,150,down 150,150,up", 1)]
    [InlineData("150,150,down 400,400,up", 0)]
    [InlineData("400,400,down 150,150,up", 0)]
    [InlineData("150,150,down 400,400,down 160,160,down 160,160,up", 1)]
    [InlineData("150,150,down 150,150,down 150,150,down 150,150,up", 1)]
    [InlineData("150,150,up 150,150,up", 0)]
    public void Button_Click_OnlyWhenPressedAndReleasedOverIt(string steps, int expectedClicks)
    {
        var (kit, _, clicks) = ButtonScene();
        using (kit)
        {
            // Plays the steps in order. In the fourth case the pointer leaves the button while
            // held and comes back before release. That still counts as one click, so leaving must
            // not forget which element was pressed.
            foreach (var step in steps.Split(' '))
            {
                var p = step.Split(',');
                kit.PointerAt(float.Parse(p[0]), float.Parse(p[1]), p[2] == "down");
            }
            Assert.Equal(expectedClicks, clicks.Count);
        }
    }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.GroupPassesPointer)]
    public void Button_Blocked_DoesNotClick(Blocker blocker)
    {
        var (kit, button, clicks) = ButtonScene(blocker);
        using (kit)
        {
            // The point is well inside the button, and the same press and release clicks when
            // there is no blocker, so an empty list here is the blocker's doing.
            kit.PointerAt(150f, 150f, true);
            kit.PointerAt(150f, 150f, false);
            Assert.Empty(clicks);
            Assert.False(button.IsPressed);
        }
    }

    [Fact]
    public void Button_WhileHeld_DrawsPressedTintAndSmaller()
    {
        var (kit, button, _) = ButtonScene();
        using (kit)
        {
            // The button's image is the only rectangle drawn: the holder has no graphic and the
            // label is text. Another image in ButtonScene would make Assert.Single fail.
            var normal = Assert.Single(kit.Of(UiDrawKind.Rect));
            kit.PointerAt(150f, 150f, true);
            Assert.True(button.IsPressed);
            var held = Assert.Single(kit.Of(UiDrawKind.Rect));
            Assert.Equal(button.PressedColor, held.Color);
            // The button is 200 wide at rest, so the held width is 200 × PressedScale. The equal
            // centres checked next show that it shrinks toward its middle and not toward a corner.
            Assert.Equal(normal.Rect.Width * button.PressedScale, held.Rect.Width, 3);
            Assert.Equal(normal.Rect.Center, held.Rect.Center);
            // Dragged off while held: back to normal size and highlight gone.
            kit.PointerAt(400f, 400f, true);
            Assert.False(button.IsPressed);
            Assert.Equal(normal.Rect, Assert.Single(kit.Of(UiDrawKind.Rect)).Rect);
        }
    }

    [Fact]
    public void Button_ThrowingListener_IsLoggedAndOthersStillRun()
    {
        // Registered before the scene exists, so the expectation is in place when the click below
        // logs the exception.
        LoggedErrors.Expect("Button::OnClick: InvalidOperationException: boom");
        var (kit, button, clicks) = ButtonScene();
        using (kit)
        {
            var errors = new List<string>();
            void Sink(LogEntry e)
            {
                if (e.Level == LogLevel.Error) errors.Add(e.Message);
            }
            // The event belongs to the Log type and not to this kit, so the sink would stay
            // attached after the test if the finally block did not remove it.
            Log.Written += Sink;
            try
            {
                // Drops the listener added by ButtonScene, which would otherwise put "click" in
                // the list and break the exact comparison below.
                button.OnClick.RemoveAllListeners();
                // The throwing listener goes first on purpose: "second" can only be recorded if
                // the exception does not end the run through the listeners.
                button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
                button.OnClick.AddListener(() => clicks.Add("second"));
                kit.PointerAt(150f, 150f, true);
                kit.PointerAt(150f, 150f, false);
            }
            finally
            {
                Log.Written -= Sink;
            }
            Assert.Equal(new[] { "second" }, clicks);
            Assert.Contains(errors, m => m.Contains("Button::OnClick") && m.Contains("boom"));
        }
    }

    /// <summary>
    /// Counts enter and exit calls on its own object, so putting one on a parent and one on its
    /// child shows which of them was told about a move.
    /// </summary>
    private sealed class HoverCounter : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public int Enters;
        public int Exits;

        public void OnPointerEnter(PointerEventData e) => Enters++;

        public void OnPointerExit(PointerEventData e) => Exits++;
    }

    [Fact]
    public void EnterExit_MovingInsideBetweenChildren_DeliveredOnceEach()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var card = UiKit.Image(canvas, "card", 100f, 100f, 200f, 200f);
        var counter = card.GameObject.AddComponent<HoverCounter>();
        // Placed relative to the card, so it covers 100..150 on both axes of the canvas.
        var icon = UiKit.Image(card, "icon", 0f, 0f, 50f, 50f);
        var iconCounter = icon.GameObject.AddComponent<HoverCounter>();
        var trigger = card.GameObject.AddComponent<EventTrigger>();
        var triggered = new List<string>();
        trigger.AddListener(EventTriggerType.PointerEnter, _ => triggered.Add("enter"));
        trigger.AddListener(EventTriggerType.PointerExit, _ => triggered.Add("exit"));

        // The path is card, icon, card, card. Going onto the icon must not count as leaving the
        // card, so the card has one enter and no exit, while the icon has one of each.
        kit.PointerAt(200f, 200f, false);
        kit.PointerAt(120f, 120f, false);
        kit.PointerAt(250f, 250f, false);
        kit.PointerAt(260f, 260f, false);
        Assert.Equal((1, 0), (counter.Enters, counter.Exits));
        Assert.Equal((1, 1), (iconCounter.Enters, iconCounter.Exits));
        // The first point off the card gives the single exit. The second, also outside, must not
        // repeat it.
        kit.PointerAt(450f, 450f, false);
        kit.PointerAt(460f, 460f, false);
        Assert.Equal((1, 1), (counter.Enters, counter.Exits));
        Assert.Equal(new[] { "enter", "exit" }, triggered);
    }

    /// <summary>
    /// Writes the calls into one list in order of arrival, so a test can check the sequence
    /// together with the values.
    /// </summary>
    private sealed class DragRecorder : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Calls = new();

        public void OnPointerDown(PointerEventData e) => Calls.Add("down");

        public void OnBeginDrag(PointerEventData e) => Calls.Add($"begin {e.PressPosition.X}");

        /// <summary>
        /// Delta is the move since the previous pointer position, not since the press: going from
        /// 125 to 140 records 15, although the press was at 120.
        /// </summary>
        public void OnDrag(PointerEventData e) => Calls.Add($"drag {e.Position.X} {e.Delta.X}");

        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    }

    [Fact]
    public void Drag_StartsPastThreshold_BubblesToParentHandler_EndsOnRelease()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var slider = UiKit.Image(canvas, "slider", 0f, 0f, 540f, 200f);
        var recorder = slider.GameObject.AddComponent<DragRecorder>();
        // The knob covers 100..150 × 50..100 and has no handlers, so a press on it has to travel
        // up to the slider's recorder.
        UiKit.Image(slider, "knob", 100f, 50f, 50f, 50f);

        kit.PointerAt(120f, 70f, true);
        // Only 5 from the press, which is not enough to start a drag, so nothing is recorded. The
        // next position is 20 away and gives both the begin and the first drag call.
        kit.PointerAt(125f, 70f, true);
        kit.PointerAt(140f, 70f, true);
        // At x = 160 the pointer has left the knob, yet the drag goes on, because it stays with
        // the handler that began it.
        kit.PointerAt(160f, 70f, true);
        kit.PointerAt(160f, 70f, false);
        Assert.Equal(new[] { "down", "begin 120", "drag 140 15", "drag 160 20", "end" }, recorder.Calls);
    }
}
