/*
 * Compares a UI that reuses earlier layout with one that lays out everything, by running the same
 * change through both. For each name in Changes, Run builds the same tree in a new UiKit, steps it
 * frame by frame, applies Change before one of the steps and records a text Snapshot after each.
 * The test then compares the two lists of snapshots, and Diff turns a mismatch into a readable
 * message. The runs share no elements, so the reuse setting is the only difference between them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// The pointer pass lays out again only what changed and takes the rest from the last pass.
/// Each change below is made once in an interface with layout groups, a size fitter, wrapped
/// text, a scroll view, a canvas group and a button; frame by frame, every pointer target (its
/// rectangle, matrix, bounds and clip, to the bit) and every element's laid-out rectangle must
/// be those of the same run laying out everything at every pass, and the change must show.
/// </summary>
public class LayoutReuseTests
{
    /// <summary>
    /// Handles to the elements that Change alters. The fields start as null and Build must fill
    /// them before Change runs.
    /// </summary>
    private sealed class Parts
    {
        public Canvas Canvas = null!;
        public RectTransform Panel = null!;
        /// <summary>
        /// The middle row, 50 high, so that removing, moving or resizing it affects siblings;
        /// Element is the LayoutElement on the same object.
        /// </summary>
        public RectTransform Row = null!;
        public Text Label = null!;
        public RectTransform Strip = null!;
        public Image Cell = null!;
        public RectTransform Badge = null!;
        public CanvasGroup Group = null!;
        public Button Button = null!;
        public VerticalLayoutGroup Layout = null!;
        public LayoutElement Element = null!;
        public RectTransform Content = null!;
        public ContentSizeFitter Fitter = null!;
        public HeadlessPlatform Platform = null!;
        public ScrollRect Outer = null!;
        public RectTransform Clipper = null!;
    }

    private static Parts Build(UiKit kit)
    {
        var p = new Parts { Platform = kit.Platform };
        p.Canvas = UiKit.Canvas();
        p.Panel = UiKit.Rect(p.Canvas, "panel", 20f, 300f, 300f, 10f);
        // Anchors the panel at the top left. Its height of 10 is only a start, since the fitter
        // takes it from the rows and the label, while the width of 300 stays and makes long text
        // wrap.
        p.Panel.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(300f, 10f));
        p.Layout = p.Panel.GameObject.AddComponent<VerticalLayoutGroup>();
        p.Layout.Spacing = 6f;
        p.Layout.Padding = new Padding(8f);
        p.Fitter = p.Panel.GameObject.AddComponent<ContentSizeFitter>();
        p.Fitter.VerticalFit = FitMode.PreferredSize;
        p.Panel.GameObject.AddComponent<Image>();
        for (var i = 0; i < 3; i++)
        {
            var row = UiKit.Image(p.Panel, "row" + i, 0f, 0f, 1f, 1f);
            var element = row.GameObject.AddComponent<LayoutElement>();
            element.PreferredHeight = 40f + 10f * i;
            if (i == 1)
            {
                p.Row = row.RectTransform;
                p.Element = element;
            }
        }
        p.Label = UiKit.Rect(p.Panel, "label", 0f, 0f, 1f, 1f).GameObject.AddComponent<Text>();
        p.Label.FontSize = 20f;
        p.Label.Value = "a few words";
        // Makes the label a pointer target, so its rectangle is compared among the targets as
        // well.
        p.Label.RaycastTarget = true;

        p.Strip = UiKit.Rect(p.Canvas, "strip", 20f, 100f, 400f, 60f);
        p.Strip.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 4f;
        p.Group = p.Strip.GameObject.AddComponent<CanvasGroup>();
        for (var i = 0; i < 3; i++)
        {
            var cell = UiKit.Image(p.Strip, "cell" + i, 0f, 0f, 1f, 1f);
            cell.GameObject.AddComponent<LayoutElement>().PreferredWidth = 50f + 20f * i;
            if (i == 2) p.Cell = cell;
        }
        // The badge stands outside any layout group, so its own position, pivot, scale and
        // rotation decide where it lies. The dot under it shows whether a child follows its
        // parent's change.
        p.Badge = UiKit.Image(p.Canvas, "badge", 400f, 400f, 80f, 80f).RectTransform;
        UiKit.Image(p.Badge, "badge dot", 10f, 10f, 20f, 20f);
        p.Button = p.Badge.GameObject.AddComponent<Button>();

        var view = UiKit.Image(p.Canvas, "view", 300f, 500f, 200f, 200f).RectTransform;
        view.GameObject.AddComponent<ScrollRect>();
        p.Content = new GameObject("content", view.Transform).AddComponent<RectTransform>();
        p.Content.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        p.Content.Pivot = new Vector2(0.5f, 1f);
        p.Content.SizeDelta = Vector2.Zero;
        p.Content.GameObject.AddComponent<VerticalLayoutGroup>();
        p.Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        view.GameObject.GetComponent<ScrollRect>()!.Content = p.Content;
        // Six items of 70 make 420 in a view 200 high, so the later scroll by 120 stays within the
        // content.
        for (var i = 0; i < 6; i++)
            UiKit.Image(p.Content, "item" + i, 0f, 0f, 1f, 1f).GameObject.AddComponent<LayoutElement>().PreferredHeight = 70f;

        // A scroll view clipping at a viewport that is not under it, but after it.
        p.Outer = UiKit.Rect(p.Canvas, "outer scroll", 20f, 800f, 10f, 10f).GameObject.AddComponent<ScrollRect>();
        p.Clipper = UiKit.Rect(p.Canvas, "clipper", 20f, 700f, 150f, 100f);
        // Starts at (100, 50) inside a 150 × 100 clipper, so only a 50 × 50 corner of it is
        // visible. Removing the clip therefore changes this target's clip.
        UiKit.Image(p.Clipper, "clipped", 100f, 50f, 150f, 100f);
        p.Outer.Viewport = p.Clipper;
        return p;
    }

    /// <summary>
    /// Each name must have a case in Change, which throws on an unknown one. "row activated again"
    /// also has a second half in Run.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "rect moved", "rect resized", "pivot moved", "text longer", "text font size", "row deactivated",
        "row activated again", "layout child added", "layout child destroyed", "child moved to another parent",
        "child reordered", "window resized", "element scaled", "element turned", "pointer target off",
        "group stops the pointer", "layout spacing", "preferred height", "scroll content moved",
        "image disabled", "fitter off", "row ignores layout", "scroll view of a viewport elsewhere deactivated",
        "viewport elsewhere let go", "viewport clipping off",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChange_IsLaidOutAsALayoutOfEverythingWould(string change)
    {
        var reused = Run(change, layOutEverything: false);
        var everything = Run(change, layOutEverything: true);

        // The change must alter at least one later frame compared with the last one before it;
        // otherwise two runs that both missed it would agree and pass.
        Assert.Contains(everything.Skip(ChangeFrame), f => f != everything[ChangeFrame - 1]);
        // Starts at frame 0, so the untouched frames must agree as well.
        for (var frame = 0; frame < everything.Count; frame++)
            Assert.True(everything[frame] == reused[frame], $"after '{change}', frame {frame}:\n{Diff(everything[frame], reused[frame])}");
    }

    /// <summary>
    /// Frames 0 to 2 run unchanged, which gives the reusing run earlier passes to draw on. It must
    /// be at least 1, because the test reads the frame before the change.
    /// </summary>
    private const int ChangeFrame = 3;

    private static List<string> Run(string change, bool layOutEverything)
    {
        using var kit = new UiKit();
        // Set before the first step, so no pass of the full run can lean on an earlier one.
        kit.Ui.LayOutEverything = layOutEverything;
        var p = Build(kit);
        var frames = new List<string>();
        for (var frame = 0; frame < ChangeFrame + 4; frame++)
        {
            // The change comes before the step, so the snapshot of this same frame must already
            // show it; the three frames after it catch late or lasting differences.
            if (frame == ChangeFrame) Change(p, change);
            // Comes one frame after the row was switched off, so one snapshot is taken without the
            // row before it returns.
            if (frame == ChangeFrame + 1 && change == "row activated again") p.Row.GameObject.SetActive(true);
            kit.Step();
            frames.Add(Snapshot(kit));
        }
        return frames;
    }

    private static void Change(Parts p, string change)
    {
        switch (change)
        {
            case "rect moved": p.Badge.AnchoredPosition += new Vector2(15f, -5f); break;
            case "rect resized": p.Strip.SizeDelta = new Vector2(300f, 80f); break;
            case "pivot moved": p.Badge.Pivot = new Vector2(0f, 1f); break;
            case "text longer": p.Label.Value = "a good many more words that wrap over several lines here"; break;
            case "text font size": p.Label.FontSize = 32f; break;
            case "row deactivated":
            // Both names begin by switching the row off; Run switches it on again for the second.
            case "row activated again": p.Row.GameObject.SetActive(false); break;
            case "layout child added":
                UiKit.Image(p.Panel, "new row", 0f, 0f, 1f, 1f).GameObject.AddComponent<LayoutElement>().PreferredHeight = 33f;
                break;
            case "layout child destroyed": EngineObject.Destroy(p.Row.GameObject); break;
            // Moves the cell from the horizontal strip to the vertical panel, so one change
            // affects two layout groups.
            case "child moved to another parent": p.Cell.Transform.SetParent(p.Panel.Transform, false); break;
            // Turns row heights 40, 50, 60 into 50, 40, 60 without changing any size.
            case "child reordered": p.Row.Transform.SetAsFirstSibling(); break;
            case "window resized": p.Platform.ScreenWidth = 600; p.Platform.ScreenHeight = 900; break;
            case "element scaled": p.Badge.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1f); break;
            case "element turned": p.Badge.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, 30f); break;
            // The cell keeps its rectangle, so this shows in the target lines of the snapshot and
            // not in the laid-out ones.
            case "pointer target off": p.Cell.RaycastTarget = false; break;
            case "group stops the pointer": p.Group.BlocksRaycasts = false; break;
            // Each gap grows by 14, so the second, third and fourth children move by 14, 28 and
            // 42.
            case "layout spacing": p.Layout.Spacing = 20f; break;
            case "preferred height": p.Element.PreferredHeight = 90f; break;
            case "scroll content moved": p.Content.AnchoredPosition += new Vector2(0f, 120f); break;
            case "image disabled": p.Cell.Enabled = false; break;
            // Without the fitter the panel's own height counts again, and 500 makes sure that the
            // difference shows.
            case "fitter off": p.Fitter.VerticalFit = FitMode.Unconstrained; p.Panel.SizeDelta = new Vector2(300f, 500f); break;
            case "row ignores layout": p.Element.IgnoreLayout = true; break;
            case "scroll view of a viewport elsewhere deactivated": p.Outer.GameObject.SetActive(false); break;
            case "viewport elsewhere let go": p.Outer.Viewport = null; break;
            case "viewport clipping off": p.Outer.ClipViewport = false; break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Lists the pointer targets first, then the rectangle of each active element, parents before
    /// children in sibling order. A changed order or a missing element therefore makes the text
    /// differ, as a changed number does.
    /// </summary>
    private static string Snapshot(UiKit kit)
    {
        var lines = new List<string>(kit.Ui.DescribeTargets());
        void Walk(Transform t)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            // An inactive element gets no line, so switching one off shows as a line that is gone.
            if (rt != null && t.GameObject.ActiveInHierarchy)
                lines.Add($"{t.GameObject.Name} laid out at {Bits(rt.passRect.X)} {Bits(rt.passRect.Y)} {Bits(rt.passRect.Width)} {Bits(rt.passRect.Height)}");
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var root in kit.Host.Context.Scenes.ActiveScene.RootObjects) Walk(root.Transform);
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Writes the raw bits, so 1 becomes 3f800000 and even a difference in the last bit, or between
    /// 0 and -0, is seen where rounded decimals could hide it.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");

    /// <summary>
    /// Compares line by line at the same index and fills up the shorter text with "(none)". One
    /// extra or missing line shifts the rest, so the first pair reported is the one to look at.
    /// </summary>
    private static string Diff(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        var lines = new List<string>();
        for (var i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            var x = i < e.Length ? e[i] : "(none)";
            var y = i < a.Length ? a[i] : "(none)";
            if (x != y) lines.Add($"  laid out afresh: {x}\n  taken as it was: {y}");
        }
        return string.Join("\n", lines);
    }
}
