using System.Collections;
using Engine;

namespace Veltro.Services;

/// <summary>
/// Tells the game whether the application went to the background because of a rewarded video:
/// <see cref="IsRewardedWatched"/> is true from the moment one is asked for until one frame after
/// the application next comes back (at once again when no video was available), so time away
/// counted on the return can leave out the time the video took.
/// </summary>
public sealed class AdsManager : Component, IService
{
    private sealed class State
    {
        public bool IsRewardedWatched;
    }

    private static State S => EngineContext.Current.GetOrCreate(static _ => new State());


    public static bool IsRewardedWatched
    {
        get => S.IsRewardedWatched;
        set => S.IsRewardedWatched = value;
    }

    /// <summary>Never set in this game.</summary>
    public bool IsAdsRemoved { get; private set; }

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDestroy()
    {
        if (Verfices.HasRegistered(this)) Verfices.Unregister(this);
    }

    // The engine's own pause and resume: the same moments the bootstrap reports, heard directly,
    // since the wrapper sits below the world that holds the bootstrap.
    protected override void OnApplicationPause(bool paused) => OnApplicationPaused(paused);

    public void ResetRewardedWatched() => IsRewardedWatched = false;

    public void OnApplicationPaused(bool pauseStatus)
    {
        if (!pauseStatus && !IsDestroyed) StartRoutine(ResetOneFrameLater());
    }

    private IEnumerator ResetOneFrameLater()
    {
        yield return null;
        ResetRewardedWatched();
    }
}
