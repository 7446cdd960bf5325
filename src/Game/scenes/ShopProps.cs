using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Models;
using static Veltro.Controllers.ShopShapes;

namespace Veltro.Controllers;

/// <summary>
/// The models of the stations, built from lit shapes in the station's own frame (its front,
/// where customers and the player stand, is local −z). Each returns the points the station's
/// controller works with.
/// </summary>
public static class ShopProps
{
    /// <summary>Goods lie this far apart along a shelf board and on a storage pallet.</summary>
    public const float GoodsSpacing = 0.56f;

    public const int ShelfTiers = 3;
    public const int ShelfColumns = 4;

    /// <summary>Height of a lying item above its spot's board (items are centred on their origin).</summary>
    public const float ItemRest = 0.085f;

    public sealed record ShelfParts(GameObject Model, GameObject Shadow, GameObject Construction, Transform[] TierBases);

    /// <summary>
    /// A wooden gondola with three stepped boards (low at the front, high at the back) so that
    /// every item on it shows from above; a back panel and a header in the area's colour. The
    /// lowest <paramref name="tiers"/> boards carry goods, <paramref name="columns"/> of them
    /// side by side, centred on the board.
    /// </summary>
    public static ShelfParts Shelf(Transform station, ItemType type, int tiers = ShelfTiers, int columns = ShelfColumns)
    {
        var tint = ShopColors.Of(type);
        var model = Child(station, "Model", Vector3.Zero);
        // Part of the model, so an unbuilt shelf casts none.
        var shadow = Child(model.Transform, "Shadow", new Vector3(0f, 0.005f, 0f));
        Cylinder(shadow, new Color(0.35f, 0.30f, 0.28f), new Vector3(2.9f, 0.01f, 1.4f), Vector3.Zero);
        Box(model, ShopColors.WoodDark, new Vector3(2.56f, 0.2f, 1.04f), new Vector3(0f, 0.1f, 0f));
        foreach (var x in new[] { -1.26f, 1.26f })
            Box(model, ShopColors.Wood, new Vector3(0.08f, 1.62f, 1.04f), new Vector3(x, 0.81f, 0f));
        Box(model, ShopColors.Lighter(tint, 0.55f), new Vector3(2.48f, 1.5f, 0.06f), new Vector3(0f, 0.87f, 0.49f));
        Box(model, tint, new Vector3(2.64f, 0.34f, 0.1f), new Vector3(0f, 1.78f, 0.48f));
        Box(model, ShopColors.WallTop, new Vector3(1.2f, 0.18f, 0.02f), new Vector3(0f, 1.78f, 0.42f));

        var bases = new Transform[Math.Clamp(tiers, 0, ShelfTiers)];
        for (var i = 0; i < ShelfTiers; i++)
        {
            var y = 0.38f + 0.36f * i;
            var z = -0.28f + 0.28f * i;
            // A step block under each board, so the shelf reads as one solid piece of furniture.
            Box(model, ShopColors.Wood, new Vector3(2.44f, y - 0.2f, 0.44f), new Vector3(0f, 0.2f + (y - 0.2f) * 0.5f, z));
            Box(model, ShopColors.WoodLight, new Vector3(2.46f, 0.05f, 0.46f), new Vector3(0f, y, z));
            Box(model, tint, new Vector3(2.46f, 0.06f, 0.03f), new Vector3(0f, y - 0.01f, z - 0.235f));
            if (i < bases.Length) bases[i] = Child(station, $"Tier {i}", new Vector3(-GoodsSpacing * (columns - 1) * 0.5f, y + 0.025f + ItemRest, z)).Transform;
        }

        var construction = Construction(station, new Vector2(2.6f, 1.1f));
        return new ShelfParts(model, shadow, construction, bases);
    }

    /// <summary>The marker of a shelf that can be bought: cones at the corners and a dashed outline.</summary>
    public static GameObject Construction(Transform station, Vector2 size)
    {
        var go = Child(station, "Construction", Vector3.Zero);
        var orange = new Color(1f, 0.55f, 0.15f);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var p = new Vector3(x * size.X * 0.5f, 0f, z * size.Y * 0.5f);
            ShapeRenderer.Add(go, Shape.Cone, orange, new Vector3(0.3f, 0.45f, 0.3f), p + new Vector3(0f, 0.25f, 0f));
            Box(go, ShopColors.FenceWhite, new Vector3(0.24f, 0.06f, 0.24f), p + new Vector3(0f, 0.25f, 0f));
            Box(go, ShopColors.Ink, new Vector3(0.36f, 0.04f, 0.36f), p + new Vector3(0f, 0.02f, 0f));
        }
        const int dashes = 6;
        for (var i = 0; i < dashes; i++)
        {
            var t = -0.5f + (i + 0.5f) / dashes;
            foreach (var z in new[] { -0.5f, 0.5f })
                Box(go, orange, new Vector3(size.X / dashes * 0.55f, 0.02f, 0.07f), new Vector3(t * size.X, 0.01f, z * size.Y));
        }
        return go;
    }

    public sealed record StorageParts(GameObject Model, Transform[] BaseSpots, Transform SpawnPoint);

    /// <summary>Storage pallet columns across and rows back; piles stand this many items high.</summary>
    public const int StorageAcross = 4;
    public const int StorageBack = 2;
    public const int StorageHeight = 4;

    /// <summary>
    /// A pallet where the goods pile up in front of a crate stack in the area's colour; new goods
    /// pop out of the top crate. The piles stand <paramref name="across"/> side by side in
    /// <paramref name="back"/> rows, centred across the pallet.
    /// </summary>
    public static StorageParts Storage(Transform station, ItemType type, int across = StorageAcross, int back = StorageBack)
    {
        var tint = ShopColors.Of(type);
        var model = Child(station, "Model", Vector3.Zero);
        Box(model, ShopColors.WoodDark, new Vector3(2.6f, 0.06f, 1.3f), new Vector3(0f, 0.03f, -0.1f));
        for (var i = 0; i < 5; i++)
            Box(model, ShopColors.Wood, new Vector3(2.6f, 0.06f, 0.2f), new Vector3(0f, 0.11f, -0.66f + i * 0.28f));
        foreach (var x in new[] { -1.22f, 0f, 1.22f })
            Box(model, ShopColors.WoodLight, new Vector3(0.16f, 0.08f, 1.3f), new Vector3(x, 0.1f, -0.1f));
        // The crates behind: two low and one on top, with light labels.
        foreach (var (x, y, w) in new[] { (-0.68f, 0.5f, 1.24f), (0.68f, 0.5f, 1.24f), (0f, 1.3f, 1.5f) })
        {
            Box(model, tint, new Vector3(w, 0.8f, 0.8f), new Vector3(x, y, 1.0f));
            Box(model, ShopColors.Darker(tint, 0.25f), new Vector3(w + 0.02f, 0.08f, 0.82f), new Vector3(x, y + 0.36f, 1.0f));
            Box(model, ShopColors.WallTop, new Vector3(w * 0.45f, 0.28f, 0.02f), new Vector3(x, y, 0.59f));
        }
        var bases = new Transform[across * back];
        var n = 0;
        for (var row = 0; row < back; row++)
            for (var col = 0; col < across; col++)
            {
                var x = -GoodsSpacing * (across - 1) * 0.5f + col * GoodsSpacing;
                var z = -0.35f + row * 0.46f;
                bases[n++] = Child(station, $"Pile {n}", new Vector3(x, 0.14f + ItemRest, z)).Transform;
            }
        var spawn = Child(station, "Spawn", new Vector3(0f, 1.9f, 0.9f)).Transform;
        return new StorageParts(model, bases, spawn);
    }

    public sealed record DeskParts(GameObject Model, Transform Till, Transform PackageSpot, Transform StaffPoint, GameObject Particles);

    /// <summary>A wooden counter with a till and a spot for the packed goods; the staff stands behind it (local +z).</summary>
    public static DeskParts Desk(Transform desk)
    {
        var model = Child(desk, "Model", Vector3.Zero);
        Box(model, ShopColors.Wood, new Vector3(2.8f, 1.0f, 0.9f), new Vector3(0f, 0.5f, 0f));
        Box(model, ShopColors.WallBase, new Vector3(2.82f, 0.14f, 0.92f), new Vector3(0f, 0.12f, 0f));
        Box(model, ShopColors.WoodLight, new Vector3(3.0f, 0.08f, 1.06f), new Vector3(0f, 1.04f, 0f));
        Box(model, ShopColors.WallTop, new Vector3(1.6f, 0.36f, 0.02f), new Vector3(0f, 0.6f, -0.46f));
        var till = Child(desk, "Till", new Vector3(0.8f, 1.08f, 0.12f));
        Box(till, new Color(0.30f, 0.32f, 0.38f), new Vector3(0.62f, 0.2f, 0.5f), new Vector3(0f, 0.1f, 0f));
        Box(till, new Color(0.22f, 0.24f, 0.30f), new Vector3(0.5f, 0.06f, 0.36f), new Vector3(0f, 0.23f, -0.02f));
        var screen = Child(till.Transform, "Screen", new Vector3(0f, 0.42f, 0.14f));
        screen.Transform.LocalRotation = MathUtil.FromEuler(-20f, 0f, 0f);
        Box(screen, new Color(0.22f, 0.24f, 0.30f), new Vector3(0.44f, 0.3f, 0.05f), Vector3.Zero);
        Box(screen, new Color(0.45f, 0.85f, 0.65f), new Vector3(0.36f, 0.22f, 0.02f), new Vector3(0f, 0f, -0.03f));
        Box(till, ShopColors.Metal, new Vector3(0.06f, 0.2f, 0.06f), new Vector3(0f, 0.3f, 0.14f));
        var tillPoint = Child(till.Transform, "Till point", new Vector3(0f, 0.3f, -0.1f)).Transform;
        var package = Child(desk, "Package spot", new Vector3(-0.98f, 1.08f + 0.14f, 0.23f)).Transform;
        var staff = Child(desk, "Staff point", new Vector3(0f, 0f, 1.15f)).Transform;
        // Where whoever works the till stands: a striped mat behind the counter.
        var mat = Child(desk, "Staff mat", new Vector3(0f, 0.01f, 1.25f));
        Box(mat, new Color(0.30f, 0.50f, 0.85f), new Vector3(2.6f, 0.02f, 1.3f), Vector3.Zero);
        for (var i = 0; i < 5; i++)
            Box(mat, new Color(0.95f, 0.85f, 0.35f), new Vector3(0.22f, 0.025f, 1.1f), new Vector3(-1.0f + i * 0.5f, 0f, 0f));
        Label(desk, "Sign", new Vector3(0f, 2.9f, 0.7f), "CASH", new Vector2(220f, 80f), 46f, ShopColors.WallTop, ShopColors.Darker(ShopColors.Money, 0.25f), "Images/UI/Currency/Coin");
        staff.LocalRotation = MathUtil.FromEuler(0f, 180f, 0f);

        var particles = Child(desk, "Cash bubbles", new Vector3(0f, 1.4f, 0f));
        var burst = particles.AddComponent<ParticleBurst>();
        burst.Shape = Shape.Sphere;
        burst.StartColor = new Color(0.55f, 0.90f, 0.55f);
        burst.EndColor = new Color(1f, 0.95f, 0.55f, 0f);
        burst.StartSize = 0.2f;
        burst.EndSize = 0.05f;
        burst.SpeedMin = 2f;
        burst.SpeedMax = 4f;
        burst.Spread = 40f;
        burst.Lifetime = 0.8f;
        burst.BurstCount = 18;
        return new DeskParts(model, tillPoint, package, staff, particles);
    }

    /// <summary>Height of the money pile's tray: the pile's first notes lie this far above the floor.</summary>
    public const float TrayHeight = 0.13f;

    /// <summary>A low green tray under the money pile, sized to the pile.</summary>
    public static void MoneyTray(Transform pile, int xLen, int zLen, Vector3 offset)
    {
        var w = (xLen - 1) * offset.X + 1.0f;
        var d = (zLen - 1) * MathF.Abs(offset.Z) + 0.8f;
        var c = new Vector3((xLen - 1) * offset.X * 0.5f, 0f, (zLen - 1) * offset.Z * 0.5f);
        var tray = Child(pile, "Tray", Vector3.Zero);
        // The pile's origin sits TrayHeight above the floor; the tray fills the gap, notes lie on its felt.
        Box(tray, ShopColors.WoodDark, new Vector3(w, TrayHeight - 0.02f, d), c + new Vector3(0f, -TrayHeight * 0.5f - 0.01f, 0f));
        Box(tray, ShopColors.Darker(ShopColors.Money, 0.3f), new Vector3(w - 0.12f, 0.02f, d - 0.12f), c + new Vector3(0f, -0.02f, 0f));
        Box(tray, ShopColors.Lighter(ShopColors.Money, 0.35f), new Vector3(w - 0.3f, 0.022f, d - 0.3f), c + new Vector3(0f, -0.02f, 0f));
    }

    /// <summary>Round floor marks under the spots of the cash line, head first.</summary>
    public static void LineMarks(Transform parent, Vector3 head, float yaw, int count, int width, float spacing)
    {
        var go = new GameObject("Line marks", parent);
        var turn = MathUtil.FromEuler(0f, yaw, 0f);
        for (var i = 0; i < count; i++)
        {
            var local = new Vector3(spacing * (i % width), 0f, -spacing * (i / width));
            var p = head + Vector3.Transform(local, turn) with { Y = 0f };
            Cylinder(go, i == 0 ? new Color(0.98f, 0.80f, 0.25f) : new Color(0.97f, 0.90f, 0.62f), new Vector3(0.5f, 0.012f, 0.5f), p + new Vector3(0f, 0.006f, 0f));
        }
    }

    public sealed record BinParts(GameObject Model, Transform Target, GameObject TimeInfo, Image Filler);

    /// <summary>A round bin with a lid and a stripe, and the ring that fills while the player waits beside it.</summary>
    public static BinParts Bin(Transform bin)
    {
        var model = Child(bin, "Model", Vector3.Zero);
        var body = new Color(0.28f, 0.55f, 0.42f);
        Cylinder(model, body, new Vector3(0.8f, 0.9f, 0.8f), new Vector3(0f, 0.45f, 0f));
        Cylinder(model, ShopColors.Lighter(body, 0.6f), new Vector3(0.82f, 0.12f, 0.82f), new Vector3(0f, 0.55f, 0f));
        Cylinder(model, ShopColors.Darker(body, 0.3f), new Vector3(0.9f, 0.08f, 0.9f), new Vector3(0f, 0.92f, 0f));
        Cylinder(model, new Color(0.12f, 0.14f, 0.14f), new Vector3(0.62f, 0.02f, 0.62f), new Vector3(0f, 0.965f, 0f));
        var target = Child(bin, "Mouth", new Vector3(0f, 0.9f, 0f)).Transform;

        var info = new GameObject("Time info", bin);
        info.Transform.LocalPosition = new Vector3(0f, 2.0f, 0f);
        var canvas = info.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerCanvasUnit = 0.01f;
        var ring = new GameObject("Ring", info.Transform).AddComponent<Image>();
        ring.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(90f, 90f));
        ring.Color = new Color(1f, 1f, 1f, 0.9f);
        ring.CornerRadius = 45f;
        ring.RaycastTarget = false;
        var filler = new GameObject("Filler", ring.Transform).AddComponent<Image>();
        filler.RectTransform.FillParent(8f);
        filler.Color = new Color(0.90f, 0.35f, 0.30f);
        filler.Type = ImageType.Filled;
        filler.FillMethod = FillMethod.Radial360;
        filler.FillAmount = 0f;
        filler.CornerRadius = 37f;
        filler.RaycastTarget = false;
        return new BinParts(model, target, info, filler);
    }

    /// <summary>A round pad on the floor with a ring in <paramref name="tint"/> and a floating sign.</summary>
    public static GameObject Pad(Transform parent, string name, Vector3 position, Color tint, string text, string icon)
    {
        var go = Child(parent, name, position);
        Cylinder(go, ShopColors.Darker(tint, 0.3f), new Vector3(1.9f, 0.04f, 1.9f), new Vector3(0f, 0.02f, 0f));
        Cylinder(go, tint, new Vector3(1.6f, 0.05f, 1.6f), new Vector3(0f, 0.025f, 0f));
        Cylinder(go, ShopColors.Lighter(tint, 0.6f), new Vector3(0.9f, 0.055f, 0.9f), new Vector3(0f, 0.03f, 0f));
        Label(go.Transform, "Sign", new Vector3(0f, 1.3f, 0f), text, new Vector2(300f, 80f), 40f, ShopColors.WallTop, ShopColors.Darker(tint, 0.35f), icon);
        return go;
    }
}
