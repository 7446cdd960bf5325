using Engine;

namespace Veltro.Helpers;

/// <summary>
/// A repeating countdown that stations and buy spots run their work on. Starting it waits
/// <see cref="WAIT_TIME_BEFORE_START"/> seconds first; after that, each time <see cref="Interval"/>
/// runs out <see cref="Notified"/> reports how many intervals passed (more than 1 only when a
/// frame is longer than the interval).
/// </summary>
/// <remarks>
/// Time past the end of an interval is carried into the next one rather than dropped, so a
/// short interval keeps its pace at any frame rate: a buy spot on a 0.02 s interval pays 50 a
/// second at 60 frames per second, not one per two frames. What is left of the running
/// interval survives a stop, so a restart notifies as soon as the start delay and that
/// leftover have passed.
/// </remarks>
public class CountdownHelper : Component
{
#pragma warning disable IDE1006, CA1707 // the authored name
    /// <summary>Seconds between starting and the countdown running.</summary>
    public const float WAIT_TIME_BEFORE_START = 0.5f;
#pragma warning restore IDE1006, CA1707

    private float timer;
    private bool isCounting;
    private float waitTimer;

    /// <summary>Seconds between two notices.</summary>
    public float Interval { get; set; } = 1f;

    public bool IsCounting => isCounting;

    /// <summary>Time left of the running interval.</summary>
    public float Timer => timer;

    /// <summary>Start delay still to run.</summary>
    public float WaitTimer => waitTimer;

    /// <summary>Raised with the number of intervals that passed (at least 1).</summary>
    public event Action<int>? Notified;

    /// <summary>Turns counting on, after the start delay.</summary>
    public void StartCounting()
    {
        isCounting = true;
        waitTimer = WAIT_TIME_BEFORE_START;
    }

    public void StopCounting() => isCounting = false;

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Tick(float deltaTime)
    {
        if (!isCounting || !(deltaTime >= 0f)) return;
        if (waitTimer > 0f)
        {
            waitTimer -= deltaTime;
            if (waitTimer > 0f) return;
            // The part of this frame beyond the delay already counts down.
            deltaTime = -waitTimer;
            waitTimer = 0f;
        }

        timer -= deltaTime;
        if (timer > 0f) return;

        var interval = Interval;
        int amount;
        if (float.IsPositiveInfinity(interval))
        {
            // An endless interval never ends; waiting at 0 picks up a real one the moment it is set.
            timer = 0f;
            return;
        }
        if (interval > 0f)
        {
            var passed = Math.Floor(-timer / (double)interval) + 1d;
            amount = passed >= int.MaxValue ? int.MaxValue : (int)passed;
            timer = (float)(timer + passed * interval);
            if (!(timer > 0f) || timer > interval) timer = interval;
        }
        else
        {
            // No usable interval (0, negative or not a number): one notice per frame.
            amount = 1;
            timer = 0f;
        }
        Notified?.Invoke(amount);
    }
}
