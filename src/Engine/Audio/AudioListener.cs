namespace Engine;

/// <summary>
/// The ears of the scene, usually on the camera: 3D sources are heard from its position, and
/// its right axis decides the pan. Keep one enabled; with none, the main camera stands in,
/// and without a camera the origin facing +Z.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioSystem? system;

    /// <summary>The current engine's <see cref="AudioSystem.MasterVolume"/>, 0..1 (for settings screens).</summary>
    public static float Volume
    {
        get => EngineContext.Current.Audio.MasterVolume;
        set => EngineContext.Current.Audio.MasterVolume = value;
    }

    /// <summary>The current engine's <see cref="AudioSystem.Paused"/>: holds every source.</summary>
    public static bool Pause
    {
        get => EngineContext.Current.Audio.Paused;
        set => EngineContext.Current.Audio.Paused = value;
    }

    protected internal override void OnEnable()
    {
        system = EngineContext.Current.Audio;
        system.AddListener(this);
    }

    protected internal override void OnDisable()
    {
        system?.RemoveListener(this);
        system = null;
    }
}
