using Engine;

namespace Veltro.Controllers;

/// <summary>
/// A short animation that plays once and then reports that it has completed: the procedural
/// stand-in for a one-shot effect clip. Subclasses draw each step from the progress 0..1.
/// Deactivating the object stops it without completing.
/// </summary>
public abstract class OneShotAnimation : Component
{
    private float duration = 1f;
    private float elapsed;

    /// <summary>Raised once each time a play runs to its end.</summary>
    public event Action<OneShotAnimation>? Completed;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds from start to completion.</summary>
    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Starts from the beginning (again, when already playing).</summary>
    public void Play()
    {
        elapsed = 0f;
        IsPlaying = true;
        OnPlay();
        OnStep(0f);
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        elapsed += Time.DeltaTime;
        var done = elapsed >= duration;
        OnStep(done || duration <= 0f ? 1f : elapsed / duration);
        if (!done) return;
        IsPlaying = false;
        Completed?.Invoke(this);
    }

    protected override void OnDisable() => IsPlaying = false;

    /// <summary>The first moment of a play.</summary>
    protected virtual void OnPlay()
    {
    }

    /// <summary>Shows the animation at progress <paramref name="t"/> (0..1).</summary>
    protected abstract void OnStep(float t);
}

/// <summary>
/// Hands a pooled one-shot effect back to the object pool whenever the animation below it
/// completes, so effects spawned and forgotten still come home.
/// </summary>
public sealed class OneShotAnimationDespawner : Component
{
    private OneShotAnimation? animation;

    protected override void Start()
    {
        animation = GetComponentInChildren<OneShotAnimation>(includeInactive: true);
        if (animation == null)
        {
            Log.Error("OneShotAnimationDespawner::Start(): no one-shot animation below " + GameObject.Name);
            return;
        }
        animation.Completed += OnCompleted;
    }

    protected override void OnDestroy()
    {
        if (animation != null) animation.Completed -= OnCompleted;
    }

    private void OnCompleted(OneShotAnimation _) => ObjectPool.Return(GameObject);
}
