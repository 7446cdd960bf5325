namespace Engine;

/// <summary>The clock of one engine: frozen for the whole frame, advanced once per frame by the host.</summary>
public sealed class TimeState
{
    private float timeScale = 1f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double ElapsedTimeAsDouble { get; private set; }

    public double UnscaledTimeAsDouble { get; private set; }

    public long FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game is told about; a stall beyond it is not replayed.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal double FixedAccumulator { get; set; }

    internal void Advance(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        ElapsedTimeAsDouble += DeltaTime;
        FixedAccumulator += DeltaTime;
    }
}

/// <summary>Static view of the current engine's clock, for game code.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    /// <summary>Game seconds of this frame (scaled).</summary>
    public static float DeltaTime => S.DeltaTime;

    /// <summary>Seconds of this frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Game seconds since the engine started (scaled).</summary>
    public static float ElapsedTime => (float)S.ElapsedTimeAsDouble;

    /// <summary>Seconds since the engine started, ignoring the time scale.</summary>
    public static float UnscaledTime => (float)S.UnscaledTimeAsDouble;

    public static float RealtimeSinceStartup => (float)S.UnscaledTimeAsDouble;

    public static long FrameCount => S.FrameCount;

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }
}

/// <summary>Static view of the current engine's wall clock, for dates; game time is <see cref="Time"/>.</summary>
public static class WallClock
{
    public static TimeProvider Provider
    {
        get => EngineContext.Current.WallClock;
        set => EngineContext.Current.WallClock = value;
    }

    public static DateTimeOffset UtcNow => Provider.GetUtcNow();

    /// <summary>The local date and time, in the provider's time zone.</summary>
    public static DateTime LocalNow => Provider.GetLocalNow().DateTime;
}
