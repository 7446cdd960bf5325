using Veltro.Helpers;
using Veltro.Services.Analytics;

namespace Veltro.HowToPlay;

/// <summary>
/// The last step: reports the completed tutorial and stores "CompleteTutorial", which ends the
/// tutorial. It has no way out, so the tutorial stays here for the rest of the run.
/// </summary>
public sealed class HowToPlayCompletedState(TutorialManagerBase howToPlayManager) : IState
{
    private readonly TutorialManagerBase howToPlayManager = howToPlayManager;

    public int Id => (int)TutorialState.Completed;

    public void OnEnter()
    {
        AnalyticsController.SendEvent(AnalyticsController.FirebaseEventTutorialComplete);
        var save = howToPlayManager.TutorialSaveManager;
        if (save == null) return;
        save.SetTutorialCompleted(TutorialSaveManagerBase.CompleteTutorialKey);
        save.TutorialPlayActive = false;
    }

    public void OnExit()
    {
    }
}

/// <summary>
/// Waits a number of seconds and then calls back on every tick, so a transition on
/// <see cref="IsTimedUp"/> can move on. It keeps itself in its manager's steps.
/// </summary>
public sealed class WaitForSecondsState : IState, IStateTickable
{
    private readonly TutorialManagerBase howToPlayState;
    private readonly TutorialState state;
    private readonly Action? onTimeUp;
    private float totalSecs;

    public WaitForSecondsState(TutorialManagerBase howToPlayState, TutorialState state, float totalSecs, Action? onTimeUp = null)
    {
        this.howToPlayState = howToPlayState;
        this.state = state;
        this.totalSecs = totalSecs;
        this.onTimeUp = onTimeUp;
        howToPlayState.AddState(this);
    }

    public int Id => (int)state;

    public bool IsTimedUp { get; private set; }

    /// <summary>Seconds still to wait; zero or less once timed up.</summary>
    public float RemainingSeconds => totalSecs;

    public TutorialManagerBase Manager => howToPlayState;

    public void OnEnter()
    {
    }

    public void OnExit()
    {
    }

    public void Tick(float deltaTime)
    {
        totalSecs -= deltaTime;
        if (totalSecs > 0f) return;
        onTimeUp?.Invoke();
        IsTimedUp = true;
    }
}
