namespace Engine;

/// <summary>A directional light shining along its transform's forward axis, with hemisphere ambient.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.92f);

    public float Intensity { get; set; } = 1f;

    public Color SkyAmbient { get; set; } = new(0.62f, 0.66f, 0.75f);

    public Color GroundAmbient { get; set; } = new(0.38f, 0.34f, 0.32f);

    protected internal override void OnEnable() => EngineContext.Current.Rendering.Lights.Add(this);

    protected internal override void OnDisable() => EngineContext.Current.Rendering.Lights.Remove(this);
}
