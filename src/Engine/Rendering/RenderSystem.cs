/*
 * Gathers what one frame shows into a single reused RenderFrame. Cameras, lights and shape
 * renderers enter and leave the registries as they are enabled and disabled. Build clears the
 * frame, fills in camera, light and shapes, then lets the contributors append their drawing in
 * order. The returned frame is the same object each time, so its contents last only until the next
 * Build.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Something that adds to the frame's drawing beyond plain shapes (interface, particles,
/// world labels). Lower <see cref="RenderOrder"/> paints first.
/// </summary>
public interface IRenderContributor
{
    int RenderOrder { get; }

    void Contribute(RenderFrame frame);
}

/// <summary>Collects the frame's cameras, lights and shapes, and builds the frame for the backend.</summary>
public sealed class RenderSystem
{
    private readonly List<IRenderContributor> contributors = new();
    /// <summary>
    /// Adding only clears this flag; the sort waits for the next Build. Removal keeps the remaining
    /// order, so it leaves the flag alone.
    /// </summary>
    private bool contributorsSorted = true;

    internal RenderSystem() { }

    internal List<Camera> Cameras { get; } = new();
    internal List<Light> Lights { get; } = new();
    internal HashSetList<ShapeRenderer> Shapes { get; } = new();

    public RenderFrame Frame { get; } = new();

    public int ShapeCount => Shapes.Count;

    public void AddContributor(IRenderContributor c)
    {
        if (contributors.Contains(c)) return;
        contributors.Add(c);
        contributorsSorted = false;
    }

    public void RemoveContributor(IRenderContributor c) => contributors.Remove(c);

    internal RenderFrame Build(int width, int height)
    {
        var f = Frame;
        f.Clear();
        f.ScreenWidth = width;
        f.ScreenHeight = height;
        // Main searches the cameras of EngineContext.Current, not those of this instance.
        var cam = Camera.Main;
        if (cam != null)
        {
            f.Camera = new CameraState
            {
                View = cam.ViewMatrix,
                Projection = cam.ProjectionMatrix,
                Position = cam.Transform.Position,
                ClearColor = cam.ClearColor,
            };
        }
        else
        {
            f.Camera = new CameraState { View = Matrix4x4.Identity, Projection = Matrix4x4.Identity, ClearColor = new Color(0.1f, 0.1f, 0.12f) };
        }
        // Only the first registered light counts; when it is disabled, the next in the list takes
        // over.
        var light = Lights.Count > 0 ? Lights[0] : null;
        f.Light = light != null
            ? new LightState
            {
                Direction = Vector3.Normalize(light.Transform.Forward),
                Color = light.Color,
                Intensity = light.Intensity,
                SkyAmbient = light.SkyAmbient,
                GroundAmbient = light.GroundAmbient,
            }
            : new LightState { Direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)), Color = Color.White, Intensity = 1f, SkyAmbient = new Color(0.6f, 0.6f, 0.65f), GroundAmbient = new Color(0.35f, 0.33f, 0.3f) };

        // Without a camera no shapes are collected, but contributors still run.
        if (cam != null)
        {
            var items = Shapes.Items;
            for (var i = 0; i < items.Count; i++)
            {
                var s = items[i];
                (s.OverWorldLabels ? f.OverlayShapes : f.Shapes).Add(new ShapeDraw { Shape = s.Shape, World = s.WorldMatrix, Color = s.Color });
            }
        }
        if (!contributorsSorted)
        {
            // RenderOrder is read only here, so a later change waits for the next added
            // contributor. The sort is not stable: equal orders have no guaranteed sequence.
            contributors.Sort((a, b) => a.RenderOrder.CompareTo(b.RenderOrder));
            contributorsSorted = true;
        }
        // Marks the boundary as unset, since 0 is a valid index meaning no world labels.
        f.WorldUiEnd = -1;
        foreach (var c in contributors)
        {
            // A failing contributor is logged and the rest still run; whatever it added before
            // throwing stays in the frame.
            try { c.Contribute(f); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}::Contribute"); }
        }
        // Without a screen interface everything drawn belongs before the overlay shapes.
        if (f.WorldUiEnd < 0) f.WorldUiEnd = f.Ui.Count;
        return f;
    }
}

/// <summary>A list with O(1) membership removal by swapping, for registries whose order does not matter.</summary>
internal sealed class HashSetList<T> where T : class
{
    private readonly List<T> items = new();
    /// <summary>
    /// Holds each item's position in the list, so both must change together; code using Items
    /// should only read it.
    /// </summary>
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);

    public List<T> Items => items;

    public int Count => items.Count;

    public void Add(T item)
    {
        if (index.ContainsKey(item)) return;
        index[item] = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        if (!index.Remove(item, out var i)) return;
        var last = items.Count - 1;
        // The last item fills the hole: removing B from A, B, C, D moves D to slot 1. When the
        // item is itself last, this is skipped, as it would put the removed item back in the
        // index.
        if (i != last)
        {
            items[i] = items[last];
            index[items[i]] = i;
        }
        items.RemoveAt(last);
    }
}
