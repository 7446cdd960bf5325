using System.Diagnostics;

namespace Engine;

/// <summary>
/// Opens a web page in the player's browser (store page, privacy notice). Only absolute http
/// and https addresses are opened: a file, script or other scheme coming from data could
/// otherwise run or reveal something on the player's machine. The browser is started with
/// <c>xdg-open</c> (<c>open</c> on macOS), the address as one argument and no shell in between.
/// </summary>
public static class UrlOpener
{
    /// <summary>
    /// Opens <paramref name="url"/>; false (with a warning) when the address is refused or the
    /// opener cannot start. Never throws. A headless run without a launcher only logs the address.
    /// </summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Log.Warning($"UrlOpener: refused '{url}': not an absolute URL");
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"UrlOpener: refused '{url}': scheme '{uri.Scheme}' is not http or https");
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            Log.Warning($"UrlOpener: refused '{url}': no host");
            return false;
        }

        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        // The escaped form: spaces and control characters cannot reach the opener raw.
        psi.ArgumentList.Add(uri.AbsoluteUri);

        var launcher = EngineContext.HasCurrent ? EngineContext.Current.TryGet<LauncherHolder>()?.Launcher : null;
        if (launcher == null && EngineContext.HasCurrent && EngineContext.Current.Platform.IsHeadless)
        {
            Log.Info($"UrlOpener: headless run, would open {uri.AbsoluteUri}");
            return true;
        }
        try
        {
            if (launcher != null) return launcher(psi);
            using var p = Process.Start(psi);
            if (p != null) return true;
            Log.Warning($"UrlOpener: {psi.FileName} did not start for {uri.AbsoluteUri}");
            return false;
        }
        catch (Exception e)
        {
            // Most often the opener is not installed (a bare window manager, a container).
            Log.Warning($"UrlOpener: cannot start {psi.FileName} for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Hands this engine's later opens to <paramref name="launcher"/> instead of starting a
    /// process (null: the real opener again). It returns whether the page was opened.
    /// </summary>
    public static void UseLauncher(Func<ProcessStartInfo, bool>? launcher) =>
        EngineContext.Current.GetOrCreate(static _ => new LauncherHolder()).Launcher = launcher;

    private sealed class LauncherHolder
    {
        public Func<ProcessStartInfo, bool>? Launcher;
    }
}
