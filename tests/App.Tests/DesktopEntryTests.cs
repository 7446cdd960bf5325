/*
 * Runs the install and remove shell scripts in a child bash and checks the files they leave
 * behind. xunit builds a new instance for each test case, so a case gets its own home folder, made
 * in the constructor and deleted in Dispose. Script points HOME and the XDG variables into that
 * folder, and DataHome, MimeList and Apps name the places where results are then looked for.
 * ExecArguments and DefaultFor parse the written files back into plain values for the assertions.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace App.Tests;

/// <summary>The desktop entry scripts, always against a desktop of their own in a temporary folder.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>
    /// DefaultFor matches this with "=" added. The same text is spelled out in the seeded list and
    /// in the MimeType assertion, so a change here has to be made there too.
    /// </summary>
    private const string Handler = "x-scheme-handler/shoprush";

    private readonly string home = Path.Combine(Path.GetTempPath(), "desktop-" + Guid.NewGuid().ToString("N")[..12]);

    public DesktopEntryTests() => Directory.CreateDirectory(home);

    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException doesn't fail the test; other
        // exceptions still surface.
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    private static string Repo
    {
        get
        {
            // Climbs from the test output folder to the nearest ancestor that holds the install
            // script. Above the root, Parent is null, which ends the loop and leads to the
            // exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "tools", "install-desktop-entry.sh"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("the repository's tools folder is not above the tests");
        }
    }

    /// <summary>
    /// Must stay equal to what Script passes as XDG_DATA_HOME, as Apps and the icon path are built
    /// on it.
    /// </summary>
    private string DataHome => Path.Combine(home, "data");

    private string MimeList => Path.Combine(home, "config", "mimeapps.list");

    private string Apps => Path.Combine(DataHome, "applications");

    /// <summary>A PATH of only the plain tools the scripts use, so no desktop helper is found.</summary>
    private string BarePath()
    {
        // One test case calls this several times through Script, so links that exist are kept:
        // creating a symbolic link over an existing name throws.
        var bin = Path.Combine(home, "bin");
        Directory.CreateDirectory(bin);
        foreach (var tool in new[] { "bash", "dirname", "grep", "sed", "awk", "mkdir", "install", "chmod", "mv", "rm", "touch", "id" })
        {
            // Takes /usr/bin before /bin. A tool found in neither fails the test here, with a
            // clearer cause than a script that stops halfway.
            var found = new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            Assert.NotNull(found);
            var link = Path.Combine(bin, tool);
            if (!File.Exists(link)) File.CreateSymbolicLink(link, found);
        }
        return bin;
    }

    private (int Code, string Out, string Err) Script(string name, bool barePath, params string[] args)
    {
        // bash is started by its absolute path, so a bare PATH limits only what the script itself
        // can look up. ArgumentList hands over each argument whole, so spaces and quotes in a path
        // need no escaping here.
        var psi = new ProcessStartInfo("/bin/bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(Repo, "tools", name));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        // The child inherits the environment of the test run, so the name of the real desktop is
        // taken out.
        psi.Environment.Remove("XDG_CURRENT_DESKTOP");
        if (barePath) psi.Environment["PATH"] = BarePath();
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait. A script that filled an unread pipe would block
        // and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), name + " did not end");
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The arguments of an Exec line, undoing the file's escapes and then its quoting.</summary>
    private static List<string> ExecArguments(string desktopFile)
    {
        // Single throws unless the file has exactly one Exec line. Two passes follow, and their
        // order matters: the file text "a\\"b" first becomes "a\"b", and the quoting pass then
        // turns that into a"b.
        var value = File.ReadAllLines(desktopFile).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        var unescaped = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                var next = value[++i];
                // A character with no special meaning stands for itself, so a doubled backslash
                // gives one. A lone backslash at the end of the value is kept.
                unescaped.Append(next switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => next });
            }
            else unescaped.Append(value[i]);
        }
        var args = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        var text = unescaped.ToString();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // Only inside quotes does a backslash take the next character literally, so \$ there
            // yields $ and \" doesn't close the quotes.
            if (quoted && c == '\\' && i + 1 < text.Length) current.Append(text[++i]);
            else if (c == '"') quoted = !quoted;
            else if (c == ' ' && !quoted)
            {
                // Empty pieces are dropped, so several spaces in a row separate arguments just as
                // one does.
                if (current.Length > 0) args.Add(current.ToString());
                current.Clear();
            }
            else current.Append(c);
        }
        if (current.Length > 0) args.Add(current.ToString());
        // "%%" is a literal "%"; field codes such as %u stay as they are.
        return args.Select(a => a == "%u" ? a : a.Replace("%%", "%", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// Gives null when the list has no line for the handler and throws when it has more than one,
    /// so a duplicate entry fails the test. A closing semicolon is cut off.
    /// </summary>
    private static string? DefaultFor(string list) =>
        File.ReadAllLines(list).Where(l => l.StartsWith(Handler + "=", StringComparison.Ordinal)).Select(l => l[(Handler.Length + 1)..].TrimEnd(';')).SingleOrDefault();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Install_puts_a_launcher_and_the_link_handler_on_the_users_desktop_and_remove_takes_them_away(bool barePath)
    {
        // A game at an awkward path: a space, a quote, a dollar and a percent sign.
        var gameDir = Path.Combine(home, "my games", "shop \"rush\" $HOME");
        Directory.CreateDirectory(gameDir);
        var game = Path.Combine(gameDir, "ShopRush%1");
        File.WriteAllText(game, "#!/bin/sh\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.GetDirectoryName(MimeList)!);
        // The list starts with an old default for the handler and an unrelated one. Install has to
        // replace the first, as an added second line would make DefaultFor throw, and has to keep
        // the other.
        File.WriteAllText(MimeList, "[Default Applications]\ntext/html=browser.desktop\nx-scheme-handler/shoprush=old.desktop\n");

        var install = Script("install-desktop-entry.sh", barePath, "--exec", game);

        Assert.True(install.Code == 0, install.Err);
        Assert.Equal([game], ExecArguments(Path.Combine(Apps, "shoprush.desktop")));
        // The link placeholder must be an argument of its own, apart from the option before it.
        Assert.Equal([game, "--deeplink", "%u"], ExecArguments(Path.Combine(Apps, "shoprush-url-handler.desktop")));
        Assert.Contains("MimeType=x-scheme-handler/shoprush;", File.ReadAllLines(Path.Combine(Apps, "shoprush-url-handler.desktop")));
        Assert.Contains("Icon=shoprush", File.ReadAllLines(Path.Combine(Apps, "shoprush.desktop")));
        var icon = Path.Combine(DataHome, "icons", "hicolor", "256x256", "apps", "shoprush.png");
        Assert.Equal(File.ReadAllBytes(Path.Combine(Repo, "assets", "Resources", "Images", "AppIcon.png")), File.ReadAllBytes(icon));
        Assert.Equal("shoprush-url-handler.desktop", DefaultFor(MimeList));
        Assert.Contains("text/html=browser.desktop", File.ReadAllLines(MimeList));

        var remove = Script("remove-desktop-entry.sh", barePath);
        // The second removal finds nothing left to remove and must still exit with 0.
        var again = Script("remove-desktop-entry.sh", barePath);

        Assert.Equal(0, remove.Code);
        Assert.Equal(0, again.Code);
        Assert.False(File.Exists(Path.Combine(Apps, "shoprush.desktop")));
        Assert.False(File.Exists(Path.Combine(Apps, "shoprush-url-handler.desktop")));
        Assert.False(File.Exists(icon));
        // Removal drops the handler's line altogether; the old.desktop default from before the
        // install doesn't come back.
        Assert.Null(DefaultFor(MimeList));
        Assert.Contains("text/html=browser.desktop", File.ReadAllLines(MimeList));
        Assert.True(File.Exists(game), "removing the entry must leave the game alone");
    }

    [Fact]
    public void Install_without_a_built_game_says_how_to_build_it_and_writes_nothing()
    {
        // The "missing" folder is never created, so the path given to --exec doesn't exist.
        var result = Script("install-desktop-entry.sh", barePath: true, "--exec", Path.Combine(home, "missing", "ShopRush"));

        Assert.Equal(1, result.Code);
        Assert.Contains("build it first", result.Err);
        // Even the applications folder must be absent, so the script has to check for the game
        // before it creates directories.
        Assert.False(Directory.Exists(Apps));
    }
}
