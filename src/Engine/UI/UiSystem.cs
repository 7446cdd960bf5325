using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// Canvases, layout, hit-testing and pointer events of one engine.
/// <para>
/// Twice a frame it walks every canvas (an "interface pass"): before the frame's Update, to
/// find what is under the pointer and deliver events; and when the frame is drawn, to add the
/// interface commands. A pass runs content size fitters and layout groups, works out every
/// element's rectangle and window matrix, and lists the pointer targets in painting order.
/// </para>
/// <para>
/// Painting order: world canvases far to near, then screen canvases by sorting order and
/// hierarchy order; inside a canvas, parents before children and siblings in order. The
/// pointer goes to the last-painted target under it, and its events bubble up the parents
/// to the first object that handles them. Steady frames allocate nothing.
/// </para>
/// </summary>
public sealed class UiSystem : IRenderContributor
{
    private const float DoubleClickSeconds = 0.3f;

    private readonly EngineContext ctx;
    private readonly List<Canvas> canvases = new();
    private readonly List<CanvasItem> order = new();
    private List<Target> targets = new();
    // The last pointer pass's targets, which a subtree that did not change is copied from.
    private List<Target> previous = new();
    // Drawing passes list targets too, but only pointer passes' are hit-tested.
    private readonly List<Target> drawnTargets = new();
    private int pointerPass;
    private ITextMeasurer? measuredWith;
    private readonly UiPainter painter = new();
    private readonly PointerEventData pointer = new();
    private List<GameObject> hoverChain = new();
    private List<GameObject> nextChain = new();
    private RenderFrame? drawing;
    private int passId;
    private double lastClickTime = double.NegativeInfinity;
    private GameObject? lastClickObject;

    private struct CanvasItem
    {
        public Canvas Canvas;
        public Matrix3x2 Matrix;
        public float Depth;
        public bool World;
    }

    /// <summary>Where the parent's subtree starts in this pass's targets and in the last pointer pass's (-1: not there), and its layouts.</summary>
    private readonly struct Listing(int start, int previousStart, int previousLayout, int layout)
    {
        public readonly int Start = start;
        public readonly int PreviousStart = previousStart;
        public readonly int PreviousLayout = previousLayout;
        public readonly int Layout = layout;
    }

    private struct Target
    {
        public RectTransform Rt;
        public RectF Rect;
        public Matrix3x2 Matrix;
        public RectF Bounds;
        public bool Clipped;
        public RectF Clip;
    }

    private static readonly Action<IPointerDownHandler, PointerEventData> down = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> up = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> click = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IPointerEnterHandler, PointerEventData> enter = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> exit = static (h, e) => h.OnPointerExit(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> beginDrag = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> drag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> endDrag = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IScrollHandler, PointerEventData> scroll = static (h, e) => h.OnScroll(e);

    internal UiSystem(EngineContext ctx)
    {
        this.ctx = ctx;
        ctx.Rendering.AddContributor(this);
    }

    /// <summary>After the scene's other contributors: the interface paints over them.</summary>
    public int RenderOrder => 1000;

    /// <summary>Lays out every element at each pointer pass instead of only what changed (for tests to compare with).</summary>
    internal bool LayOutEverything { get; set; }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer's state as of this frame's events.</summary>
    public PointerEventData Pointer => pointer;

    /// <summary>True from a press that began on the interface until the frame it is released.</summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Runs layout now, so rectangles reflect changes made since the last pass.</summary>
    public void ForceUpdate() => RunPass(null);

    /// <summary>The last pointer pass's targets, topmost last, each written out to the bit (for tests to compare passes).</summary>
    internal IEnumerable<string> DescribeTargets()
    {
        static string F(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
        static string R(in RectF r) => $"{F(r.X)} {F(r.Y)} {F(r.Width)} {F(r.Height)}";
        foreach (var t in targets)
        {
            var m = t.Matrix;
            yield return $"{t.Rt.GameObject.Name}: {R(t.Rect)} | {F(m.M11)} {F(m.M12)} {F(m.M21)} {F(m.M22)} {F(m.M31)} {F(m.M32)} | {R(t.Bounds)} | {(t.Clipped ? R(t.Clip) : "-")}";
        }
    }

    /// <summary>The topmost pointer target at a window pixel, after bringing layout up to date; null over no interface.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        RunPass(null);
        return Hit(screen);
    }

    /// <summary>Every pointer target at a window pixel, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<GameObject> results)
    {
        RunPass(null);
        var span = CollectionsMarshal.AsSpan(targets);
        for (var i = span.Length - 1; i >= 0; i--)
            if (Contains(span[i], screen)) results.Add(span[i].Rt.GameObject);
    }

    public void Contribute(RenderFrame frame)
    {
        painter.Begin(frame);
        drawing = frame;
        try { RunPass(frame); }
        finally
        {
            drawing = null;
            painter.End();
        }
    }

    /// <summary>Before the frame's updates: hit-tests the pointer and delivers pointer events and clicks.</summary>
    internal void ProcessInput(InputState input)
    {
        try { Dispatch(input); }
        catch (Exception ex) { Log.Exception(ex, "UiSystem::ProcessInput"); }
    }

    private void Dispatch(InputState input)
    {
        RunPass(null);
        var e = pointer;
        var pos = input.PointerPosition;
        var hit = Hit(pos);
        input.PointerOverUi = hit != null;
        e.Position = pos;
        e.Delta = input.PointerDelta;
        e.ScrollDelta = input.ScrollDelta;

        UpdateHover(hit);
        if (input.PointerPressed) Press(hit);
        else if (input.PointerHeld) Drag();
        if (input.PointerReleased) Release(hit);
        else if (!input.PointerHeld) PointerCaptured = false;

        if (input.ScrollDelta != 0f && hit != null)
        {
            var h = FindHandler<IScrollHandler>(hit, PointerEventKind.Scroll);
            if (h != null) Execute(h, scroll, PointerEventKind.Scroll);
        }
    }

    private void UpdateHover(GameObject? hit)
    {
        var e = pointer;
        if (hit == e.Hovered && (hit == null || !hit.IsDestroyed)) return;
        nextChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) nextChain.Add(t.GameObject);
        // Leave from the innermost out, enter from the outermost in.
        for (var i = 0; i < hoverChain.Count; i++)
        {
            var old = hoverChain[i];
            if (!nextChain.Contains(old) && EngineObject.IsAlive(old)) Execute(old, exit, PointerEventKind.Exit);
        }
        for (var i = nextChain.Count - 1; i >= 0; i--)
        {
            var now = nextChain[i];
            if (!hoverChain.Contains(now)) Execute(now, enter, PointerEventKind.Enter);
        }
        (hoverChain, nextChain) = (nextChain, hoverChain);
        e.Hovered = hit;
    }

    private void Press(GameObject? hit)
    {
        var e = pointer;
        e.PressPosition = e.Position;
        e.Dragging = false;
        e.EligibleForClick = hit != null;
        e.RawPointerPress = hit;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.LastPointerPress = null;
        PointerCaptured = hit != null;
        if (hit == null) return;
        var pressed = FindHandler<IPointerDownHandler>(hit, PointerEventKind.Down);
        e.PointerPress = pressed ?? FindHandler<IPointerClickHandler>(hit, PointerEventKind.Click);
        e.LastPointerPress = e.PointerPress;
        e.PointerDrag = FindHandler<IDragHandler>(hit, PointerEventKind.Drag);
        if (pressed != null) Execute(pressed, down, PointerEventKind.Down);
    }

    private void Drag()
    {
        var e = pointer;
        var target = e.PointerDrag;
        if (target == null || !EngineObject.IsAlive(target)) return;
        if (!e.Dragging)
        {
            if (Vector2.DistanceSquared(e.Position, e.PressPosition) < DragThreshold * DragThreshold) return;
            e.Dragging = true;
            Execute(target, beginDrag, PointerEventKind.BeginDrag);
            // A drag taken by another object (a scroll view under a button) cancels the press.
            var press = e.PointerPress;
            if (press != null && press != target)
            {
                if (EngineObject.IsAlive(press)) Execute(press, up, PointerEventKind.Up);
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        if (e.Delta != Vector2.Zero) Execute(target, drag, PointerEventKind.Drag);
    }

    private void Release(GameObject? hit)
    {
        var e = pointer;
        var press = e.PointerPress;
        if (press != null && EngineObject.IsAlive(press)) Execute(press, up, PointerEventKind.Up);
        var clickTarget = hit != null ? FindHandler<IPointerClickHandler>(hit, PointerEventKind.Click) : null;
        if (press != null && press == clickTarget && e.EligibleForClick)
        {
            var now = ctx.Time.UnscaledTimeAsDouble;
            e.ClickCount = press == lastClickObject && now - lastClickTime <= DoubleClickSeconds ? e.ClickCount + 1 : 1;
            lastClickTime = now;
            lastClickObject = press;
            Execute(press, click, PointerEventKind.Click);
        }
        if (e.Dragging && e.PointerDrag != null && EngineObject.IsAlive(e.PointerDrag)) Execute(e.PointerDrag, endDrag, PointerEventKind.EndDrag);
        e.PointerPress = null;
        e.PointerDrag = null;
        e.Dragging = false;
        e.EligibleForClick = false;
    }

    /// <summary>The first object from <paramref name="from"/> up its parents with an active handler of type <typeparamref name="T"/>.</summary>
    internal static GameObject? FindHandler<T>(GameObject from, PointerEventKind kind) where T : class
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && c.IsActiveAndEnabled && (c is not ISelectiveHandler s || s.Wants(kind))) return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Calls every active <typeparamref name="T"/> on the object; a failing handler is logged and the rest still run.</summary>
    private void Execute<T>(GameObject go, Action<T, PointerEventData> call, PointerEventKind kind) where T : class
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, pointer); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}::On{kind}"); }
        }
    }

    private GameObject? Hit(Vector2 p)
    {
        var span = CollectionsMarshal.AsSpan(targets);
        for (var i = span.Length - 1; i >= 0; i--)
            if (Contains(span[i], p)) return span[i].Rt.GameObject;
        return null;
    }

    private static bool Contains(in Target t, Vector2 p)
    {
        if (!t.Bounds.Contains(p)) return false;
        if (t.Clipped && !t.Clip.Contains(p)) return false;
        if (!Matrix3x2.Invert(t.Matrix, out var inv)) return false;
        return t.Rect.Contains(Vector2.Transform(p, inv));
    }

    // ---- the interface pass ----

    private void RunPass(RenderFrame? frame)
    {
        passId++;
        var pointerTargets = targets;
        if (frame == null)
        {
            // A pointer pass: what did not change since the last one is taken from it.
            pointerPass++;
            (previous, targets) = (targets, previous);
            var measurer = ctx.Platform.Text;
            retakeAll = LayOutEverything || !ReferenceEquals(measurer, measuredWith) || viewportElsewhere;
            measuredWith = measurer;
            viewportElsewhere = false;
        }
        else
        {
            targets = drawnTargets;
        }
        targets.Clear();
        try
        {
            CollectCanvases();
            for (var i = 0; i < order.Count; i++)
            {
                var item = order[i];
                // World canvases come first; the screen interface starts here.
                if (!item.World && frame != null && frame.WorldUiEnd < 0) frame.WorldUiEnd = frame.Ui.Count;
                var root = item.Canvas.RectTransform;
                Visit(root.Transform, item.Canvas, true, default, item.Matrix, item.World ? item.Canvas.EdgeAlpha : 1f, true, false, default, default);
            }
        }
        finally
        {
            if (frame != null) targets = pointerTargets;
        }
    }

    // Set for a pointer pass that may take nothing from the last one.
    private bool retakeAll;
    // A scroll view clipped at a viewport outside its own subtree in the last pass.
    private bool viewportElsewhere;

    private void CollectCanvases()
    {
        order.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var m = c.RootMatrix(out var visible, out var depth);
            var world = c.RenderMode == CanvasRenderMode.WorldSpace;
            if (world) c.worldScale = visible ? UiGeometry.ScaleY(m) : 0f;
            if (!visible) continue;
            var item = new CanvasItem { Canvas = c, Matrix = m, Depth = depth, World = world };
            // Insertion sort: few canvases, stable, and no allocation.
            var at = order.Count;
            while (at > 0 && Before(item, order[at - 1])) at--;
            order.Insert(at, item);
        }
    }

    private bool Before(in CanvasItem a, in CanvasItem b)
    {
        if (a.World != b.World) return a.World;
        if (a.World) return a.Depth > b.Depth;
        if (a.Canvas.SortingOrder != b.Canvas.SortingOrder) return a.Canvas.SortingOrder < b.Canvas.SortingOrder;
        return CompareHierarchy(a.Canvas.Transform, b.Canvas.Transform) < 0;
    }

    /// <summary>Hierarchy order of two objects: scene order, then sibling order down the common path; a parent comes first.</summary>
    private int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        var da = Depth(a);
        var db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return Depth(a) - Depth(b);
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent == null && x.GameObject.Scene != y.GameObject.Scene)
            return SceneIndex(x.GameObject.Scene).CompareTo(SceneIndex(y.GameObject.Scene));
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private int SceneIndex(Scene scene)
    {
        var loaded = ctx.Scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++)
            if (loaded[i] == scene) return i;
        // Objects kept across loads (loading screens, fades) belong on top.
        return int.MaxValue;
    }

    /// <summary>
    /// Lays out, draws and lists the pointer targets of one object and its subtree. A pointer
    /// pass takes a subtree that did not change, placed as last time, from the last pass.
    /// </summary>
    private void Visit(Transform t, Canvas canvas, bool isRoot, in RectF parentRect, in Matrix3x2 parentMatrix,
        float alpha, bool blocks, bool hasClip, in RectF clip, in Listing up)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (drawing != null)
        {
            Lay(t, go, canvas, isRoot, parentRect, parentMatrix, alpha, blocks, hasClip, clip, default);
            return;
        }

        var node = go.uiNode ??= new UiNode();
        var start = targets.Count;
        var before = isRoot
            ? (node.RootPass == pointerPass - 1 ? node.RootStart : -1)
            : (up.PreviousStart >= 0 && node.ListedBy == up.PreviousLayout ? up.PreviousStart + node.Offset : -1);
        // A canvas's own rectangle comes from the window or its size, not from a parent.
        var placedIn = isRoot ? canvas.RootRect() : parentRect;
        if (before >= 0 && before + node.Count <= previous.Count && !retakeAll && !node.Changed
            && node.SameAs(placedIn, parentMatrix, blocks, hasClip, clip))
        {
            var last = CollectionsMarshal.AsSpan(previous).Slice(before, node.Count);
            for (var i = 0; i < last.Length; i++) targets.Add(last[i]);
        }
        else
        {
            node.Changed = false;
            node.Keep(placedIn, parentMatrix, blocks, hasClip, clip);
            var previousLayout = node.Layout;
            Lay(t, go, canvas, isRoot, parentRect, parentMatrix, alpha, blocks, hasClip, clip, new Listing(start, before, previousLayout, node.NextLayout()));
            node.Count = targets.Count - start;
        }
        if (isRoot)
        {
            node.RootPass = pointerPass;
            node.RootStart = start;
        }
        else
        {
            node.Offset = start - up.Start;
            node.ListedBy = up.Layout;
        }
    }

    private void Lay(Transform t, GameObject go, Canvas canvas, bool isRoot, in RectF parentRect, in Matrix3x2 parentMatrix,
        float alpha, bool blocks, bool hasClip, in RectF clip, in Listing here)
    {
        RectTransform? rt = null;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        LayoutGroup? layout = null;
        RectMask? mask = null;
        ContentSizeFitter? fitter = null;
        ScrollRect? scroller = null;
        Button? button = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var role = c.typeInfo.UiRole;
            if (role == UiRole.None || c.IsDestroyed) continue;
            if (role == UiRole.Rect) { rt ??= Unsafe.As<RectTransform>(c); continue; }
            if (!c.Enabled) continue;
            switch (role)
            {
                case UiRole.Graphic: graphic ??= Unsafe.As<Graphic>(c); break;
                case UiRole.Group: group ??= Unsafe.As<CanvasGroup>(c); break;
                case UiRole.Layout: layout ??= Unsafe.As<LayoutGroup>(c); break;
                case UiRole.Mask: mask ??= Unsafe.As<RectMask>(c); break;
                case UiRole.Fitter: fitter ??= Unsafe.As<ContentSizeFitter>(c); break;
                case UiRole.Scroller: scroller ??= Unsafe.As<ScrollRect>(c); break;
                case UiRole.Button: button ??= Unsafe.As<Button>(c); break;
            }
        }

        var children = t.Children;
        if (rt == null)
        {
            // A plain object passes its parent's rectangle through to its children.
            for (var i = 0; i < children.Count; i++)
                Visit(children[i], canvas, false, parentRect, parentMatrix, alpha, blocks, hasClip, clip, here);
            return;
        }

        if (!isRoot && fitter != null) fitter.Apply(rt, parentRect);
        var rect = isRoot ? canvas.RootRect() : rt.Place(parentRect);
        if (!float.IsFinite(rect.X) || !float.IsFinite(rect.Y) || !float.IsFinite(rect.Width) || !float.IsFinite(rect.Height))
        {
            // A NaN or infinite anchor, offset or size would spread to every child; leave the subtree out.
            if (!rt.warnedBadRect)
            {
                rt.warnedBadRect = true;
                Log.Warning($"UI: '{go.Name}' has a rectangle that is not a number ({rect}); it and its children are not shown.");
            }
            return;
        }
        var m = isRoot ? parentMatrix : rt.LocalMatrix(rect) * parentMatrix;
        // The held look shrinks around the centre whatever the pivot, and only when drawing.
        if (drawing != null && button != null && button.IsPressed && button.PressedScale != 1f)
            m = Matrix3x2.CreateScale(button.PressedScale, rect.Center) * m;
        if (drawing == null && !UiNode.Same(rt.passRect, rect))
        {
            // Layout groups read the last pass's rectangle of elements whose size they do not set.
            rt.passRect = rect;
            UiNode.Mark(go);
        }

        if (group != null)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        layout?.Arrange(rect);
        if (scroller != null && scroller.ClipViewport)
        {
            var view = scroller.ViewRect;
            view.clipStamp = passId;
            if (drawing == null && !view.Transform.IsChildOf(t))
            {
                // Whether that viewport clips depends on this pass having reached the scroll view
                // first: it is laid out again now, and the next pass lays out everything.
                UiNode.Mark(view);
                viewportElsewhere = true;
            }
        }

        if (graphic != null)
        {
            if (button != null) button.ResolveTarget(graphic);
            if (drawing != null && alpha > 0f)
            {
                var color = graphic.Color;
                var tint = graphic.TintSource;
                if (tint != null) color *= tint.CurrentTint;
                color = color with { A = color.A * alpha };
                painter.SetClip(hasClip, clip);
                graphic.Draw(painter, rect, m, color, alpha);
            }
            if (graphic.RaycastTarget && blocks)
            {
                targets.Add(new Target
                {
                    Rt = rt,
                    Rect = rect,
                    Matrix = m,
                    Bounds = UiGeometry.Bounds(rect, m),
                    Clipped = hasClip,
                    Clip = clip,
                });
            }
        }

        var clips = mask != null || rt.clipStamp == passId;
        var childClip = clip;
        var childHasClip = hasClip;
        if (clips)
        {
            var b = UiGeometry.Bounds(rect, m);
            childClip = hasClip ? clip.Intersect(b) : b;
            childHasClip = true;
            if (drawing != null) painter.PushClip(b);
        }
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], canvas, false, rect, m, alpha, blocks, childHasClip, childClip, here);
        if (clips && drawing != null) painter.PopClip();
    }
}

/// <summary>What the interface pass does with a component, by its type.</summary>
internal enum UiRole
{
    None,
    Rect,
    Graphic,
    Group,
    Layout,
    Mask,
    Fitter,
    Scroller,
    Button,
}
