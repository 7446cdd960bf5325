/*
 * Builds the scenery from simple boxes, cylinders and spheres, along with the camera and the sun.
 * The methods keep no shared state and can be called in any order. Tiles is the common floor
 * routine: BuildGround uses it for the hall and leaves out the tiles inside areas, and AreaFloor
 * uses it to fill those places with an open and a closed floor. Heights are chosen so that
 * surfaces lie in thin layers, with walkable tiles ending at y = 0.
 */
using System.Numerics;
using Engine;
using static Veltro.Controllers.ShopShapes;

namespace Veltro.Controllers;

/// <summary>
/// The shop's look that nothing plays with: camera and sun, grass, street, the tiled floor of
/// the hall, the walls and the decoration. The floors of the areas are built by
/// <see cref="AreaFloor"/>, since they change when an area opens.
/// </summary>
public static class ShopEnvironment
{
    /// <summary>
    /// Places the camera so that it looks at the target's x and z; the target's own height is
    /// ignored in favour of the layout's.
    /// </summary>
    public static Camera BuildCamera(CameraLayout layout, Vector3 target)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = layout.FieldOfView;
        cam.ClearColor = ShopColors.Sky;
        cam.NearClip = 0.3f;
        cam.FarClip = 200f;
        go.Transform.Rotation = layout.Rotation;
        // With height 10, pitch 45 and yaw 0 the offset is (0, 0, 10), so the camera stands 10
        // behind the target on z and looks down along +z.
        go.Transform.Position = new Vector3(target.X, layout.Height, target.Z) - layout.Offset;
        go.AddComponent<AudioListener>();
        return cam;
    }

    /// <summary>
    /// Creates the one directional look of the scene, with a cool ambient colour for the sky and a
    /// warmer one for the ground. It takes no parent, so the object stands at the top level.
    /// </summary>
    public static void BuildSun()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.FromEuler(58f, -28f, 0f);
        sun.Color = new Color(1f, 0.97f, 0.90f);
        sun.Intensity = 1.05f;
        sun.SkyAmbient = new Color(0.66f, 0.70f, 0.80f);
        sun.GroundAmbient = new Color(0.45f, 0.40f, 0.36f);
    }

    /// <summary>Grass, the street with its kerb and stripes, and the hall's tiles (the areas' ground excluded).</summary>
    public static GameObject BuildGround(ShopLayout layout, Transform? parent)
    {
        var b = layout.Building;
        var ground = new GameObject("Ground", parent);
        var grass = Child(ground.Transform, "Grass", Vector3.Zero);
        // The top lies at -0.06, below the patches (-0.04), the asphalt (-0.05) and the stripes
        // (-0.035), so that none of them is hidden by the lawn.
        Box(grass, ShopColors.Grass, new Vector3(90f, 0.2f, 90f), new Vector3(0f, -0.16f, 0f));
        // A few darker patches so the lawn is not flat colour.
        var rng = new RandomSource(7);
        // At most 24 patches, as those near the hall or street are skipped. A skipped one draws no
        // sizes, so moving the floor or street also changes the patches after it.
        for (var i = 0; i < 24; i++)
        {
            var x = rng.Range(-30f, 30f);
            var z = rng.Range(-24f, 30f);
            if (Inside(b.Floor, x, z, 1.5f) || Inside(b.Street, x, z, 1.5f)) continue;
            Cylinder(grass, ShopColors.GrassDark, new Vector3(rng.Range(1.5f, 3.5f), 0.02f, rng.Range(1.5f, 3.5f)), new Vector3(x, -0.05f, z));
        }

        var street = Child(ground.Transform, "Street", Vector3.Zero);
        var s = b.Street;
        // The kerb takes this strip on the street's +z side and the asphalt the rest, so the
        // street must be deeper than 2. For z from -12 to -4 the asphalt is 6 deep around -9 and
        // the kerb lies around -5.
        var kerbDepth = 2f;
        Box(street, ShopColors.Asphalt, new Vector3(s.Size.X, 0.1f, s.Size.Y - kerbDepth), new Vector3(s.Center.X, -0.1f, s.Min.Y + (s.Size.Y - kerbDepth) * 0.5f));
        Box(street, ShopColors.Kerb, new Vector3(s.Size.X, 0.12f, kerbDepth), new Vector3(s.Center.X, -0.06f, s.Max.Y - kerbDepth * 0.5f));
        var laneZ = s.Min.Y + (s.Size.Y - kerbDepth) * 0.5f;
        // Here x is a stripe's left end: 1.5 of paint, then 1.5 of gap. A street from 0 to 10 gets
        // stripes starting at 1, 4 and 7.
        for (var x = s.Min.X + 1f; x < s.Max.X - 1f; x += 3f)
            Box(street, ShopColors.Stripe, new Vector3(1.5f, 0.02f, 0.18f), new Vector3(x + 0.75f, -0.045f, laneZ));

        var hall = Child(ground.Transform, "Hall floor", Vector3.Zero);
        // A hall tile is dropped when its centre lies in an area, edges included, so bounds that
        // follow the tile grid leave no gaps or overlaps.
        var areaRects = layout.Areas.Select(a => a.Bounds).ToList();
        Tiles(hall, b.Floor, b.Tile, ShopColors.HallTileA, ShopColors.HallTileB, (x, z) => !areaRects.Any(r => r.Contains(x, z)));
        return ground;
    }

    /// <summary>Tiles of <paramref name="rect"/>, checkered, where <paramref name="keep"/> accepts the tile's centre.</summary>
    public static void Tiles(GameObject go, GroundRect rect, float tile, Color a, Color b, Func<float, float, bool>? keep = null)
    {
        // The count is rounded and the tiles are then stretched to fill the rectangle exactly: 7.4
        // wide with tile 2 gives 4 tiles of 1.85. A rectangle smaller than a tile still gets one.
        var nx = Math.Max(1, (int)MathF.Round(rect.Size.X / tile));
        var nz = Math.Max(1, (int)MathF.Round(rect.Size.Y / tile));
        var tx = rect.Size.X / nx;
        var tz = rect.Size.Y / nz;
        for (var i = 0; i < nx; i++)
            for (var j = 0; j < nz; j++)
            {
                var x = rect.Min.X + (i + 0.5f) * tx;
                var z = rect.Min.Y + (j + 0.5f) * tz;
                if (keep != null && !keep(x, z)) continue;
                // The colour follows the world position, not the loop index, so the pattern does
                // not restart at each rectangle. Floor matters below zero: with tile 2, x = -1
                // gives -1 and x = 1 gives 0, where a plain cast would give 0 for both and repeat
                // a colour.
                var ix = (int)MathF.Floor(x / tile);
                var iz = (int)MathF.Floor(z / tile);
                // Each tile is 0.04 short on both axes, which lets the grout, 0.02 lower, show
                // between them.
                Box(go, ((ix + iz) & 1) == 0 ? a : b, new Vector3(tx - 0.04f, 0.08f, tz - 0.04f), new Vector3(x, -0.04f, z));
            }
        // The grout between tiles.
        Box(go, ShopColors.Darker(b, 0.18f), new Vector3(rect.Size.X, 0.06f, rect.Size.Y), new Vector3(rect.Center.X, -0.05f, rect.Center.Y));
    }

    /// <summary>
    /// Builds the walls; those under 1.5 high are treated as low ones, thinner, with a wooden base
    /// and a cap.
    /// </summary>
    public static GameObject BuildWalls(ShopLayout layout, Transform? parent)
    {
        var walls = new GameObject("Walls", parent);
        var i = 0;
        foreach (var w in layout.Building.Walls)
        {
            var low = w.Height < 1.5f;
            var wall = Wall(walls.Transform, $"Wall {i++}", w.From, w.To, w.Height, low ? 0.24f : 0.32f, ShopColors.Wall, low ? ShopColors.WoodDark : ShopColors.WallBase);
            // The cap rests on the wall: at height 1 it spans 1.00 to 1.06, and it is wider than
            // the wall's 0.24 so that it overhangs.
            if (low) Box(wall, ShopColors.WoodLight, new Vector3(0.34f, 0.06f, Vector2.Distance(w.From, w.To) + 0.04f), new Vector3(0f, w.Height + 0.03f, 0f));
        }
        return walls;
    }

    /// <summary>
    /// Builds each piece in local coordinates with the ground at y = 0, so position and yaw apply
    /// to it as a whole.
    /// </summary>
    public static GameObject BuildDecor(ShopLayout layout, Transform? parent)
    {
        var decor = new GameObject("Decor", parent);
        foreach (var d in layout.Building.Decor)
        {
            var go = Child(decor.Transform, d.Kind, d.Position, d.Yaw);
            switch (d.Kind)
            {
                case "plant":
                    Cylinder(go, ShopColors.Pot, new Vector3(0.6f, 0.55f, 0.6f), new Vector3(0f, 0.275f, 0f));
                    Cylinder(go, ShopColors.Darker(ShopColors.Pot, 0.2f), new Vector3(0.66f, 0.08f, 0.66f), new Vector3(0f, 0.55f, 0f));
                    Sphere(go, ShopColors.Leaf, new Vector3(0.8f, 0.75f, 0.8f), new Vector3(0f, 0.95f, 0f));
                    Sphere(go, ShopColors.LeafLight, new Vector3(0.5f), new Vector3(0.15f, 1.25f, -0.1f));
                    break;
                case "mat":
                    Box(go, new Color(0.55f, 0.30f, 0.25f), new Vector3(2.6f, 0.03f, 1.3f), new Vector3(0f, 0.015f, 0f));
                    // Reaches 0.0375, just above the outer mat's 0.03, so the smaller field stays
                    // visible.
                    Box(go, new Color(0.85f, 0.62f, 0.30f), new Vector3(2.2f, 0.035f, 0.9f), new Vector3(0f, 0.02f, 0f));
                    break;
                case "sign":
                    Box(go, ShopColors.WoodDark, new Vector3(0.12f, 3.0f, 0.12f), new Vector3(-1.9f, 1.5f, 0f));
                    Box(go, ShopColors.WoodDark, new Vector3(0.12f, 3.0f, 0.12f), new Vector3(1.9f, 1.5f, 0f));
                    Box(go, ShopColors.WallBase, new Vector3(4.2f, 0.8f, 0.2f), new Vector3(0f, 3.1f, 0f));
                    // The board's front face is at z = -0.1, so the text hangs 0.1 in front of it.
                    Label(go.Transform, "Shop name", new Vector3(0f, 3.1f, -0.2f), GameInfo.Title.ToUpperInvariant(), new Vector2(300f, 64f), 44f,
                        ShopColors.WallTop, ShopColors.WallBase);
                    break;
                case "bench":
                    Box(go, ShopColors.Wood, new Vector3(2.2f, 0.12f, 0.6f), new Vector3(0f, 0.5f, 0f));
                    Box(go, ShopColors.Wood, new Vector3(2.2f, 0.5f, 0.1f), new Vector3(0f, 0.85f, 0.28f));
                    foreach (var x in new[] { -0.9f, 0.9f }) Box(go, ShopColors.Ink, new Vector3(0.1f, 0.5f, 0.5f), new Vector3(x, 0.25f, 0f));
                    break;
                case "tree":
                    Cylinder(go, ShopColors.WoodDark, new Vector3(0.45f, 1.6f, 0.45f), new Vector3(0f, 0.8f, 0f));
                    // The crown starts at 1.3 and the trunk ends at 1.6, so no gap shows between
                    // them.
                    Sphere(go, ShopColors.Leaf, new Vector3(2.4f, 2.2f, 2.4f), new Vector3(0f, 2.4f, 0f));
                    Sphere(go, ShopColors.LeafLight, new Vector3(1.5f), new Vector3(0.4f, 3.2f, -0.3f));
                    break;
                case "lamp":
                    // Shapes alone, without a Light component, so a lamp adds no light.
                    Cylinder(go, ShopColors.Ink, new Vector3(0.14f, 3.4f, 0.14f), new Vector3(0f, 1.7f, 0f));
                    Sphere(go, new Color(1f, 0.95f, 0.75f), new Vector3(0.45f), new Vector3(0f, 3.5f, 0f));
                    break;
                default:
                    // Parse does not check kinds, so a misspelt one first shows here; its empty
                    // object stays under the decor.
                    Log.Warning($"ShopEnvironment: decoration kind '{d.Kind}' is unknown; it is left out");
                    break;
            }
        }
        return decor;
    }

    /// <summary>
    /// Tests against the rectangle grown by the margin on all sides; the rectangle's Y is the
    /// world's z.
    /// </summary>
    private static bool Inside(GroundRect r, float x, float z, float margin) =>
        x > r.Min.X - margin && x < r.Max.X + margin && z > r.Min.Y - margin && z < r.Max.Y + margin;
}

/// <summary>The two floors of an area: its own colours once open, grey tiles while closed.</summary>
public static class AreaFloor
{
    /// <summary>
    /// Lays both floors over the same bounds at the same height, so the caller has to show one at a
    /// time. The open one uses half tiles: with tile 2 its squares measure about 1.
    /// </summary>
    public static (GameObject Open, GameObject Closed) Build(Transform parent, AreaLayout area, float tile)
    {
        var open = new GameObject("Open floor", parent);
        var closed = new GameObject("Closed floor", parent);
        var (a, b) = ShopColors.FloorOf(area.ItemType);
        ShopEnvironment.Tiles(open, area.Bounds, tile * 0.5f, a, b);
        ShopEnvironment.Tiles(closed, area.Bounds, tile, ShopColors.ClosedTileA, ShopColors.ClosedTileB);
        return (open, closed);
    }
}
