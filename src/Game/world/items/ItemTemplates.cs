using System.Numerics;
using Engine;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// The looks of the items, built from lit primitives and registered as templates under
/// <see cref="Item.ItemModelPath"/> + the type's name. Goods share one footprint and height,
/// so any mix of them piles neatly with <see cref="GoodsStackOffset"/>.
/// </summary>
public static class ItemTemplates
{
    /// <summary>Slot spacing that fits goods (books, toys, DVDs) into a tidy carried pile.</summary>
    public static readonly Vector3 GoodsStackOffset = new(0.56f, 0.165f, -0.44f);

    /// <summary>Slot spacing that lays bank notes edge to edge on a money pile.</summary>
    public static readonly Vector3 MoneyPileOffset = new(0.46f, 0.032f, 0.25f);

    /// <summary>Slot spacing for a pile of packages.</summary>
    public static readonly Vector3 PackageStackOffset = new(0.46f, 0.3f, -0.46f);

    /// <summary>
    /// Price of one item of each kind. The cash desk's configuration is the one source: the desk
    /// hands its prices over at set-up; until then (or for a kind it does not list) the authored
    /// configuration's values apply.
    /// </summary>
    public static double PriceOf(ItemType type) => ItemLibrary.Current.PriceOf(type);

    /// <summary>The authored price of a kind, used before the configuration's prices are known.</summary>
    public static double DefaultPriceOf(ItemType type) => type switch
    {
        ItemType.Dollar => 1,
        ItemType.Book => 4,
        ItemType.Toy => 7,
        ItemType.DVD => 11,
        _ => 0,
    };

    /// <summary>Takes the configuration's prices as the items' prices in this engine (kinds not listed keep theirs).</summary>
    public static void SetPrices(IEnumerable<ItemPrice?> prices) => ItemLibrary.Current.SetPrices(prices);

    /// <summary>The kinds that have a template.</summary>
    public static readonly IReadOnlyList<ItemType> Types = [ItemType.Dollar, ItemType.Book, ItemType.Toy, ItemType.DVD, ItemType.Package];

    /// <summary>Registers every item template with the current engine (again: replaces them).</summary>
    public static void Register()
    {
        Register(ItemType.Dollar, BuildDollar);
        Register(ItemType.Book, BuildBook);
        Register(ItemType.Toy, BuildToy);
        Register(ItemType.DVD, BuildDvd);
        Register(ItemType.Package, BuildPackage);
    }

    /// <summary>Registers the templates once per engine; the first item lookup calls it.</summary>
    public static void EnsureRegistered() => ItemLibrary.Current.EnsureRegistered();

    private static void Register(ItemType type, Action<GameObject> build) =>
        Templates.Register(Item.ItemModelPath + type, parent =>
        {
            var go = new GameObject(type.ToString(), parent);
            var item = go.AddComponent<Item>();
            item.Configure(type);
            // Bank notes go to the money pile, which never sways; goods and packages ride in carried piles.
            item.MakeMotions(sways: type != ItemType.Dollar);
            build(go);
            return go;
        });

    private static ShapeRenderer Part(GameObject go, Shape shape, Color color, Vector3 size, Vector3 offset) =>
        ShapeRenderer.Add(go, shape, color, size, offset);

    // A hardback lying flat, spine to the left: coloured boards, a cream page block showing on
    // three edges, gold lines across the spine and a pale title plate on the cover.
    private static void BuildBook(GameObject go)
    {
        const float w = 0.5f, h = 0.155f, d = 0.38f, board = 0.022f, spine = 0.035f;
        var cover = new Color(0.80f, 0.20f, 0.22f);
        var parts = new List<ShapeRenderer>
        {
            Part(go, Shape.Box, cover, new Vector3(w, board, d), new Vector3(0f, (h - board) / 2f, 0f)),
            Part(go, Shape.Box, cover, new Vector3(w, board, d), new Vector3(0f, -(h - board) / 2f, 0f)),
            Part(go, Shape.Box, cover, new Vector3(spine, h, d + 0.004f), new Vector3(-(w - spine) / 2f, 0f, 0f)),
        };
        Part(go, Shape.Box, new Color(0.97f, 0.94f, 0.84f), new Vector3(w - spine - 0.012f, h - 2f * board + 0.002f, d - 0.02f), new Vector3(spine / 2f - 0.006f, 0f, 0f));
        var gold = new Color(0.98f, 0.80f, 0.30f);
        foreach (var y in new[] { -0.035f, 0.035f })
            Part(go, Shape.Box, gold, new Vector3(spine + 0.008f, 0.014f, d + 0.01f), new Vector3(-(w - spine) / 2f, y, 0f));
        Part(go, Shape.Box, new Color(0.98f, 0.93f, 0.78f), new Vector3(0.22f, 0.006f, 0.14f), new Vector3(0.03f, h / 2f + 0.002f, 0f));
        go.AddComponent<CoverTint>().Parts = parts;
    }

    // A bright rubber duck from spheres: body, raised tail, round head, orange beak, dark eyes
    // and wings. The head rises a little above the goods height; in a pile it tucks under the
    // rounded belly of the duck above.
    private static void BuildToy(GameObject go)
    {
        var yellow = new Color(1f, 0.84f, 0.12f);
        var wing = new Color(0.98f, 0.72f, 0.08f);
        Part(go, Shape.Sphere, yellow, new Vector3(0.32f, 0.12f, 0.4f), new Vector3(0f, -0.025f, -0.03f));
        Part(go, Shape.Sphere, yellow, new Vector3(0.12f, 0.09f, 0.13f), new Vector3(0f, 0.01f, -0.19f));
        Part(go, Shape.Sphere, yellow, new Vector3(0.17f, 0.16f, 0.17f), new Vector3(0f, 0.05f, 0.1f));
        Part(go, Shape.Sphere, new Color(1f, 0.45f, 0.1f), new Vector3(0.1f, 0.035f, 0.1f), new Vector3(0f, 0.03f, 0.19f));
        var eye = new Color(0.08f, 0.08f, 0.12f);
        foreach (var x in new[] { -0.048f, 0.048f })
            Part(go, Shape.Sphere, eye, new Vector3(0.03f), new Vector3(x, 0.08f, 0.165f));
        foreach (var x in new[] { -0.15f, 0.15f })
            Part(go, Shape.Sphere, wing, new Vector3(0.05f, 0.06f, 0.18f), new Vector3(x, -0.015f, -0.04f));
    }

    // A dark DVD case lying flat: a printed sleeve on top with a silver disc showing through.
    private static void BuildDvd(GameObject go)
    {
        const float w = 0.44f, h = 0.13f, d = 0.34f;
        Part(go, Shape.Box, new Color(0.10f, 0.10f, 0.14f), new Vector3(w, h, d), Vector3.Zero);
        Part(go, Shape.Box, new Color(0.20f, 0.30f, 0.62f), new Vector3(w - 0.03f, 0.006f, d - 0.03f), new Vector3(0f, h / 2f + 0.002f, 0f));
        Part(go, Shape.Box, new Color(0.85f, 0.25f, 0.45f), new Vector3(w - 0.03f, 0.008f, 0.05f), new Vector3(0f, h / 2f + 0.003f, -(d / 2f) + 0.05f));
        Part(go, Shape.Cylinder, new Color(0.86f, 0.88f, 0.93f), new Vector3(0.22f, 0.008f, 0.22f), new Vector3(0.04f, h / 2f + 0.006f, 0.03f));
        Part(go, Shape.Cylinder, new Color(0.62f, 0.70f, 0.90f), new Vector3(0.14f, 0.01f, 0.14f), new Vector3(0.04f, h / 2f + 0.007f, 0.03f));
        Part(go, Shape.Cylinder, new Color(0.10f, 0.10f, 0.14f), new Vector3(0.04f, 0.012f, 0.04f), new Vector3(0.04f, h / 2f + 0.008f, 0.03f));
        Part(go, Shape.Box, new Color(0.30f, 0.30f, 0.36f), new Vector3(0.014f, h + 0.004f, d + 0.002f), new Vector3(-w / 2f, 0f, 0f));
    }

    // A green bank note lying flat, with a pale band and a dark seal in the middle.
    private static void BuildDollar(GameObject go)
    {
        const float w = 0.42f, h = 0.024f, d = 0.21f;
        Part(go, Shape.Box, new Color(0.30f, 0.62f, 0.32f), new Vector3(w, h, d), Vector3.Zero);
        Part(go, Shape.Box, new Color(0.72f, 0.90f, 0.66f), new Vector3(0.13f, h + 0.004f, d - 0.02f), Vector3.Zero);
        Part(go, Shape.Cylinder, new Color(0.18f, 0.45f, 0.22f), new Vector3(0.08f, h + 0.008f, 0.08f), Vector3.Zero);
        foreach (var x in new[] { -0.16f, 0.16f })
            Part(go, Shape.Box, new Color(0.45f, 0.75f, 0.45f), new Vector3(0.04f, h + 0.004f, d - 0.06f), new Vector3(x, 0f, 0f));
    }

    // A brown cardboard box taped along the top and down both ends, with a white label.
    private static void BuildPackage(GameObject go)
    {
        const float s = 0.4f, h = 0.28f;
        var tape = new Color(0.90f, 0.80f, 0.55f);
        Part(go, Shape.Box, new Color(0.70f, 0.50f, 0.30f), new Vector3(s, h, s), Vector3.Zero);
        Part(go, Shape.Box, new Color(0.58f, 0.40f, 0.23f), new Vector3(s + 0.004f, 0.01f, 0.006f), new Vector3(0f, h / 2f - 0.002f, 0f));
        Part(go, Shape.Box, tape, new Vector3(0.09f, 0.008f, s + 0.006f), new Vector3(0f, h / 2f + 0.002f, 0f));
        foreach (var z in new[] { -1f, 1f })
            Part(go, Shape.Box, tape, new Vector3(0.09f, 0.1f, 0.008f), new Vector3(0f, h / 2f - 0.05f, z * (s / 2f + 0.002f)));
        Part(go, Shape.Box, new Color(0.96f, 0.96f, 0.94f), new Vector3(0.12f, 0.006f, 0.09f), new Vector3(0.11f, h / 2f + 0.002f, -0.1f));
    }
}

/// <summary>Gives each book taken from the pool one of a few cover colours, so a pile reads as many books.</summary>
internal sealed class CoverTint : Component, IPoolable
{
    private static readonly Color[] Covers =
    [
        new(0.80f, 0.20f, 0.22f),
        new(0.20f, 0.42f, 0.78f),
        new(0.22f, 0.62f, 0.40f),
        new(0.55f, 0.30f, 0.70f),
        new(0.95f, 0.55f, 0.15f),
    ];

    public List<ShapeRenderer> Parts { get; set; } = [];

    public void OnTakenFromPool()
    {
        var c = Covers[Rand.Cosmetic.Range(0, Covers.Length)];
        foreach (var p in Parts) p.Color = c;
    }

    public void OnReturnedToPool()
    {
    }
}
