namespace Engine;

/// <summary>Audio sources of one engine over the platform's device. (Placeholder: filled in by the audio work.)</summary>
public sealed class AudioSystem
{
    internal AudioSystem(EngineContext ctx, IAudioDevice device) => Device = device;

    public IAudioDevice Device { get; }

    internal void Update() => Device.Update();
}
