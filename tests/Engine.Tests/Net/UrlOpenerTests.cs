/*
 * Checks which addresses UrlOpener hands to the system's opener and what it reports otherwise.
 * UseLauncher replaces the process start with a delegate, so a test can count launches, inspect
 * the start info or simulate a failure. Refusals and failures come back as false plus a logged
 * warning, not as exceptions.
 */
using System.Diagnostics;
using Engine;
using Engine.Tests.ServiceSupport;
using Xunit;

namespace Engine.Tests;

public class UrlOpenerTests
{
    /// <summary>
    /// The second value is what the warning must name: the refused scheme, or the word absolute
    /// when the text has none. A rooted path counts as a file address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "'file'")]
    [InlineData("/etc/passwd", "'file'")]
    [InlineData("javascript:alert(document.cookie)", "'javascript'")]
    [InlineData("ftp://example.com/pub", "'ftp'")]
    [InlineData("market://details?id=com.veltrogames.shoprush", "'market'")]
    [InlineData("shoprush://open?{source},{push}", "'shoprush'")]
    [InlineData("example.com", "absolute")]
    [InlineData("", "absolute")]
    public void Open_NotHttp_RefusedWithWarningAndNothingLaunched(string url, string named)
    {
        using var t = new TestHost();
        using var log = new LogRecorder();
        var launches = 0;
        UrlOpener.UseLauncher(_ => { launches++; return true; });

        Assert.False(UrlOpener.Open(url));
        Assert.Equal(0, launches);
        Assert.Contains(log.Warnings, w => w.Message.Contains(named, StringComparison.Ordinal));
    }

    /// <summary>
    /// The address is passed on in normalized form: a bare host gains a slash, a space becomes %20
    /// and a quote %22, while the semicolon stays.
    /// </summary>
    [Theory]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("http://example.com/a b\";rm -rf ~", "http://example.com/a%20b%22;rm%20-rf%20~")]
    public void Open_Http_LaunchesOpenerWithAddressAsOneArgumentWithoutShell(string url, string passed)
    {
        using var t = new TestHost();
        ProcessStartInfo? seen = null;
        UrlOpener.UseLauncher(psi => { seen = psi; return true; });

        Assert.True(UrlOpener.Open(url));
        Assert.NotNull(seen);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", seen.FileName);
        Assert.False(seen.UseShellExecute);
        Assert.Equal(new[] { passed }, seen.ArgumentList);
        // ProcessStartInfo takes either ArgumentList or Arguments, not both, so the string form
        // has to stay empty.
        Assert.Equal("", seen.Arguments);
    }

    [Fact]
    public void Open_LauncherFails_FalseAndLoggedNotThrown()
    {
        using var t = new TestHost();
        using var log = new LogRecorder();
        // Process.Start throws this exception type when the program cannot be started, for
        // instance because it is not installed.
        UrlOpener.UseLauncher(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        Assert.False(UrlOpener.Open("https://example.com"));
        Assert.Contains(log.Warnings, w => w.Message.Contains("No such file", StringComparison.Ordinal));
    }

    [Fact]
    public void Open_HeadlessWithoutLauncher_OnlyLogsAddress()
    {
        using var t = new TestHost();
        using var log = new LogRecorder();
        // Counts as success although nothing is launched; the log entry is the only trace.
        Assert.True(UrlOpener.Open("https://example.com/store"));
        Assert.Contains(log.Entries, e => e.Message.Contains("would open https://example.com/store", StringComparison.Ordinal));
    }
}
