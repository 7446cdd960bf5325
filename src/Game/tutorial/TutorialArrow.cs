using System.Numerics;
using Engine;

namespace Veltro.Controllers;

/// <summary>The tutorial's arrow: a chunky, bright 3D arrow that points along its forward axis.</summary>
public static class TutorialArrow
{
    public static readonly Color Head = new(1.00f, 0.80f, 0.10f);
    public static readonly Color Shaft = new(1.00f, 0.52f, 0.10f);
    public static readonly Color Band = new(1.00f, 0.98f, 0.92f);
    public static readonly Color Edge = new(0.72f, 0.28f, 0.04f);

    /// <summary>Size of the shapes; the arrow is <see cref="Length"/> long from tail to tip.</summary>
    public const float Scale = 1.3f;

    public const float Length = 1.8f * Scale;

    /// <summary>Builds the arrow, hidden. Its shapes hang under a child that <see cref="TutorialArrowLook"/> places.</summary>
    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject("Tutorial arrow", parent);
        var model = new GameObject("Model", go.Transform);
        model.Transform.LocalScale = new Vector3(Scale);
        // The shapes stand along +Y (the cone's tip up): this child lays them along +Z, the
        // tip at its origin and the tail behind it.
        var shapes = new GameObject("Shapes", model.Transform);
        shapes.Transform.LocalRotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        // A flat arrow: a flattened cone for the head and a slab for the shaft, the face turned
        // to the camera by the look; a darker copy just behind gives it an outline.
        for (var pass = 0; pass < 2; pass++)
        {
            var outline = pass == 0;
            var grow = outline ? 0.14f : 0f;
            var z = outline ? 0.06f : 0f;
            ShapeRenderer.Add(shapes, Shape.Cone, outline ? Edge : Head, new Vector3(1.15f + grow, 0.85f + grow, 0.28f), new Vector3(0f, -0.42f + (outline ? 0.02f : 0f), z));
            ShapeRenderer.Add(shapes, Shape.Box, outline ? Edge : Shaft, new Vector3(0.46f + grow, 1.0f + grow, 0.26f), new Vector3(0f, -1.3f, z));
        }
        ShapeRenderer.Add(shapes, Shape.Box, Band, new Vector3(0.5f, 0.1f, 0.3f), new Vector3(0f, -1.02f, 0f));
        ShapeRenderer.Add(shapes, Shape.Box, Band, new Vector3(0.5f, 0.1f, 0.3f), new Vector3(0f, -1.55f, 0f));
        // Pointing down at a buy spot, the arrow crosses the spot's price label: it shows over it.
        foreach (var shape in shapes.GetComponentsInChildren<ShapeRenderer>(true)) shape.OverWorldLabels = true;
        var look = go.AddComponent<TutorialArrowLook>();
        look.Model = model.Transform;
        go.SetActive(false);
        return go;
    }
}

/// <summary>
/// Keeps the arrow's shapes where they read best. Lying beside the player, it starts a little
/// ahead of the player and floats clear of the floor; pointing down over a target, its tip is at
/// the arrow's place and the tail rises above it, so it never sinks into what it points at.
/// </summary>
public sealed class TutorialArrowLook : Component
{
    /// <summary>Where the tip sits, in the arrow's own axes, when it lies flat.</summary>
    public static readonly Vector3 FlatTip = new(0f, 0.55f, TutorialArrow.Length + 0.6f);

    public Transform? Model { get; set; }

    protected override void LateUpdate()
    {
        if (Model == null) return;
        var down = Math.Clamp(-Transform.Forward.Y, 0f, 1f);
        var t = down * down * (3f - 2f * down);
        Model.LocalPosition = Vector3.Lerp(FlatTip, Vector3.Zero, t);
        FaceCamera(t);
    }

    /// <summary>
    /// Turns the flat face toward the camera about the arrow's axis, so it shows its whole
    /// outline. Pointing down, the axis also leans toward the camera: on screen it still points
    /// straight down at the target, and its face catches the light instead of standing on edge.
    /// </summary>
    private void FaceCamera(float down)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var toCamera = cam.Transform.Position - Model!.Position;
        if (toCamera.LengthSquared() < 1e-6f) return;
        toCamera = Vector3.Normalize(toCamera);
        var axis = Transform.Forward;
        var onScreen = axis - toCamera * Vector3.Dot(axis, toCamera);
        if (onScreen.LengthSquared() > 1e-6f) axis = Vector3.Normalize(Vector3.Lerp(axis, Vector3.Normalize(onScreen), down));
        var across = toCamera - axis * Vector3.Dot(toCamera, axis);
        if (across.LengthSquared() < 1e-6f) return;
        Model.Rotation = MathUtil.LookRotation(axis, across);
    }
}
