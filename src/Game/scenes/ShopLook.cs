/*
 * Holds the shop's palette and the helpers that turn it into models and signs. Child makes a
 * placed object, and Box, Cylinder and Sphere each add a coloured shape to an object they are
 * given, so one object can carry many shapes. Wall and Fence stand an object at the midpoint of a
 * run and turn its local z along it, then lay out their parts in that frame. Label builds a
 * world-space canvas holding a plate, with the text and an optional icon as the plate's children.
 * Beyond the read-only colours the helpers share no state, so they can be called in any order once
 * the parent exists.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Models;
using Veltro.Services.Loading;

namespace Veltro.Controllers;

/// <summary>The shop's palette: bright, warm and easy to tell apart from above.</summary>
public static class ShopColors
{
    public static readonly Color Sky = new(0.62f, 0.82f, 0.97f);
    public static readonly Color Grass = new(0.56f, 0.80f, 0.46f);
    public static readonly Color GrassDark = new(0.48f, 0.72f, 0.40f);
    public static readonly Color Asphalt = new(0.40f, 0.42f, 0.47f);
    public static readonly Color Kerb = new(0.86f, 0.84f, 0.80f);
    public static readonly Color Stripe = new(0.97f, 0.95f, 0.88f);
    /// <summary>
    /// This pair is also what FloorOf returns for an item type that has no floor of its own.
    /// </summary>
    public static readonly Color HallTileA = new(0.97f, 0.93f, 0.85f);
    public static readonly Color HallTileB = new(0.91f, 0.85f, 0.75f);
    public static readonly Color ClosedTileA = new(0.66f, 0.66f, 0.68f);
    public static readonly Color ClosedTileB = new(0.60f, 0.60f, 0.63f);
    public static readonly Color Wall = new(0.96f, 0.94f, 0.90f);
    public static readonly Color WallBase = new(0.93f, 0.52f, 0.40f);
    public static readonly Color WallTop = new(0.99f, 0.98f, 0.95f);
    public static readonly Color Wood = new(0.80f, 0.58f, 0.36f);
    public static readonly Color WoodDark = new(0.62f, 0.42f, 0.25f);
    public static readonly Color WoodLight = new(0.90f, 0.72f, 0.50f);
    public static readonly Color Metal = new(0.70f, 0.73f, 0.78f);
    public static readonly Color Ink = new(0.22f, 0.20f, 0.28f);
    public static readonly Color FenceRed = new(0.92f, 0.30f, 0.28f);
    public static readonly Color FenceWhite = new(0.98f, 0.97f, 0.95f);
    public static readonly Color Leaf = new(0.30f, 0.66f, 0.36f);
    public static readonly Color LeafLight = new(0.40f, 0.76f, 0.42f);
    public static readonly Color Pot = new(0.85f, 0.45f, 0.30f);
    public static readonly Color PadPlayer = new(0.36f, 0.62f, 0.95f);
    public static readonly Color PadWorker = new(0.98f, 0.66f, 0.22f);
    public static readonly Color Money = new(0.33f, 0.70f, 0.38f);

    /// <summary>The colour that marks an area's goods: its floor, sign and storage crates.</summary>
    public static Color Of(ItemType type) => type switch
    {
        ItemType.Book => new Color(0.90f, 0.36f, 0.34f),
        ItemType.Toy => new Color(0.98f, 0.76f, 0.20f),
        ItemType.DVD => new Color(0.45f, 0.48f, 0.90f),
        _ => new Color(0.7f, 0.7f, 0.7f),
    };

    /// <summary>The two floor tiles of an open area.</summary>
    public static (Color A, Color B) FloorOf(ItemType type) => type switch
    {
        ItemType.Book => (new Color(0.88f, 0.74f, 0.56f), new Color(0.84f, 0.69f, 0.51f)),
        ItemType.Toy => (new Color(0.70f, 0.88f, 0.90f), new Color(0.63f, 0.83f, 0.86f)),
        ItemType.DVD => (new Color(0.80f, 0.76f, 0.93f), new Color(0.74f, 0.70f, 0.89f)),
        _ => (ShopColors.HallTileA, ShopColors.HallTileB),
    };

    /// <summary>
    /// Moves each channel the fraction t of its way to 1 and keeps alpha: 0 leaves the colour as it
    /// is, 1 gives white. A channel of 0.40 with t = 0.5 becomes 0.70. t is not clamped, so keep it
    /// within 0 to 1.
    /// </summary>
    public static Color Lighter(Color c, float t) => new(c.R + (1f - c.R) * t, c.G + (1f - c.G) * t, c.B + (1f - c.B) * t, c.A);

    /// <summary>
    /// Scales the channels by 1 - t and keeps alpha, so 0.80 with t = 0.25 becomes 0.60 and t = 1
    /// gives black.
    /// </summary>
    public static Color Darker(Color c, float t) => new(c.R * (1f - t), c.G * (1f - t), c.B * (1f - t), c.A);
}

/// <summary>Small helpers that build the shop's shapes and labels.</summary>
public static class ShopShapes
{
    /// <summary>
    /// The position and yaw are relative to the parent, so a model built this way moves and turns
    /// with its station.
    /// </summary>
    public static GameObject Child(Transform parent, string name, Vector3 localPosition, float yaw = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        if (yaw != 0f) go.Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
        return go;
    }

    /// <summary>
    /// The centre is an offset within the object, not a ground point: a box that should stand on
    /// the floor needs half its height as the centre's Y.
    /// </summary>
    public static ShapeRenderer Box(GameObject go, Color color, Vector3 size, Vector3 center) => ShapeRenderer.Add(go, Shape.Box, color, size, center);

    public static ShapeRenderer Cylinder(GameObject go, Color color, Vector3 size, Vector3 center) => ShapeRenderer.Add(go, Shape.Cylinder, color, size, center);

    public static ShapeRenderer Sphere(GameObject go, Color color, Vector3 size, Vector3 center) => ShapeRenderer.Add(go, Shape.Sphere, color, size, center);

    /// <summary>A wall piece from one ground point to another: a plain face on a coloured skirting with a light cap.</summary>
    public static GameObject Wall(Transform parent, string name, Vector2 from, Vector2 to, float height, float thickness, Color face, Color skirting)
    {
        // Ground points are Vector2, with their Y used as z in the scene. The two points must
        // differ, since their difference gives the direction of the wall.
        var d = to - from;
        var length = d.Length();
        var mid = (from + to) * 0.5f;
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(mid.X, 0f, mid.Y);
        // Local z now runs along the wall, which is why length is the Z size of each box below and
        // thickness the X size.
        go.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(d.X, 0f, d.Y));
        // The skirting takes 30% of a low wall and at most 0.3: a height of 0.5 gives 0.15, a
        // height of 2 gives 0.3.
        var skirt = MathF.Min(0.3f, height * 0.3f);
        // Slightly larger than the face, so the skirting stands out from it instead of sharing its
        // surface.
        Box(go, skirting, new Vector3(thickness + 0.02f, skirt, length + 0.02f), new Vector3(0f, skirt * 0.5f, 0f));
        // The face begins where the skirting ends. With height 2 and skirting 0.3 it is 1.7 tall,
        // centred at 1.15, and spans 0.3 to 2.
        Box(go, face, new Vector3(thickness, height - skirt, length), new Vector3(0f, skirt + (height - skirt) * 0.5f, 0f));
        // Centred on the wall's top edge, so the cap rises 0.03 above the given height.
        Box(go, ShopColors.WallTop, new Vector3(thickness + 0.06f, 0.06f, length + 0.06f), new Vector3(0f, height, 0f));
        return go;
    }

    /// <summary>A red and white barrier with striped posts: an area not yet open.</summary>
    public static GameObject Fence(Transform parent, string name, Vector2 from, Vector2 to)
    {
        var d = to - from;
        var length = d.Length();
        var go = new GameObject(name, parent);
        var mid = (from + to) * 0.5f;
        go.Transform.LocalPosition = new Vector3(mid.X, 0f, mid.Y);
        go.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(d.X, 0f, d.Y));
        // Enough posts to keep gaps at 1.6 or less: a length of 4 gives 3 gaps and 4 posts. The
        // minimum of two also keeps the division by posts - 1 below valid.
        var posts = Math.Max(2, (int)MathF.Ceiling(length / 1.6f) + 1);
        for (var i = 0; i < posts; i++)
        {
            // The first and last posts stand exactly on the ends; for length 4 the posts are at
            // -2, -0.67, 0.67 and 2.
            var z = -length * 0.5f + length * i / (posts - 1);
            Cylinder(go, ShopColors.FenceWhite, new Vector3(0.14f, 1.0f, 0.14f), new Vector3(0f, 0.5f, z));
            Cylinder(go, ShopColors.FenceRed, new Vector3(0.16f, 0.16f, 0.16f), new Vector3(0f, 0.75f, z));
            Cylinder(go, ShopColors.FenceRed, new Vector3(0.3f, 0.06f, 0.3f), new Vector3(0f, 0.03f, z));
        }
        // Striped rails: alternating short blocks read as barrier tape from afar.
        var blocks = Math.Max(2, (int)MathF.Round(length / 0.5f));
        for (var i = 0; i < blocks; i++)
        {
            // The extra half step gives the block's centre, so the blocks fill the run end to end:
            // length 4 has 8 blocks, centred from -1.75 to 1.75.
            var z = -length * 0.5f + (i + 0.5f) * length / blocks;
            var c = i % 2 == 0 ? ShopColors.FenceRed : ShopColors.FenceWhite;
            Box(go, c, new Vector3(0.08f, 0.16f, length / blocks), new Vector3(0f, 0.85f, z));
            // The lower rail takes the other colour of the pair, which offsets its stripes against
            // the upper rail.
            Box(go, c == ShopColors.FenceRed ? ShopColors.FenceWhite : ShopColors.FenceRed, new Vector3(0.08f, 0.12f, length / blocks), new Vector3(0f, 0.45f, z));
        }
        return go;
    }

    /// <summary>
    /// A label that always faces the camera: a rounded plate with a text and, when given, an
    /// icon at the left. Returns the canvas object.
    /// </summary>
    public static GameObject Label(Transform parent, string name, Vector3 localPosition, string text, Vector2 size, float fontSize,
        Color plate, Color ink, string? iconPath = null, float worldUnitsPerUnit = 0.01f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Size, font and icon are in canvas units; at the default 0.01 a 220 by 80 plate is 2.2 by
        // 0.8 in the world.
        canvas.WorldUnitsPerCanvasUnit = worldUnitsPerUnit;
        // The canvas is the plate's size, so keeping it on the screen keeps the whole plate there.
        canvas.RectTransform.SizeDelta = size;
        var bg = new GameObject("Plate", go.Transform).AddComponent<Image>();
        bg.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        bg.Color = plate;
        // Half the height as radius makes the plate's ends fully round.
        bg.CornerRadius = size.Y * 0.5f;
        bg.OutlineColor = ShopColors.Darker(plate, 0.25f);
        bg.OutlineWidth = 4f;
        // Plate, icon and text are for show only; this keeps the plate from catching pointer
        // input.
        bg.RaycastTarget = false;
        var left = 0f;
        if (iconPath != null)
        {
            var icon = new GameObject("Icon", bg.Transform).AddComponent<Image>();
            var s = size.Y * 0.78f;
            // Anchored to the middle of the plate's left edge. On a plate 80 high the icon is 62.4
            // wide and starts 14.4 in.
            icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(size.Y * 0.18f, 0f), new Vector2(s, s));
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            SpriteLoader.LoadSpriteResource(iconPath, icon);
            left = s + size.Y * 0.1f;
        }
        var t = new GameObject("Text", bg.Transform).AddComponent<Text>();
        t.RectTransform.FillParent();
        // Must follow FillParent, which stretches the text over the whole plate; this then moves
        // only the left edge, so the text is centred in the remaining width.
        t.RectTransform.OffsetMin = new Vector2(left, 0f);
        t.Value = text;
        t.FontSize = fontSize;
        t.Bold = true;
        t.Color = ink;
        t.Alignment = TextAnchor.MiddleCenter;
        // The text stays on one line and the plate is not measured from it, so callers must pass a
        // size wide enough for their text.
        t.Wrap = false;
        return go;
    }
}
