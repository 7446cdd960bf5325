namespace Corvane.Loomwire;

/// <summary>Game-services sign-in.</summary>
public interface ISocialPlatformManager
{
    void Initialize(bool logEnabled);

    void Authenticate(Action<bool>? onDone);

    void OnApplicationPause(bool paused);
}
