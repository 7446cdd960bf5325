using System.Numerics;
using Engine;

namespace Veltro.Controllers;

public enum HairStyle
{
    Bald = 0,
    Short = 1,
    Long = 2,
    Bun = 3,
    Spiky = 4,
}

public enum HeadWear
{
    None = 0,
    Cap = 1,
    Beanie = 2,
}

/// <summary>How one figure is dressed. Sizes are factors on the standard figure (about 2 units tall).</summary>
public sealed record CharacterLook
{
    public Color Skin { get; init; } = new(1f, 0.84f, 0.70f);

    public Color Shirt { get; init; } = new(0.35f, 0.55f, 0.90f);

    public Color Trousers { get; init; } = new(0.24f, 0.27f, 0.38f);

    public Color Shoes { get; init; } = new(0.20f, 0.16f, 0.14f);

    public Color Hair { get; init; } = new(0.30f, 0.20f, 0.12f);

    public HairStyle HairStyle { get; init; } = HairStyle.Short;

    public HeadWear HeadWear { get; init; }

    public Color HeadWearColor { get; init; } = new(0.9f, 0.2f, 0.2f);

    /// <summary>A work apron over the shirt (none when null).</summary>
    public Color? Apron { get; init; }

    /// <summary>A small badge on the chest (none when null).</summary>
    public Color? Badge { get; init; }

    public bool Glasses { get; init; }

    /// <summary>A shopping bag in the right hand, hidden until the figure has paid.</summary>
    public bool Bag { get; init; }

    public float Height { get; init; } = 1f;

    public float Width { get; init; } = 1f;
}

/// <summary>The parts of a built figure.</summary>
public sealed class CharacterFigure
{
    public required GameObject Root { get; init; }

    /// <summary>The visible body; the walk bobs and leans it.</summary>
    public required GameObject Model { get; init; }

    public required Animator Animator { get; init; }

    public required CharacterAnimationController Animation { get; init; }

    /// <summary>The carried pile on the figure's back.</summary>
    public required StackController Stack { get; init; }

    /// <summary>The shopping bag (hidden), when the look has one.</summary>
    public GameObject? Bag { get; init; }
}

/// <summary>
/// Builds the simple friendly figures of the shop from lit primitives: a capsule body, a round
/// head with eyes, cheeks and a smile, hair or a hat, and hinged arms and legs named as
/// <see cref="CharacterAnimationController"/> swings them, with the carried pile on the back.
/// The player has its own bright look, every worker wears the same uniform, and customers are
/// dressed from a set of varied looks.
/// </summary>
public static class CharacterBuilder
{
    public const string ModelName = "Model";
    public const string StackName = "Stack";
    public const string BagName = "Bag";

    /// <summary>Where the carried pile sits, in the figure's space: behind the shoulders.</summary>
    public static readonly Vector3 StackPosition = new(0f, 0.95f, -0.42f);

    private static readonly Color Eye = new(0.12f, 0.12f, 0.16f);
    private static readonly Color Cheek = new(1f, 0.62f, 0.62f);
    private static readonly Color Mouth = new(0.55f, 0.22f, 0.22f);
    private static readonly Color Frame = new(0.15f, 0.15f, 0.18f);
    private static readonly Color Kraft = new(0.80f, 0.62f, 0.40f);

    /// <summary>The player: a red shirt with a matching cap, blue trousers and white shoes, a little taller than the rest.</summary>
    public static readonly CharacterLook PlayerLook = new()
    {
        Shirt = new Color(0.93f, 0.27f, 0.22f),
        Trousers = new Color(0.20f, 0.36f, 0.72f),
        Shoes = new Color(0.96f, 0.96f, 0.96f),
        Hair = new Color(0.25f, 0.16f, 0.10f),
        HairStyle = HairStyle.Short,
        HeadWear = HeadWear.Cap,
        HeadWearColor = new Color(0.95f, 0.80f, 0.20f),
        Height = 1.06f,
    };

    /// <summary>The workers' uniform: green shirt and cap, a cream apron and a yellow name badge.</summary>
    public static readonly CharacterLook WorkerLook = new()
    {
        Shirt = new Color(0.18f, 0.62f, 0.42f),
        Trousers = new Color(0.22f, 0.24f, 0.30f),
        Shoes = new Color(0.15f, 0.13f, 0.12f),
        Hair = new Color(0.18f, 0.13f, 0.10f),
        HairStyle = HairStyle.Short,
        HeadWear = HeadWear.Cap,
        HeadWearColor = new Color(0.14f, 0.50f, 0.34f),
        Apron = new Color(0.96f, 0.92f, 0.80f),
        Badge = new Color(1f, 0.85f, 0.25f),
    };

    private static readonly Color[] Shirts =
    [
        new(0.62f, 0.42f, 0.85f), new(0.98f, 0.78f, 0.25f), new(0.95f, 0.52f, 0.70f), new(0.45f, 0.75f, 0.95f),
        new(0.98f, 0.58f, 0.28f), new(0.60f, 0.82f, 0.35f), new(0.55f, 0.40f, 0.30f), new(0.30f, 0.78f, 0.78f),
    ];

    private static readonly Color[] Legs =
    [
        new(0.24f, 0.27f, 0.38f), new(0.45f, 0.35f, 0.25f), new(0.30f, 0.30f, 0.32f), new(0.20f, 0.32f, 0.55f), new(0.55f, 0.50f, 0.42f),
    ];

    private static readonly Color[] Hairs =
    [
        new(0.10f, 0.08f, 0.08f), new(0.40f, 0.24f, 0.12f), new(0.92f, 0.78f, 0.40f), new(0.78f, 0.36f, 0.16f), new(0.72f, 0.72f, 0.74f),
    ];

    private static readonly Color[] Skins =
    [
        new(1f, 0.84f, 0.70f), new(0.92f, 0.72f, 0.55f), new(0.70f, 0.50f, 0.36f), new(0.98f, 0.80f, 0.66f), new(0.52f, 0.36f, 0.26f),
    ];

    private static readonly HairStyle[] Styles = [HairStyle.Long, HairStyle.Short, HairStyle.Bun, HairStyle.Spiky, HairStyle.Short, HairStyle.Bald, HairStyle.Long];

    private static readonly Color[] Hats = [new(0.85f, 0.25f, 0.30f), new(0.25f, 0.45f, 0.85f), new(0.95f, 0.95f, 0.92f)];

    /// <summary>Number of distinct customer looks.</summary>
    public static int CustomerLookCount => Shirts.Length;

    /// <summary>
    /// The customer look of <paramref name="variant"/> (any number; it wraps). Neighbouring
    /// variants differ in shirt, hair, skin and build, and some wear glasses or a hat.
    /// </summary>
    public static CharacterLook CustomerLook(int variant)
    {
        var v = (variant % Shirts.Length + Shirts.Length) % Shirts.Length;
        var style = Styles[v % Styles.Length];
        var hat = v % 4 == 3 ? HeadWear.Beanie : v == 6 ? HeadWear.Cap : HeadWear.None;
        return new CharacterLook
        {
            Shirt = Shirts[v],
            Trousers = Legs[(v * 3 + 1) % Legs.Length],
            Shoes = v % 2 == 0 ? new Color(0.20f, 0.16f, 0.14f) : new Color(0.90f, 0.90f, 0.88f),
            Hair = Hairs[(v * 2 + 1) % Hairs.Length],
            Skin = Skins[(v * 3) % Skins.Length],
            HairStyle = style,
            HeadWear = hat,
            HeadWearColor = Hats[v % Hats.Length],
            Glasses = v % 3 == 1,
            Bag = true,
            Height = 0.92f + 0.04f * ((v * 5) % 4),
            Width = 0.95f + 0.05f * ((v * 7) % 3),
        };
    }

    public static CharacterFigure BuildPlayer(GameObject root) => Build(root, PlayerLook);

    public static CharacterFigure BuildWorker(GameObject root) => Build(root, WorkerLook);

    public static CharacterFigure BuildCustomer(GameObject root, int variant) => Build(root, CustomerLook(variant));

    /// <summary>
    /// Dresses <paramref name="root"/> as <paramref name="look"/>: a "Model" child with the body,
    /// an <see cref="Animator"/> and a <see cref="CharacterAnimationController"/> on the root, and
    /// a carried pile on the back. An animator, animation controller or pile already on the root
    /// is kept as it is.
    /// </summary>
    public static CharacterFigure Build(GameObject root, CharacterLook look)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        var model = new GameObject(ModelName, root.Transform);
        model.Transform.LocalScale = new Vector3(look.Width, look.Height, look.Width);
        var bag = BuildBody(model, look);

        var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        var animation = root.GetComponent<CharacterAnimationController>() ?? root.AddComponent<CharacterAnimationController>();
        animation.AnimationRelatedGos = [model];

        var stack = root.GetComponentInChildren<StackController>(true);
        if (stack == null)
        {
            stack = new GameObject(StackName, root.Transform).AddComponent<StackController>();
            stack.Transform.LocalPosition = StackPosition;
            stack.YLen = 10;
            stack.ZLen = 3;
        }
        return new CharacterFigure { Root = root, Model = model, Animator = animator, Animation = animation, Stack = stack, Bag = bag };
    }

    // Builds the body under the model; returns the bag when the look has one.
    private static GameObject? BuildBody(GameObject model, CharacterLook look)
    {
        Part(model, Shape.Capsule, look.Shirt, new Vector3(0.56f, 0.34f, 0.42f), new Vector3(0f, 1.08f, 0f));
        Part(model, Shape.Box, look.Trousers, new Vector3(0.46f, 0.2f, 0.34f), new Vector3(0f, 0.8f, 0f));
        if (look.Apron is { } apron)
        {
            Part(model, Shape.Box, apron, new Vector3(0.42f, 0.56f, 0.03f), new Vector3(0f, 0.98f, 0.215f));
            Part(model, Shape.Box, Shade(apron, 0.85f), new Vector3(0.2f, 0.1f, 0.035f), new Vector3(0f, 0.86f, 0.22f));
        }
        if (look.Badge is { } badge)
            Part(model, Shape.Box, badge, new Vector3(0.1f, 0.07f, 0.04f), new Vector3(0.12f, 1.22f, 0.22f));

        // Head and face, looking along +Z.
        Part(model, Shape.Sphere, look.Skin, new Vector3(0.46f), new Vector3(0f, 1.68f, 0f));
        Part(model, Shape.Sphere, Shade(look.Skin, 0.94f), new Vector3(0.07f), new Vector3(0f, 1.65f, 0.23f));
        foreach (var x in new[] { -0.09f, 0.09f })
        {
            Part(model, Shape.Sphere, Eye, new Vector3(0.07f, 0.08f, 0.05f), new Vector3(x, 1.72f, 0.2f));
            Part(model, Shape.Sphere, Color.White, new Vector3(0.02f), new Vector3(x + 0.015f, 1.735f, 0.225f));
            Part(model, Shape.Sphere, Cheek, new Vector3(0.07f, 0.05f, 0.03f), new Vector3(x * 1.65f, 1.63f, 0.185f));
        }
        Part(model, Shape.Box, Mouth, new Vector3(0.1f, 0.018f, 0.02f), new Vector3(0f, 1.59f, 0.215f));
        if (look.Glasses)
        {
            // Round-cornered frames drawn as rims, so the eyes show through.
            foreach (var x in new[] { -0.095f, 0.095f })
            {
                Part(model, Shape.Box, Frame, new Vector3(0.13f, 0.016f, 0.016f), new Vector3(x, 1.765f, 0.232f));
                Part(model, Shape.Box, Frame, new Vector3(0.13f, 0.016f, 0.016f), new Vector3(x, 1.675f, 0.228f));
                Part(model, Shape.Box, Frame, new Vector3(0.016f, 0.09f, 0.016f), new Vector3(x - 0.058f, 1.72f, 0.228f));
                Part(model, Shape.Box, Frame, new Vector3(0.016f, 0.09f, 0.016f), new Vector3(x + 0.058f, 1.72f, 0.232f));
            }
            Part(model, Shape.Box, Frame, new Vector3(0.05f, 0.014f, 0.016f), new Vector3(0f, 1.74f, 0.236f));
        }
        BuildHair(model, look);
        BuildHeadWear(model, look);

        Limb(model, CharacterAnimationController.LeftLegName, new Vector3(-0.12f, 0.72f, 0f), look.Trousers, new Vector3(0.17f, 0.62f, 0.19f), foot: look.Shoes);
        Limb(model, CharacterAnimationController.RightLegName, new Vector3(0.12f, 0.72f, 0f), look.Trousers, new Vector3(0.17f, 0.62f, 0.19f), foot: look.Shoes);
        Limb(model, CharacterAnimationController.LeftArmName, new Vector3(-0.35f, 1.32f, 0f), look.Shirt, new Vector3(0.14f, 0.5f, 0.15f), hand: look.Skin);
        var arm = Limb(model, CharacterAnimationController.RightArmName, new Vector3(0.35f, 1.32f, 0f), look.Shirt, new Vector3(0.14f, 0.5f, 0.15f), hand: look.Skin);
        return look.Bag ? BuildBag(arm) : null;
    }

    private static void BuildHair(GameObject model, CharacterLook look)
    {
        var hair = look.Hair;
        switch (look.HairStyle)
        {
            case HairStyle.Bald:
                break;
            case HairStyle.Short:
                Part(model, Shape.Sphere, hair, new Vector3(0.49f, 0.3f, 0.49f), new Vector3(0f, 1.8f, -0.03f));
                break;
            case HairStyle.Long:
                Part(model, Shape.Sphere, hair, new Vector3(0.5f, 0.32f, 0.5f), new Vector3(0f, 1.8f, -0.03f));
                Part(model, Shape.Box, hair, new Vector3(0.46f, 0.42f, 0.16f), new Vector3(0f, 1.6f, -0.16f));
                break;
            case HairStyle.Bun:
                Part(model, Shape.Sphere, hair, new Vector3(0.49f, 0.3f, 0.49f), new Vector3(0f, 1.8f, -0.03f));
                Part(model, Shape.Sphere, hair, new Vector3(0.2f), new Vector3(0f, 1.96f, -0.14f));
                break;
            case HairStyle.Spiky:
                Part(model, Shape.Sphere, hair, new Vector3(0.48f, 0.26f, 0.48f), new Vector3(0f, 1.8f, -0.03f));
                // Spikes would poke through a hat.
                if (look.HeadWear != HeadWear.None) break;
                foreach (var (x, z) in new[] { (-0.11f, 0f), (0.11f, 0f), (0f, 0.08f), (0f, -0.11f) })
                    Part(model, Shape.Cone, hair, new Vector3(0.12f, 0.18f, 0.12f), new Vector3(x, 1.96f, z));
                break;
        }
    }

    private static void BuildHeadWear(GameObject model, CharacterLook look)
    {
        var colour = look.HeadWearColor;
        switch (look.HeadWear)
        {
            case HeadWear.Cap:
                Part(model, Shape.Sphere, colour, new Vector3(0.5f, 0.28f, 0.5f), new Vector3(0f, 1.84f, -0.01f));
                Part(model, Shape.Box, Shade(colour, 0.85f), new Vector3(0.32f, 0.03f, 0.2f), new Vector3(0f, 1.82f, 0.25f));
                break;
            case HeadWear.Beanie:
                Part(model, Shape.Sphere, colour, new Vector3(0.51f, 0.36f, 0.51f), new Vector3(0f, 1.84f, -0.02f));
                Part(model, Shape.Cylinder, Shade(colour, 0.8f), new Vector3(0.52f, 0.06f, 0.52f), new Vector3(0f, 1.76f, -0.02f));
                Part(model, Shape.Sphere, Color.White, new Vector3(0.12f), new Vector3(0f, 2.03f, -0.02f));
                break;
        }
    }

    // A paper shopping bag hanging from the hand.
    private static GameObject BuildBag(GameObject arm)
    {
        var bag = new GameObject(BagName, arm.Transform);
        bag.Transform.LocalPosition = new Vector3(0.02f, -0.6f, 0f);
        Part(bag, Shape.Box, Kraft, new Vector3(0.16f, 0.3f, 0.3f), new Vector3(0f, -0.2f, 0f));
        Part(bag, Shape.Box, Shade(Kraft, 0.8f), new Vector3(0.165f, 0.05f, 0.305f), new Vector3(0f, -0.08f, 0f));
        Part(bag, Shape.Box, new Color(0.95f, 0.35f, 0.30f), new Vector3(0.17f, 0.08f, 0.1f), new Vector3(0f, -0.22f, 0f));
        Part(bag, Shape.Box, Shade(Kraft, 0.7f), new Vector3(0.03f, 0.08f, 0.16f), new Vector3(0f, -0.02f, 0f));
        bag.SetActive(false);
        return bag;
    }

    // A limb hinged at its top end, hanging down, with a shoe or a hand at the bottom.
    private static GameObject Limb(GameObject model, string name, Vector3 pivot, Color colour, Vector3 size, Color? foot = null, Color? hand = null)
    {
        var limb = new GameObject(name, model.Transform);
        limb.Transform.LocalPosition = pivot;
        Part(limb, Shape.Box, colour, size, new Vector3(0f, -size.Y * 0.5f, 0f));
        if (foot is { } shoe) Part(limb, Shape.Box, shoe, new Vector3(size.X + 0.03f, 0.1f, size.Z + 0.1f), new Vector3(0f, -size.Y - 0.05f, 0.05f));
        if (hand is { } skin) Part(limb, Shape.Sphere, skin, new Vector3(0.14f), new Vector3(0f, -size.Y - 0.05f, 0f));
        return limb;
    }

    private static void Part(GameObject go, Shape shape, Color colour, Vector3 size, Vector3 offset) =>
        ShapeRenderer.Add(go, shape, colour, size, offset);

    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
