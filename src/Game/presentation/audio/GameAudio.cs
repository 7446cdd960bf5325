using Engine;

namespace Veltro.Services.Audio;

/// <summary>Builds the scene object that carries the game's sound and vibration services.</summary>
public static class GameAudio
{
    public const string ObjectName = "Audio";

    /// <summary>
    /// An object with the audio controller (the game's sounds, a short cool-down), its source
    /// pool, the clip player and the vibration wrapper, all woken with their settings in place.
    /// When the services already run (a scene loaded again), their object is returned instead
    /// of a second copy, which would only destroy itself.
    /// </summary>
    public static GameObject Build(Transform? parent = null, float coolDownTime = 0.1f, float vibrationCooldown = 0.1f)
    {
        var running = AudioController.Instance;
        if (running != null && !running.IsDestroyed && !running.IsDestroyPending) return running.GameObject;

        var go = new GameObject(ObjectName, parent);
        go.SetActive(false);
        var pooler = go.AddComponent<AudioPooler>();
        var controller = go.AddComponent<AudioController>();
        controller.AudioEntityCollection = GameSounds.CreateCollection();
        controller.CoolDownTime = coolDownTime;
        controller.AudioPooler = pooler;
        var manager = go.AddComponent<AudioManager>();
        manager.AudioEntityCollection = GameSounds.CreateCollection();
        manager.AudioPooler = pooler;
        go.AddComponent<VibrationWrapper>().CooldownTime = vibrationCooldown;
        go.SetActive(true);
        return go;
    }
}
