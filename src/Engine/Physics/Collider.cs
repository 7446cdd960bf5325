using System.Numerics;

namespace Engine;

/// <summary>
/// A shape on an object: a trigger zone (<see cref="IsTrigger"/>) or the shape of a body.
/// It takes part in trigger tests, rays and overlap queries while it is enabled and its object
/// is active. Sizes are in the object's local units and follow its world scale.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;
    private bool shapeDirty = true;
    private int cachedVersion;
    internal WorldShape shape;
    internal PhysicsWorld? world;
    /// <summary>Registration number in the world; orders pairs and query results.</summary>
    internal int seq;
    /// <summary>The enabled body found at the start of the current step.</summary>
    internal Rigidbody? stepBody;
    /// <summary>Held in the world's sweep array.</summary>
    internal bool inSorted;

    private protected Collider() { }

    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; shapeDirty = true; }
    }

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshShape();
            return Bounds.FromMinMax(shape.Min, shape.Max);
        }
    }

    /// <summary>The body on this object or the nearest parent, or null for a static collider.</summary>
    public Rigidbody? AttachedBody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var b = t.GameObject.GetComponent<Rigidbody>();
                if (b != null) return b;
            }
            return null;
        }
    }

    /// <summary>Nearest point of the shape to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        RefreshShape();
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                return ShapeMath.ClosestOnBox(shape, point);
            case ShapeKind.Sphere:
            {
                var d = point - shape.Center;
                var len = d.Length();
                return len <= shape.Radius ? point : shape.Center + d / len * shape.Radius;
            }
            default:
            {
                var c = ShapeMath.ClosestOnSegment(point, shape.P0, shape.P1);
                var d = point - c;
                var len = d.Length();
                return len <= shape.Radius ? point : c + d / len * shape.Radius;
            }
        }
    }

    protected internal override void OnEnable() => EngineContext.Current.Physics.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    private protected void MarkShapeDirty() => shapeDirty = true;

    /// <summary>Recomputes the world shape if the transform or a setting changed since the last time.</summary>
    internal void RefreshShape()
    {
        var v = Transform.Version;
        if (!shapeDirty && v == cachedVersion) return;
        shapeDirty = false;
        cachedVersion = v;
        var t = Transform;
        var worldCenter = t.TransformPoint(center);
        var scale = Vector3.Abs(t.LossyScale);
        shape = BuildShape(worldCenter, t.Rotation, scale);
    }

    private protected abstract WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale);

    private protected static float MaxOf(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}

/// <summary>A box of <see cref="Size"/> (local units), turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; MarkShapeDirty(); }
    }

    private protected override WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale) =>
        WorldShape.Box(worldCenter, rotation, Vector3.Abs(size) * scale * 0.5f);
}

/// <summary>A sphere; its radius follows the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    private protected override WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale) =>
        WorldShape.Sphere(worldCenter, MathF.Abs(radius) * MaxOf(scale));
}

/// <summary>
/// A capsule along one local axis (<see cref="Direction"/> 0/1/2 = X/Y/Z). <see cref="Height"/>
/// is the full length including the round ends; it scales with the object along that axis and
/// the radius with the larger of the two other axes. A height below two radii gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => height;
        set { height = value; MarkShapeDirty(); }
    }

    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (X), 1 (Y) or 2 (Z).");
            direction = value;
            MarkShapeDirty();
        }
    }

    private protected override WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale)
    {
        var (axis, along, across) = direction switch
        {
            0 => (Vector3.UnitX, scale.X, MathF.Max(scale.Y, scale.Z)),
            1 => (Vector3.UnitY, scale.Y, MathF.Max(scale.X, scale.Z)),
            _ => (Vector3.UnitZ, scale.Z, MathF.Max(scale.X, scale.Y)),
        };
        var r = MathF.Abs(radius) * across;
        var half = MathF.Max(MathF.Abs(height) * along * 0.5f - r, 0f);
        var w = Vector3.Transform(axis, rotation) * half;
        return WorldShape.Capsule(worldCenter - w, worldCenter + w, r);
    }
}
