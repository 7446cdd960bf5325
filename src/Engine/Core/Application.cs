namespace Engine;

/// <summary>Values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Static view of the running application.</summary>
public static class Application
{
    private static EngineContext C => EngineContext.Current;

    public static string GameName => C.Options.GameName;

    /// <summary>The persistent data directory (settings, saves, logs); empty when the run keeps nothing.</summary>
    public static string PersistentDataPath => C.Options.DataDirectory ?? "";

    public static bool IsHeadless => C.Platform.IsHeadless;

    public static bool IsPaused => C.IsPaused;

    /// <summary>Frames per second the window paces to; −1 leaves it to the platform.</summary>
    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set
        {
            C.TargetFrameRate = value;
            C.Platform.SetTargetFrameRate(value);
        }
    }

    /// <summary>Stops the application after the current frame; quit handlers run.</summary>
    public static void Quit() => C.QuitRequested = true;
}

/// <summary>Static view of the window's size and screen settings.</summary>
public static class Screen
{
    public static int Width => EngineContext.Current.Platform.ScreenWidth;

    public static int Height => EngineContext.Current.Platform.ScreenHeight;

    /// <summary>Whether the screen may dim; <see cref="SleepTimeout.NeverSleep"/> keeps it on (nothing to do on the desktop).</summary>
    public static int SleepTimeout
    {
        get => EngineContext.Current.SleepTimeout;
        set => EngineContext.Current.SleepTimeout = value;
    }
}
