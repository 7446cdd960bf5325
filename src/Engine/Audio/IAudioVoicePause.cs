namespace Engine;

/// <summary>
/// Optional extra of an <see cref="IAudioDevice"/> that can hold a voice and carry on from the
/// same place. Without it a paused voice is only muted and keeps running, so its clock keeps
/// running too; kept apart from <see cref="IAudioDevice"/> so a backend need not offer it.
/// </summary>
public interface IAudioVoicePause
{
    void Pause(int voice);

    void Resume(int voice);
}
