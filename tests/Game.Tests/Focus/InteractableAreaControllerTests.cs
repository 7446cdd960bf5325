/*
 * Checks the focus mask: four dark panels that leave a hole over one target element, and an event
 * raised when the player taps inside the hole. FocusKit builds the scene and plays the pointer;
 * the tests start or stop the mask, step the host and look at rectangles, colours, events and
 * button clicks. Press and Release each set the pointer and run one frame, so a tap spans two
 * frames. The mask reports its bounds as fractions of the screen with Y up, while rectangles and
 * the pointer are in window pixels with Y down.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Focus;

/// <summary>
/// A headless screen of the given size with one button on an interface canvas, the focus mask
/// over it, and a scripted pointer in window pixels.
/// </summary>
internal sealed class FocusKit : IDisposable
{
    /// <summary>
    /// With the defaults the window is as wide as the canvas reference, so one canvas unit is one
    /// pixel. A null anchor means the centre and a null size means 270 × 540; a zero size is passed
    /// on as given.
    /// </summary>
    public FocusKit(int width = 1080, int height = 2160, float referenceWidth = 1080f, float match = 0f,
        Vector2? anchor = null, Vector2? buttonSize = null)
    {
        Host = new GameTestHost();
        Host.Platform.ScreenWidth = width;
        Host.Platform.ScreenHeight = height;
        // The script reads Pointer and Held anew each time it runs, so setting the properties
        // before a step is enough to move or press the pointer.
        Host.Platform.InputScript = i =>
        {
            i.PointerPosition = Pointer;
            i.PointerHeld = Held;
        };
        var canvas = new GameObject("Interface").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(referenceWidth, 1920f);
        canvas.MatchWidthOrHeight = match;
        var go = new GameObject("Upgrade button", canvas.Transform);
        Target = go.AddComponent<RectTransform>();
        var a = anchor ?? new Vector2(0.5f);
        Target.Place(a, a, Vector2.Zero, buttonSize ?? new Vector2(270f, 540f));
        go.AddComponent<Image>();
        go.AddComponent<Button>().OnClick.AddListener(() => ButtonClicks++);
        Mask = InteractableAreaController.Create(null);
        Host.Step();
    }

    public GameTestHost Host { get; }

    public RectTransform Target { get; }

    public InteractableAreaController Mask { get; }

    public Vector2 Pointer { get; set; }

    public bool Held { get; set; }

    public int ButtonClicks { get; private set; }

    /// <summary>
    /// A press and its release need a frame each: a second change made before the host steps would
    /// overwrite the first, and the press would go unseen.
    /// </summary>
    public void Press(float x, float y)
    {
        Pointer = new Vector2(x, y);
        Held = true;
        Host.Step();
    }

    public void Release(float x, float y)
    {
        Pointer = new Vector2(x, y);
        Held = false;
        Host.Step();
    }

    /// <summary>
    /// Leaves out the first transform. Those returned must all go inactive when the mask stops,
    /// while the mask's own object stays active.
    /// </summary>
    public IEnumerable<RectTransform> Pieces => Mask.RectTransforms.Skip(1);

    /// <summary>
    /// Relies on the panels coming directly after the first transform, in the order Left, Bottom,
    /// Right, Top that the first test checks by name.
    /// </summary>
    public IEnumerable<RectTransform> Panels => Mask.RectTransforms.Skip(1).Take(4);

    public void Dispose() => Host.Dispose();
}

public sealed class InteractableAreaControllerTests
{
    /// <summary>
    /// Meant for viewport fractions, where 0.001 of a 2160-pixel height is about 2 pixels.
    /// AssertRect compares rectangles more tightly.
    /// </summary>
    private const float Eps = 1e-3f;

    [Fact]
    public void A_centred_button_on_a_tall_screen_gets_the_middle_quarter_and_four_panels_around_it()
    {
        using var kit = new FocusKit();
        kit.Mask.StartInteractableArea(kit.Target);

        Assert.Equal(2160f, kit.Mask.Height, Eps);
        // 270 / 1080 and 540 / 2160 are both 0.25, so a centred hole runs from 0.375 to 0.625 on
        // either axis.
        Assert.Equal(0.375f, kit.Mask.LeftBound, Eps);
        Assert.Equal(0.625f, kit.Mask.RightBound, Eps);
        Assert.Equal(0.375f, kit.Mask.BottomBound, Eps);
        Assert.Equal(0.625f, kit.Mask.TopBound, Eps);
        Assert.True(kit.Mask.IsWorking);

        // Window pixels, Y down: left, bottom, right, top, then the frame over the hole.
        var expected = new[]
        {
            new RectF(0f, 0f, 405f, 2160f),
            new RectF(405f, 1350f, 270f, 810f),
            new RectF(675f, 0f, 405f, 2160f),
            new RectF(405f, 0f, 270f, 810f),
        };
        // The bottom bound of 0.375 lies at (1 − 0.375) × 2160 = 1350 in window pixels, where the
        // Bottom panel begins. Left and Right take the full height, and Top and Bottom only the
        // hole's width, so the screen corners are covered once.
        var panels = kit.Panels.ToArray();
        Assert.Equal(new[] { "Left", "Bottom", "Right", "Top" }, panels.Select(p => p.GameObject.Name));
        for (var i = 0; i < 4; i++) AssertRect(expected[i], panels[i].ScreenRect);
        AssertRect(kit.Target.ScreenRect, kit.Mask.VisibleRectTransform!.ScreenRect);
        Assert.All(kit.Pieces, p => Assert.True(p.GameObject.ActiveInHierarchy));
    }

    /// <summary>
    /// In the second row 540 × 960 is half the reference on both axes, so the 300 × 120 button
    /// covers 150 × 60 pixels.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, float> Screens => new()
    {
        // width, height, target canvas reference width and match, anchor, button size
        { 1080, 2160, 1080f, 0f, 0.5f, 0.5f, 270f, 540f },
        { 540, 960, 1080f, 0.5f, 0.2f, 0.8f, 300f, 120f },
        { 1920, 1080, 1080f, 1f, 0.85f, 0.15f, 220f, 180f },
        { 720, 1600, 540f, 0f, 0.1f, 0.1f, 80f, 60f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_panels_cover_the_screen_once_everywhere_but_the_hole(int width, int height, float refWidth, float match,
        float ax, float ay, float bw, float bh)
    {
        using var kit = new FocusKit(width, height, refWidth, match, new Vector2(ax, ay), new Vector2(bw, bh));
        kit.Mask.StartInteractableArea(kit.Target);
        kit.Host.Step();

        var hole = kit.Target.ScreenRect;
        AssertRect(hole, kit.Mask.VisibleRectTransform!.ScreenRect);
        var panels = kit.Panels.Select(p => p.ScreenRect).ToArray();
        // Panels and hole must add up to the area of the screen. A gap and an overlap of equal
        // size would cancel out in this sum, so points are sampled below as well.
        var area = panels.Sum(r => r.Width * r.Height) + hole.Width * hole.Height;
        Assert.Equal((float)width * height, area, width * height * 1e-4f);

        // Sample points off any round position, so none lands on an edge.
        const int cols = 53, rows = 97;
        for (var i = 0; i < cols; i++)
            for (var j = 0; j < rows; j++)
            {
                var p = new Vector2((i + 0.37f) * width / cols, (j + 0.61f) * height / rows);
                // Of the 53 × 97 = 5141 points, one in the hole must lie under no panel and one
                // elsewhere under exactly one. There, 0 would be a gap in the dark and 2 an
                // overlap.
                var covering = panels.Count(r => r.Contains(p));
                Assert.True(covering == (hole.Contains(p) ? 0 : 1), $"{p} is under {covering} panels");
            }
    }

    [Theory]
    // press x, y; release x, y (window pixels on 1080 × 2160, hole 405…675 × 810…1350); open at press, at release; taps raised; clicks on the button
    [InlineData(540f, 1080f, 560f, 1100f, true, true, 1, 1)]       // inside, inside
    [InlineData(540f, 1080f, 100f, 1080f, true, true, 0, 0)]       // inside, released outside
    [InlineData(100f, 1080f, 540f, 1080f, true, true, 0, 0)]       // pressed outside (on the dark), released inside
    [InlineData(100f, 200f, 900f, 2000f, true, true, 0, 0)]        // outside, outside
    [InlineData(405f, 810f, 675f, 1350f, true, true, 1, -1)]       // on the hole's corners: edges count
    [InlineData(404f, 1080f, 540f, 1080f, true, true, 0, 0)]       // a pixel left of the hole
    [InlineData(540f, 1080f, 540f, 1080f, true, false, 0, 1)]      // closed before the release
    [InlineData(540f, 1080f, 540f, 1080f, false, true, 1, 1)]      // the press before opening still counts
    [InlineData(540f, 1080f, 540f, 1080f, false, false, 0, 1)]     // never open
    public void A_tap_counts_only_when_pressed_and_released_in_the_open_hole(float px, float py, float rx, float ry,
        bool openAtPress, bool openAtRelease, int raised, int clicks)
    {
        using var kit = new FocusKit();
        var count = 0;
        kit.Mask.ClickedOnInteractableArea += () => count++;
        if (openAtPress) kit.Mask.StartInteractableArea(kit.Target);
        kit.Host.Step();

        kit.Press(px, py);
        // Starting again during a held press must not forget that press. The mask's state at the
        // release decides the event: opening it in mid-tap still raises the event, closing it in
        // mid-tap does not.
        if (openAtRelease) kit.Mask.StartInteractableArea(kit.Target);
        else kit.Mask.StopInteractableArea();
        kit.Release(rx, ry);
        kit.Host.Step();

        Assert.Equal(raised, count);
        // A row with -1 leaves the button's clicks unchecked, as for the tap on the hole's
        // corners.
        if (clicks >= 0) Assert.Equal(clicks, kit.ButtonClicks);
        // The position comes from the press, not the release, and is kept even when the mask was
        // never open. A press at (405, 810) gives (0.375, 0.625), with Y flipped.
        Assert.Equal(new Vector3(px / 1080f, 1f - py / 2160f, 0f), kit.Mask.MouseDownViewportPos);
    }

    [Fact]
    public void A_zero_sized_element_gets_a_transparent_mask_that_stays_transparent()
    {
        using var kit = new FocusKit(buttonSize: Vector2.Zero);
        // With the colour refreshed every frame, the three steps below would expose a refresh that
        // overwrites the transparency.
        kit.Mask.UpdateColorEveryFrame = true;
        kit.Mask.StartInteractableArea(kit.Target);
        kit.Host.Step(3);

        Assert.Equal(Vector3.Zero, kit.Mask.AreaSizeInViewport);
        Assert.All(kit.Pieces, p =>
        {
            Assert.True(p.GameObject.ActiveInHierarchy);
            Assert.Equal(0f, p.GetComponent<Image>()!.Color.A);
        });

        kit.Target.SizeDelta = new Vector2(270f, 540f);
        kit.Mask.StartInteractableArea(kit.Target);
        kit.Host.Step();
        // Starting again on an element that now has a size must bring the mask's own colour back,
        // so the transparency must not stick.
        Assert.All(kit.Panels, p => Assert.Equal(kit.Mask.Color, p.GetComponent<Image>()!.Color));
    }

    [Fact]
    public void Stopping_hides_every_piece_and_lets_taps_through_again()
    {
        using var kit = new FocusKit();
        kit.Mask.StartInteractableArea(kit.Target);
        kit.Host.Step();
        kit.Mask.StopInteractableArea();
        kit.Host.Step();

        Assert.False(kit.Mask.IsWorking);
        // Six is the first transform, the four panels and the frame over the hole. The check also
        // keeps the loop over Pieces below from passing on an empty list.
        Assert.True(kit.Mask.RectTransforms.Length >= 6);
        Assert.True(kit.Mask.GameObject.ActiveInHierarchy);
        Assert.All(kit.Pieces, p => Assert.False(p.GameObject.ActiveSelf));

        // The dark no longer swallows a tap at the button's edge, where the left panel was.
        kit.Target.SizeDelta = new Vector2(1080f, 540f);
        // At a width of 1080 the button spans the whole window, so x = 200, formerly under the
        // left panel (0 to 405), is now on the button.
        kit.Press(200f, 1080f);
        kit.Release(200f, 1080f);
        Assert.Equal(1, kit.ButtonClicks);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear_the_tap()
    {
        LoggedErrors.Expect("InteractableAreaController::ClickedOnInteractableArea: InvalidOperationException: boom");
        using var kit = new FocusKit();
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        }
        // The event belongs to the Log type and not to the kit, so the handler would outlive the
        // test if the finally block did not remove it.
        Log.Written += OnLog;
        try
        {
            var heard = 0;
            // The throwing listener is added first, so the second one is heard only if the
            // exception does not stop the calls after it.
            kit.Mask.ClickedOnInteractableArea += () => throw new InvalidOperationException("boom");
            kit.Mask.ClickedOnInteractableArea += () => heard++;
            kit.Mask.StartInteractableArea(kit.Target);
            kit.Host.Step();

            // Two taps show that a listener that has thrown stays subscribed: both listeners run
            // twice, giving two errors and two taps heard.
            for (var tap = 0; tap < 2; tap++)
            {
                kit.Press(540f, 1080f);
                kit.Release(540f, 1080f);
            }

            Assert.Equal(2, heard);
            Assert.Equal(2, errors.Count(m => m.Contains("InteractableAreaController") && m.Contains("boom")));
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    /// <summary>
    /// Allows 0.05 of a pixel on each value, enough for float rounding but not for an edge that is
    /// a pixel off.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 0.05f);
        Assert.Equal(expected.Y, actual.Y, 0.05f);
        Assert.Equal(expected.Width, actual.Width, 0.05f);
        Assert.Equal(expected.Height, actual.Height, 0.05f);
    }
}
