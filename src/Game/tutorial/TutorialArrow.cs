using System.Numerics;
using Engine;

namespace Veltro.Controllers;

/// <summary>The tutorial's arrow: a chunky, bright 3D arrow that points along its forward axis.</summary>
public static class TutorialArrow
{
    public static readonly Color Head = new(1.00f, 0.80f, 0.10f);
    public static readonly Color Shaft = new(1.00f, 0.56f, 0.12f);
    public static readonly Color Band = new(1.00f, 0.98f, 0.92f);

    /// <summary>
    /// Builds the arrow, hidden. Its shapes sit a little above its origin, so lying near the
    /// floor it stays clear of it; its tip is at about +0.55 forward.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject("Tutorial arrow", parent);
        // The shapes stand along +Y (the cone's tip up): turn them to lie along +Z.
        var model = new GameObject("Model", go.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        model.Transform.LocalRotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        ShapeRenderer.Add(model, Shape.Cone, Head, new Vector3(0.62f, 0.5f, 0.62f), new Vector3(0f, 0.3f, 0f));
        ShapeRenderer.Add(model, Shape.Cylinder, Band, new Vector3(0.66f, 0.06f, 0.66f), new Vector3(0f, 0.05f, 0f));
        ShapeRenderer.Add(model, Shape.Cylinder, Shaft, new Vector3(0.26f, 0.55f, 0.26f), new Vector3(0f, -0.25f, 0f));
        ShapeRenderer.Add(model, Shape.Sphere, Shaft, new Vector3(0.26f, 0.26f, 0.26f), new Vector3(0f, -0.52f, 0f));
        go.SetActive(false);
        return go;
    }
}
