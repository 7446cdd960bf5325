using System.Numerics;

namespace Engine;

/// <summary>
/// Draws one lit primitive at its object's transform. The unit shape is 1 × 1 × 1 and centred,
/// so the object's scale is the shape's size; <see cref="Offset"/> and <see cref="Size"/> adjust
/// it without another object.
/// </summary>
public sealed class ShapeRenderer : Component
{
    public Shape Shape { get; set; } = Shape.Box;

    public Color Color { get; set; } = Color.White;

    /// <summary>Size of the shape in the object's local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>
    /// Drawn after the world labels (still hidden by the scene in front of it, but over any
    /// label): for a pointer that must never disappear behind a price tag.
    /// </summary>
    public bool OverWorldLabels { get; set; }

    public Matrix4x4 WorldMatrix => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;

    protected internal override void OnEnable() => EngineContext.Current.Rendering.Shapes.Add(this);

    protected internal override void OnDisable() => EngineContext.Current.Rendering.Shapes.Remove(this);

    /// <summary>Adds a shape renderer to <paramref name="go"/> with the given look.</summary>
    public static ShapeRenderer Add(GameObject go, Shape shape, Color color, Vector3? size = null, Vector3? offset = null)
    {
        var r = go.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.Color = color;
        r.Size = size ?? Vector3.One;
        r.Offset = offset ?? Vector3.Zero;
        return r;
    }
}
