namespace Engine.Raylib;

/// <summary>
/// The window backend cannot run here (no display, no native library, no OpenGL 3.3).
/// Thrown before anything native that could crash the process is touched, so the app can
/// print the message and exit non-zero, or fall back to a headless run.
/// </summary>
public sealed class PlatformUnavailableException : Exception
{
    public PlatformUnavailableException(string message) : base(message) { }

    public PlatformUnavailableException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Whether a window can be opened at all, decided from the environment alone.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run, or use --headless";

    /// <summary>True when DISPLAY or WAYLAND_DISPLAY is set to something.</summary>
    public static bool HasDisplay(Func<string, string?> getEnvironment) =>
        !string.IsNullOrWhiteSpace(getEnvironment("DISPLAY")) || !string.IsNullOrWhiteSpace(getEnvironment("WAYLAND_DISPLAY"));

    /// <summary>
    /// Throws <see cref="PlatformUnavailableException"/> when there is no display. InitWindow
    /// without one is a segmentation fault that .NET cannot catch, so this must run first.
    /// Windows and macOS always have a desktop, so only other systems are checked.
    /// </summary>
    public static void EnsureDisplay(Func<string, string?> getEnvironment, bool isUnixDesktop = true)
    {
        if (isUnixDesktop && !HasDisplay(getEnvironment)) throw new PlatformUnavailableException(NoDisplayMessage);
    }
}
