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

    /// <summary>
    /// The link the application was opened with (<see cref="HostOptions.DeepLink"/>), or the latest
    /// one handed to it while running; empty when there was none. Outside text: treat it as hostile.
    /// </summary>
    public static string AbsoluteURL => Links.Url;

    /// <summary>A link reached the running application (a later launch handed it over). Raised on the main thread.</summary>
    public static event Action<string>? DeepLinkActivated
    {
        add => Links.Activated += value;
        remove => Links.Activated -= value;
    }

    /// <summary>
    /// Delivers a link that reached the running application: <see cref="AbsoluteURL"/> becomes it
    /// and <see cref="DeepLinkActivated"/> is raised. Main thread only; a handler's exception is
    /// logged and the others still run.
    /// </summary>
    public static void ActivateDeepLink(string url)
    {
        var links = Links;
        links.Url = url ?? "";
        if (links.Activated == null) return;
        foreach (var handler in links.Activated.GetInvocationList())
        {
            try { ((Action<string>)handler)(links.Url); }
            catch (Exception e) { Log.Exception(e, "Application::DeepLinkActivated"); }
        }
    }

    private static LinkState Links => C.GetOrCreate(static c => new LinkState { Url = c.Options.DeepLink ?? "" });

    private sealed class LinkState
    {
        public string Url = "";
        public Action<string>? Activated;
    }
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
