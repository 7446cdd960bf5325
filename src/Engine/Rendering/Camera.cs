using System.Numerics;

namespace Engine;

/// <summary>
/// Looks along its transform's forward axis. The first enabled camera tagged "MainCamera"
/// (or else the first enabled one) is <see cref="Main"/> and draws the frame.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> all = new();

    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color ClearColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in EngineContext.Current.Rendering.Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public float Aspect
    {
        get
        {
            var s = EngineContext.Current.Platform;
            return s.ScreenHeight > 0 ? (float)s.ScreenWidth / s.ScreenHeight : 1f;
        }
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAtLeftHanded(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2f * Aspect, OrthographicSize * 2f, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    // The view and projection product, kept while what it is made from stays the same: world
    // canvases and walkers' bubbles project through the camera many times a frame.
    private (Vector3 Position, Vector3 Forward, Vector3 Up, float Fov, float Aspect, float Near, float Far, bool Ortho, float Size) viewProjectionOf;
    private Matrix4x4 viewProjection;
    private bool hasViewProjection;

    private Matrix4x4 ViewProjection()
    {
        var of = (Transform.Position, Transform.Forward, Transform.Up, FieldOfView, Aspect, NearClip, FarClip, Orthographic, OrthographicSize);
        if (!hasViewProjection || !of.Equals(viewProjectionOf))
        {
            viewProjectionOf = of;
            viewProjection = ViewMatrix * ProjectionMatrix;
            hasViewProjection = true;
        }
        return viewProjection;
    }

    /// <summary>
    /// Screen pixel position (origin top left) and depth in front of the camera (negative: behind).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection());
        var p = EngineContext.Current.Platform;
        var depth = clip.W;
        if (MathF.Abs(clip.W) < 1e-6f) clip.W = 1e-6f;
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX * 0.5f + 0.5f) * p.ScreenWidth, (1f - (ndcY * 0.5f + 0.5f)) * p.ScreenHeight, Orthographic ? Vector3.Dot(world - Transform.Position, Transform.Forward) : depth);
    }

    /// <summary>The ray from the camera through a screen pixel (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = EngineContext.Current.Platform;
        var ndcX = screen.X / Math.Max(1, p.ScreenWidth) * 2f - 1f;
        var ndcY = 1f - screen.Y / Math.Max(1, p.ScreenHeight) * 2f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(ndcX, ndcY, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    protected internal override void OnEnable() => EngineContext.Current.Rendering.Cameras.Add(this);

    protected internal override void OnDisable() => EngineContext.Current.Rendering.Cameras.Remove(this);
}

/// <summary>A half line: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
