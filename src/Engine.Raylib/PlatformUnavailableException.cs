using System.Runtime.InteropServices;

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

/// <summary>
/// Asks the X server named by DISPLAY, before the window library does, whether it answers and
/// offers OpenGL. A stale display (an ssh forward that is gone) or one without GLX makes the
/// window library crash the process after a few warnings; asked first, it is a clear message.
/// </summary>
public static unsafe class X11Probe
{
    public const string HowToFix = "run under xvfb-run (see .ci/install-deps for the packages), fix or unset DISPLAY, or use --headless";

    private static nint kept;
    private static delegate* unmanaged<nint, int> keptClose;

    /// <summary>
    /// What keeps a window from opening on <paramref name="display"/>, or null when the X server
    /// and its OpenGL answer. With <paramref name="keepOpen"/> a good connection stays open until
    /// <see cref="ReleaseKept"/>: asking for OpenGL loads the GL driver, and a window opened
    /// meanwhile finds it loaded instead of loading it again (tens of milliseconds under software GL).
    /// </summary>
    public static string? FindProblem(string display, bool keepOpen = false)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return $"cannot open a window: the X11 client library (libX11.so.6) is missing; {HowToFix}";
        var openDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var free = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFree");
        var dpy = openDisplay(null);
        if (dpy == 0) return $"cannot open a window: the display '{display}' does not answer (an X server that is gone, or a stale forwarded display); {HowToFix}";
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
                return $"cannot open a window: OpenGL (libGL.so.1) is missing; {HowToFix}";
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryExtension)
                || !NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var queryVersion)
                || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig))
                return $"cannot open a window: the OpenGL library has no GLX; {HowToFix}";
            int error = 0, ev = 0, major = 0, minor = 0;
            if (((delegate* unmanaged<nint, int*, int*, int>)queryExtension)(dpy, &error, &ev) == 0)
                return $"cannot open a window: the display '{display}' offers no OpenGL (its X server has no GLX); {HowToFix}";
            if (((delegate* unmanaged<nint, int*, int*, int>)queryVersion)(dpy, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
                return $"cannot open a window: the display '{display}' offers GLX {major}.{minor}, 1.3 is needed; {HowToFix}";
            // GLX_RENDER_TYPE = GLX_RGBA_BIT, GLX_DRAWABLE_TYPE = GLX_WINDOW_BIT, GLX_DOUBLEBUFFER = True, end.
            var attributes = stackalloc int[] { 0x8011, 0x1, 0x8010, 0x1, 5, 1, 0 };
            var count = 0;
            var configs = ((delegate* unmanaged<nint, int, int*, int*, nint>)chooseConfig)(dpy, defaultScreen(dpy), attributes, &count);
            if (configs != 0) free(configs);
            if (configs == 0 || count == 0)
                return $"cannot open a window: the display '{display}' has no double-buffered OpenGL visual; {HowToFix}";
            if (keepOpen && kept == 0)
            {
                kept = dpy;
                keptClose = closeDisplay;
                dpy = 0;
            }
            return null;
        }
        finally
        {
            if (dpy != 0) closeDisplay(dpy);
        }
    }

    /// <summary>Closes the connection kept open by <see cref="FindProblem(string, bool)"/>, if any.</summary>
    public static void ReleaseKept()
    {
        if (kept == 0) return;
        keptClose(kept);
        kept = 0;
    }
}
